using System.Globalization;

namespace DravikCity.Ads;

/// <summary>The outcome handed to the game's rewarded-result callback.</summary>
public enum DKRewardedAdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Why an interstitial failed to load: the mediation error's message and the mediated network's code.</summary>
public sealed class AdLoadError
{
    public AdLoadError(int code, string? description)
    {
        this.code = code;
        this.description = description ?? string.Empty;
    }

    public string description { get; }

    public int code { get; }

    public int getErrorCode() => code;

    public int getCode() => code;

    public string getDescription() => description;

    public override string ToString() => code.ToString(CultureInfo.InvariantCulture) + " : " + description;
}

/// <summary>Which formats the manager loads by itself once the mediation SDK is ready.</summary>
public sealed class AdInitConfig
{
    public AdInitConfig(bool loadInterstitial = true, bool loadRewarded = true, bool loadBanner = false)
    {
        this.loadInterstitial = loadInterstitial;
        this.loadRewarded = loadRewarded;
        this.loadBanner = loadBanner;
    }

    public bool loadInterstitial { get; }

    public bool loadRewarded { get; }

    public bool loadBanner { get; }
}

/// <summary>The format names of every impression record and revenue parameter set.</summary>
public static class DKAdFormat
{
    public const string Interstitial = "Fullscreen";
    public const string RewardedAd = "Rewarded Video";
    public const string Banner = "Banner";
}

/// <summary>The ad layer's version.</summary>
public static class Version
{
    public const string SDK_VERSION = "2026.09.9";
}
