/*
 * Drives the banner from request to retry. loadBanner starts a coroutine that waits until
 * mediation is initialized and has had time to settle, then sends the request record and has the
 * SDK create the banner. The SDK's callbacks send their own records and raise the game's events. A
 * successful load resets the back-off index, while a failed one starts a timed retry that goes
 * through loadBanner again. The game's wish to hide the banner is kept in a flag that outlives a
 * single load, so showBanner and hideBanner also decide what later callbacks do.
 */
using System.Collections;
using System.Globalization;
using DravikCity.Ads.Mediation;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Routines;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>The banner: load (after the SDK is ready, with back-off retry), show, hide and its callbacks.</summary>
public sealed partial class DKAdvertisementManager
{
    private static readonly WaitForSecondsRealtime TwoSeconds = new(2f);

    private bool _isAdaptiveBannerEnabled;
    private bool _isBannerAutoShowEnabled = true;
    /// <summary>
    /// Set by hideBanner and cleared by showBanner; the loaded callback checks it before it shows
    /// the banner by itself.
    /// </summary>
    private bool _bannerHiddenByGame;
    /// <summary>
    /// Position in the back-off: a finished retry wait advances it and a successful load sets it
    /// back to 0.
    /// </summary>
    private int bannerRequestTimerIndex;
    /// <summary>
    /// Goes up by one with every banner request, retries included, so the records of one request
    /// and its callbacks share a number.
    /// </summary>
    private int bannerAdCycleId;

    public int BannerAdCycleId => bannerAdCycleId;

    public int BannerRequestTimerIndex => bannerRequestTimerIndex;

    public string? BannerAdUnit => _bannerAdUnit;

    /// <summary>Loads the banner; with <paramref name="autoShow"/> it shows itself once loaded.</summary>
    public void loadBanner(bool autoShow)
    {
        // The call is dropped, not queued: nothing loads afterwards unless loadBanner is called
        // again, and the auto-show flag keeps its old value.
        if (!IsMediationReady())
        {
            return;
        }

        StartCoroutine(LoadBannerRoutine());
        _isBannerAutoShowEnabled = autoShow;
    }

    public void showBanner()
    {
        _bannerHiddenByGame = false;
        Sdk.ShowBanner(_bannerAdUnit ?? string.Empty);
    }

    /// <summary>Hides the banner; it stays hidden through later loads and retries until the game shows it again.</summary>
    public void hideBanner()
    {
        _bannerHiddenByGame = true;
        Sdk.HideBanner(_bannerAdUnit ?? string.Empty);
    }

    public void destroyBanner() => Sdk.DestroyBanner(_bannerAdUnit ?? string.Empty);

    /// <summary>
    /// The text is stored unchecked. LoadBannerRoutine applies it after creating the banner, and
    /// skips an empty or malformed colour.
    /// </summary>
    public void SetBannerBackground(string htmlColor) => _bannerBackgroundColor = htmlColor ?? string.Empty;

    /// <summary>
    /// CreateBanner hands this flag to the SDK, so a change made after a request counts from the
    /// next request on.
    /// </summary>
    public void SetAdaptiveBannerEnabled(bool enabled) => _isAdaptiveBannerEnabled = enabled;

    /// <summary>The banner's height in pixels, or -1 before the SDK is ready.</summary>
    public float GetBannerHeight() => IsMediationReady() ? Sdk.GetAdaptiveBannerHeight() : -1f;

    private IEnumerator LoadBannerRoutine()
    {
        while (!_isMediationInitialized)
        {
            yield return null;
        }

        // Within the first 2000 ms after initialization the routine waits two more seconds; at
        // 2001 ms it requests at once.
        if (Utils.Timestamp - _mediationInitializeTime <= 2000)
        {
            yield return TwoSeconds;
        }

        // The request comes first because it creates the banner that the background colour is then
        // set on.
        RequestBanner();
        if (!string.IsNullOrEmpty(_bannerBackgroundColor) && IsHtmlColor(_bannerBackgroundColor))
        {
            Sdk.SetBannerBackgroundColor(_bannerAdUnit ?? string.Empty, _bannerBackgroundColor);
        }
    }

    private void RequestBanner()
    {
        QuorvaneLog.Log(Tags.Events, Messages.RequestBanner);
        bannerAdCycleId++;
        var unit = _bannerAdUnit ?? string.Empty;
        SendRecord(AdEvents.BannerRequested, Ilrd.CreateIlrd(unit, DKAdFormat.Banner, bannerAdCycleId));
        _ovrelPublishingAdapter?.LogAdLoadEvent(unit);
        if (!string.IsNullOrEmpty(_headerBiddingBannerSlotId))
        {
            // No header-bidding SDK ships with this build: the banner is created with the error attached, as on a failure.
            QuorvaneLog.Log(Tags.HeaderBidding, "Banner failed: no header-bidding SDK");
            Sdk.SetBannerLocalExtraParameter(unit, Extras.HeaderBiddingError, "no header-bidding SDK");
        }

        CreateBanner(unit);
    }

