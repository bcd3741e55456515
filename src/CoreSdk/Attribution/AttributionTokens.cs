namespace DravikCity.CoreSdk;

/// <summary>
/// This game's attribution event tokens, one per milestone. They are settings of the build; a token still holding the
/// placeholder counts as not configured and is never sent.
/// </summary>
public static class AttributionTokens
{
    public const string Placeholder = "TEMP_GAMEKIT";

    public static string FullScreenWatched_10 = "f10w4k";
    public static string FullScreenWatched_25 = "f25w7m";
    public static string FullScreenWatched_50 = "f50w2p";
    public static string Level_20 = "l20q8d";
    public static string Level_50 = "l50q3r";
    public static string Level_100 = "l1hq6t";
    public static string Level_200 = "l2hq9v";
    public static string Level_300 = "l3hq1x";
    public static string Level_500 = "l5hq4z";
    public static string Level_1000 = "l1kq7b";
    public static string RewardedWatched_10 = "r10w5c";
    public static string RewardedWatched_25 = "r25w8e";
    public static string RewardedWatched_50 = "r50w3g";
    public static string Timespend_30 = "t30m6h";
    public static string Timespend_60 = "t60m9j";
    public static string Timespend_120 = "t2hm2k";
    public static string Timespend_210 = "t3hm5n";
    public static string Revenue_1 = "v01u8s";
    public static string Revenue_2 = "v02u1u";
    public static string Revenue_5 = "v05u4w";
    public static string Revenue_10 = "v10u7y";
}

/// <summary>Keys, tags and log texts of the attribution milestones.</summary>
public static class AttributionTexts
{
    public const string PlayTimeCounterKey = "DK_PlayTime_Counter_v2";
    public const string SentTokensKey = "DK_Sent_Tokens";

    /// <summary>How many revenue milestones went out, so each is sent once.</summary>
    public const string RevenueCounterKey = "DK_Revenue_Counter";

    /// <summary>The lifetime ad revenue counted here when the ad layer keeps none.</summary>
    public const string RevenueTotalKey = "DK_Revenue_Total";

    public const string Tag = "[DravikEventUtils]";
    public const string TagDynamic = "<VELMOREVENTS>";
    public const string TokenNotFilled = "Token is not filled, no condition is matched";
    public const string TokenNotInjected = "Token is not injected. Make sure you imported the gamekit correctly.";
    public const string DynamicDisabled = "Dynamic Events Disabled";
    public const string NoDynamicEvents = "No dynamic events to check";
    public const string NoLogicReceived = "No logic received from the server";
    public const string ParseError = "Error parsing JSON: ";
}
