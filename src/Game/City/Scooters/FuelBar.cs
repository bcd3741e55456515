using System.Numerics;
using DravikCity.CoreSdk;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>
/// The HUD's fuel gauge of a scooter ride: it empties as the rider moves (or with time), offers a refill once 65 % is
/// burnt (free refills first, then for a rewarded ad) and ends the ride when it is empty.
/// </summary>
public sealed class FuelBar : Component
{
    /// <summary>Share of the tank burnt before a refill is offered.</summary>
    public const float RefillOfferShare = 0.65f;

    private const float FadeInSeconds = 0.2f;
    private const float PopSeconds = 0.3f;
    private const float PunchShare = 0.2f;
    private const float PunchSeconds = 1.4f;

    public FadingGroup? layout;

    public Color colorFull = new(0.35f, 0.85f, 0.4f);

    public Color colorEmpty = new(0.95f, 0.3f, 0.25f);

    /// <summary>The gauge's fill; 1 is a full tank.</summary>
    public UiImage? imgFuelProgress;

    public UiButton? btnRefillFree;

    public UiButton? btnRefillRewarded;

    /// <summary>The one of the two refill buttons on offer.</summary>
    public UiButton? btnRefill;

    public int freeRefillCount = 3;

    public bool refillAvailable;

    /// <summary>Seconds of a full tank.</summary>
    public float burnTime;

    public UiText? refillFreeText;

    public UiText? refillRewardedFreeText;

    private readonly Action<bool> _onRewarded;
    private float _fill = 1f;
    private Tween _burn;
    private Tween _colour;

    public FuelBar() => _onRewarded = OnRewarded;

    /// <summary>Raised when the tank is empty; the rider's ride ends.</summary>
    public static event Action? OnFuelFinished;

    /// <summary>
    /// "fuel_duration" as the seconds of a full tank. The tunables never hold 0 or less for it (a tank that never
    /// empties, or a fill of NaN while the rider stands still): such a remote value reads as the default.
    /// </summary>
    public static float TankSeconds => RemoteVariables.fuel_duration;

    /// <summary>Free refills are left.</summary>
    public bool freeRefill => freeRefillCount > 0;

    /// <summary>The share of the tank left.</summary>
    public float Fill => _fill;

    /// <summary>The gauge is on screen.</summary>
    public bool Burning => gameObject.activeSelf;

    protected override void Start()
    {
        var free = RemoteConfig.GetInstance().GetInt(ScooterTexts.RefillFreeCount, ScooterTexts.RefillFreeCountDefault);
        freeRefillCount = SaveFile.LoadInt(ScooterTexts.FreeRefillCountKey, free);
        btnRefillFree?.SetOnClick(FreeRefill);
        btnRefillRewarded?.SetOnClick(WatchAndRefill);
        btnRefill = freeRefillCount > 0 ? btnRefillFree : btnRefillRewarded;
        var label = Localization.Get(ScooterTexts.RefillLabelKey);
        if (refillFreeText is not null)
        {
            refillFreeText.text = label;
        }

        if (refillRewardedFreeText is not null)
        {
            refillRewardedFreeText.text = label;
        }
    }

    protected override void OnEnable()
    {
        if (layout is { } group)
        {
            Tween.Kill(group);
            Tween.To(() => group.alpha, a => group.alpha = a, 1f, FadeInSeconds).SetTarget(group);
        }
    }

    public void StartBurning(float seconds)
    {
        SetFill(1f);
        gameObject.SetActive(true);
        burnTime = seconds;
        SetColour(colorFull);
        if (!RemoteVariables.fuel_decrease_when_scooter_stops)
        {
            return;
        }

        // Time mode: the tank empties in its seconds whatever the rider does.
        StopGaugeTweens();
        _burn = Tween.To(() => _fill, SetFill, 0f, seconds).SetEase(Ease.Linear).SetTarget(this)
            .OnUpdate(OfferWhenDue).OnComplete(FuelFinished);
        _colour = Tween.To(() => imgFuelProgress?.color ?? colorFull, SetColour, colorEmpty, seconds).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>Burns a share of a full tank.</summary>
    public void BurnFuel(float amount)
    {
        if (!gameObject.activeSelf)
        {
            return;
        }

        SetFill(MathF.Max(0f, _fill - amount));
        var used = 1f - _fill;
        if (used > RefillOfferShare && !refillAvailable)
        {
            ShowRefill();
        }

        SetColour(Color.Lerp(colorFull, colorEmpty, used));
        if (used >= 1f)
        {
            FuelFinished();
        }
    }

    public void ShowRefill()
    {
        AnalyticsExtension.LogCustomEvent(ScooterTexts.RefillShown);
        refillAvailable = true;
        btnRefill = freeRefillCount > 0 ? btnRefillFree : btnRefillRewarded;
        if (btnRefill is not { } button)
        {
            return;
        }

        button.gameObject.SetActive(true);
        var t = button.transform;
        t.localScale = Vector3.Zero;
        t.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack).SetTarget(t).OnComplete(() =>
            t.TweenPunchScale(new Vector3(PunchShare, PunchShare, PunchShare), PunchSeconds, 1, 1f).SetEase(Ease.InOutSine)
                .SetLoops(-1).SetTarget(t));
    }

    public void HideRefill()
    {
        refillAvailable = false;
        if (btnRefill is { } button)
        {
            var t = button.transform;
            Tween.Kill(t, complete: true);
            t.localScale = Vector3.Zero;
            button.gameObject.SetActive(false);
        }
    }

    public void FreeRefill()
    {
        AnalyticsExtension.LogCustomEvent(ScooterTexts.RefillUsed);
        Refill();
    }

    public void WatchAndRefill() => AdsManager.instance?.ShowRewarded(_onRewarded, ScooterTexts.RefillPlacement);

    /// <summary>A full tank again; every refill, free or rewarded, lowers the free count.</summary>
    public void Refill()
    {
        freeRefillCount -= 1;
        SaveFile.SaveInt(ScooterTexts.FreeRefillCountKey, freeRefillCount);
        HideRefill();
        StopGaugeTweens();
        StartBurning(burnTime);
    }

    public void FuelFinished()
    {
        OnFuelFinished?.Invoke();
        HideRefill();
        StopGaugeTweens();
        if (layout is not null)
        {
            layout.alpha = 0f;
        }

        gameObject.SetActive(false);
    }

    private void OnRewarded(bool watched)
    {
        if (!watched)
        {
            return;
        }

        AnalyticsExtension.LogRVWatched(ScooterTexts.RefillPlacement);
        Refill();
    }

    private void OfferWhenDue()
    {
        if (_burn.ElapsedPercentage() > RefillOfferShare && !refillAvailable)
        {
            ShowRefill();
        }
    }

    private void StopGaugeTweens()
    {
        _burn.Kill();
        _colour.Kill();
        _burn = default;
        _colour = default;
    }

    private void SetFill(float value)
    {
        _fill = value;
        if (imgFuelProgress is not null)
        {
            imgFuelProgress.fillAmount = value;
        }
    }

    private void SetColour(Color c)
    {
        if (imgFuelProgress is not null)
        {
            imgFuelProgress.color = c;
        }
    }

    internal static void ResetStatics()
    {
        OnFuelFinished = null;
    }
}
