using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>
/// The HUD panel that offers to stop a fire or a robbery for a rewarded ad while the player stands in the crime's
/// rewarded zone. It is not a queued popup: it shows at once and stays until the player leaves the zone.
/// </summary>
public sealed class CrimeStopPanel : Component
{
    private const float FadeInSeconds = 0.3f;
    private const float FadeOutSeconds = 0.2f;

    public FadingGroup? layout;

    public UiText? txtTitle;

    public UiText? txtDescription;

    public UiText? txtButton;

    public UiButton? btnStop;

    public Action? callback;

    public Crime? crime;

    private readonly Action<bool> _onRewarded;
    private readonly Action _onShown;
    private readonly Action _onHidden;

    public CrimeStopPanel()
    {
        _onRewarded = OnRewarded;
        _onShown = OnShown;
        _onHidden = OnHidden;
    }

    /// <summary>The panel is up (shown and not fading out).</summary>
    public bool IsShown { get; private set; }

    protected override void Start() => btnStop?.SetOnClick(Stop);

    public void Show(Crime? offered, Action? stop)
    {
        crime = offered;
        callback = stop;
        var robbery = offered?.type == CrimeType.robbery;
        SetText(txtTitle, robbery ? CrimeTexts.RobberyPanelTitleKey : CrimeTexts.FirePanelTitleKey);
        SetText(txtDescription, robbery ? CrimeTexts.RobberyPanelDescriptionKey : CrimeTexts.FirePanelDescriptionKey);
        SetText(txtButton, robbery ? CrimeTexts.RobberyPanelButtonKey : CrimeTexts.FirePanelButtonKey);
        IsShown = true;
        gameObject.SetActive(true);
        if (layout is { } group)
        {
            Tween.Kill(group);
            Tween.To(() => group.alpha, a => group.alpha = a, 1f, FadeInSeconds).SetTarget(group).OnComplete(_onShown);
        }
        else
        {
            OnShown();
        }
    }

    /// <summary>The stop button: a rewarded ad; only a finished ad stops the crime.</summary>
    public void Stop()
    {
        var placement = crime?.type == CrimeType.robbery ? CrimeTexts.StopRobberyPlacement : CrimeTexts.StopFirePlacement;
        if (AdsManager.instance is { } ads)
        {
            ads.ShowRewarded(_onRewarded, placement);
        }
    }

    /// <summary>The player left a crime's zone: the panel goes only when it offers that crime (or none).</summary>
    public void HideIfOffering(Crime? left)
    {
        if (crime is null || ReferenceEquals(crime, left))
        {
            Hide();
        }
    }

    public void Hide()
    {
        IsShown = false;
        if (layout is { } group && gameObject.activeInHierarchy)
        {
            Tween.Kill(group);
            Tween.To(() => group.alpha, a => group.alpha = a, 0f, FadeOutSeconds).SetTarget(group).OnComplete(_onHidden);
        }
        else
        {
            OnHidden();
        }
    }

    private void OnRewarded(bool watched)
    {
        if (!watched || crime is not { } c)
        {
            return;
        }

        // The countdown may have run out while the ad played: then there is nothing left to stop or to record.
        if (c.state != Crime.CrimeState.active)
        {
            EngineLog.Info(CrimeTexts.LogTag, CrimeTexts.EndedDuringAd);
            return;
        }

        var placement = c.type == CrimeType.robbery ? CrimeTexts.StopRobberyPlacement : CrimeTexts.StopFirePlacement;
        if (c.type == CrimeType.robbery)
        {
            AnalyticsExtension.LogRobberyEnded(CrimeTexts.RewardedWatched);
        }
        else
        {
            AnalyticsExtension.LogFireEnded(CrimeTexts.RewardedWatched);
        }

        AnalyticsExtension.LogRVWatched(placement);
        callback?.Invoke();
    }

    private void OnShown()
    {
        if (IsShown)
        {
            AnalyticsExtension.LogCustomEvent(crime?.type == CrimeType.robbery ? CrimeTexts.StopRobberyShown : CrimeTexts.StopFireShown);
        }
    }

    private void OnHidden()
    {
        if (!IsShown)
        {
            gameObject.SetActive(false);
        }
    }

    private static void SetText(UiText? text, string key)
    {
        if (text is not null)
        {
            text.text = Localization.Get(key);
        }
    }
}