    private void CreateBanner(string unit)
    {
        var sdk = Sdk;
        sdk.CreateBanner(unit, BannerPosition.BottomCenter);
        sdk.SetBannerPlacement(unit, Extras.BannerPlacement);
        sdk.SetBannerExtraParameter(unit, Extras.AdaptiveBanner, _isAdaptiveBannerEnabled ? "True" : "False");
    }

    private void OnBannerAdLoadedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnAdLoadedEvent: " + adInfo);
        // The fill ends the failure series, so a later failure starts the back-off from the
        // beginning.
        bannerRequestTimerIndex = 0;
        SendRecord(AdEvents.BannerLoaded, Ilrd.CreateIlrd(adInfo, DKAdFormat.Banner, bannerAdCycleId, false));
        if (_ovrelPublishingAdapter is { } publishing)
        {
            publishing.LogAdLoadedEvent(null, adInfo.CreativeIdentifier, adInfo.LatencyMillis);
            publishing.LogAdLoadedDetailsEvent(adInfo.AdUnitIdentifier, null, adInfo.NetworkName, OPAdFormat.Banner, adInfo.Revenue);
        }

        OnDravikAdsAdLoadedEvent?.Invoke();

        // A banner the game hid stays hidden: a reload (or a retry after a failure) is no reason to bring it back.
        if (_isBannerAutoShowEnabled && !_bannerHiddenByGame)
        {
            Sdk.ShowBanner(_bannerAdUnit ?? string.Empty);
        }

        StartCoroutine(Quorvane.ResetSoundWithDelay());
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, MediationErrorInfo error)
    {
        QuorvaneLog.Log(Tags.Events, "OnAdFailedEvent: " + error);
        StartCoroutine(RequestBannerAgain());
        SendRecord(AdEvents.BannerFailed, Ilrd.CreateError(error, adUnitId, DKAdFormat.Banner, bannerAdCycleId));
        _ovrelPublishingAdapter?.LogAdLoadFailedEvent(null, error.LatencyMillis, error.CodeName, error.Message);
        OnDravikAdsAdFailedEvent?.Invoke(error.Message);
    }

    private void OnBannerAdClickedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        SendRecord(AdEvents.BannerClicked, Ilrd.CreateIlrd(adInfo, DKAdFormat.Banner, bannerAdCycleId, false));
        _ovrelPublishingAdapter?.LogAdClickEvent(null, adInfo.CreativeIdentifier, adInfo.LatencyMillis);
        OnDravikAdsAdClickedEvent?.Invoke();
    }

    private void OnBannerAdCollapsedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        SendRecord(AdEvents.BannerCollapsed, Ilrd.CreateIlrd(adInfo, DKAdFormat.Banner, bannerAdCycleId, false));
        OnDravikAdsAdCollapsedEvent?.Invoke(adInfo.NetworkName);
    }

    private void OnBannerAdExpandedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        SendRecord(AdEvents.BannerExpanded, Ilrd.CreateIlrd(adInfo, DKAdFormat.Banner, bannerAdCycleId, false));
        OnDravikAdsAdExpandedEvent?.Invoke(adInfo.NetworkName);
    }

    private IEnumerator RequestBannerAgain()
    {
        // No wait from RetryWait means no retry: the coroutine ends and the banner stays unloaded
        // until loadBanner is called.
        if (RetryWait(ref bannerRequestTimerIndex) is not { } wait)
        {
            yield break;
        }

        yield return wait;
        bannerRequestTimerIndex = NextRetryIndex(bannerRequestTimerIndex);
        // The retry loads with auto-show on, so a banner the game hid is held back by
        // _bannerHiddenByGame alone.
        loadBanner(true);
    }

    /// <summary>"#RGB", "#RRGGBB" or "#RRGGBBAA" in hexadecimal digits.</summary>
    internal static bool IsHtmlColor(string text)
    {
        if (text.Length is not (4 or 7 or 9) || text[0] != '#')
        {
            return false;
        }

        // Checks every character after '#', the two alpha digits of the nine-character form
        // included, so "#12345G" is refused here.
        for (var i = 1; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                return false;
            }
        }

        // At most six digits are parsed, which keeps the value within an int: "#11223344" is read
        // as 112233, its alpha digits having passed the loop above.
        return int.TryParse(text.AsSpan(1, Math.Min(6, text.Length - 1)), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);
    }
}
