namespace DravikCity.Game.Shell.SummerEvent;

/// <summary>Preference keys, the popup and countdown names, labels and log lines of the summer event.</summary>
public static class SummerEventKeys
{
    public const string IsOwned = "SummerEventIsOwned";
    public const string Accepted = "SummerEventAccepted";
    public const string IsFinished = "SummerEventIsFinished";

    /// <summary>Forced popups shown; kept per event (this key followed by the event id) so a later event gets its own.</summary>
    public const string ForcePopUpCount = "SummerEventForcePopUpCount";

    public const string PopupName = "SummerEventPopUp";
    public const string TimerId = "SummerEventTimer";

    public const string Claim = "<sprite=5> CLAIM";
    public const string On = "ON";
    public const string Off = "OFF";

    public const string CaseOpen = "open";
    public const string CaseClosed = "closed";

    /// <summary>Seconds of game time before an unclaimed event's popup offers its no-thanks button.</summary>
    public const float RejectRevealSeconds = 1.75f;

    public const string Title = "SUMMER EVENT";
    public const string Pitch = "Beach looks for the whole city!\nSand streets, summer clothes.";
    public const string EndsIn = "ENDS IN";
    public const string NoThanks = "NO, THANKS";
    public const string Close = "CLOSE";
    public const string ButtonLabel = "SUMMER";

    public const string Tag = "SummerEvent";
    public const string NoClock = "No clock in the scene: the summer event cannot tell its end and stays off";
}
