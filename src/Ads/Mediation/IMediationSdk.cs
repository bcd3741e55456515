namespace DravikCity.Ads.Mediation;

/// <summary>
/// The mediation SDK as the ad manager calls it: SDK-wide settings, audience segments, per-unit load, show, readiness
/// and parameters for the full-screen formats, the banner, and the callbacks with their ad info. Load, display and hide
/// callbacks arrive on the main thread on later frames; the revenue-paid callbacks may arrive on any thread.
/// </summary>
public interface IMediationSdk
{
    // SDK-wide.
    void SetExtraParameter(string key, string? value);

    void SetSdkKey(string sdkKey);

    void SetVerboseLogging(bool enabled);

    void SetUserId(string userId);

    /// <summary>Audience segments: segment id to the matched category ids.</summary>
    void SetSegmentCollection(IReadOnlyDictionary<int, IReadOnlyList<int>> segments);

    void SetDoNotSell(bool doNotSell);

    void SetHasUserConsent(bool hasConsent);

    void Initialize();

    bool IsInitialized { get; }

    void TrackEvent(string name, IReadOnlyDictionary<string, string> values);

    // Interstitial.
    void LoadInterstitial(string adUnitId);

    void ShowInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void SetInterstitialExtraParameter(string adUnitId, string key, string? value);

    void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value);

    // Rewarded.
    void LoadRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void SetRewardedAdExtraParameter(string adUnitId, string key, string? value);

    void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value);

    // Banner.
    void CreateBanner(string adUnitId, BannerPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);

    void SetBannerBackgroundColor(string adUnitId, string htmlColor);

    void SetBannerPlacement(string adUnitId, string placement);

    void SetBannerExtraParameter(string adUnitId, string key, string? value);

    void SetBannerLocalExtraParameter(string adUnitId, string key, object? value);

    /// <summary>The height in pixels of an adaptive banner across the full screen width.</summary>
    float GetAdaptiveBannerHeight();

    event Action? OnSdkInitialized;

    event Action<string, MediationAdInfo>? OnInterstitialLoaded;
    event Action<string, MediationErrorInfo>? OnInterstitialLoadFailed;
    event Action<string, MediationAdInfo>? OnInterstitialDisplayed;
    event Action<string, MediationAdInfo>? OnInterstitialClicked;
    event Action<string, MediationAdInfo>? OnInterstitialHidden;
    event Action<string, MediationErrorInfo, MediationAdInfo?>? OnInterstitialDisplayFailed;
    event Action<string, MediationAdInfo>? OnInterstitialRevenuePaid;

    event Action<string, MediationAdInfo>? OnRewardedAdLoaded;
    event Action<string, MediationErrorInfo>? OnRewardedAdLoadFailed;
    event Action<string, MediationAdInfo>? OnRewardedAdDisplayed;
    event Action<string, MediationAdInfo>? OnRewardedAdClicked;
    event Action<string, MediationAdInfo>? OnRewardedAdHidden;
    event Action<string, MediationErrorInfo, MediationAdInfo?>? OnRewardedAdDisplayFailed;
    event Action<string, MediationAdInfo>? OnRewardedAdReceivedReward;
    event Action<string, MediationAdInfo>? OnRewardedAdRevenuePaid;

    event Action<string, MediationAdInfo>? OnBannerLoaded;
    event Action<string, MediationErrorInfo>? OnBannerLoadFailed;
    event Action<string, MediationAdInfo>? OnBannerClicked;
    event Action<string, MediationAdInfo>? OnBannerExpanded;
    event Action<string, MediationAdInfo>? OnBannerCollapsed;
    event Action<string, MediationAdInfo>? OnBannerRevenuePaid;
}
