using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>The stored boosters of one kind, kept by its badge.</summary>
public sealed class BoosterCount
{
    public BoosterType type;
    public int count;
}

/// <summary>
/// One HUD badge per booster kind: hidden until a boost of its kind starts, then a draining ring with a seconds
/// countdown, restarted by every combo and hidden when the boost ends. It also keeps a saved count of stored boosters.
/// </summary>
public sealed class BoosterButton : Component
{
    /// <summary>The double-money badge's caption; the other kinds are captioned by their own names.</summary>
    public const string CaptionKey = "INDEX7";
    public const string UnlimitedCaptionKey = "INDEX15";
    public const string SpeedCaptionKey = "INDEX17";
    public const string CountdownFormat = "00:{0:00}";

    public static event Action? OnSpeedBoosterActivated;

    public static event Action? OnCapacityBoosterActivated;

    public static event Action? OnX2BoosterActivated;

    public static event Action? OnSpeedBoosterEnded;

    public static event Action? OnCapacityBoosterEnded;

    public static event Action? OnX2BoosterEnded;

    public BoosterCount booster = new();

    /// <summary>Length of the countdown it shows.</summary>
    public int boostTime = 20;

    public float boostTimePassed;
    public UiButton? btnActivate;
    public GameObject? freeLayout;
    public GameObject? rwLayout;
    public UiImage? timerImage;
    public UiText? timerTxt;
    public UiText? doubleMoneyText;

    /// <summary>The object that shows and hides (the badge itself).</summary>
    public GameObject? badge;

    public bool Activated;

    private Action? _activated;
    private Action? _ended;
    private Action? _comboed;
    private Action? _tick;
    private Action<bool>? _rewarded;
    private Action<bool, bool>? _pendingCallback;
    private int _shownSeconds = -1;
    private Tween _freePulse;

    /// <summary>The localisation key of a badge's caption.</summary>
    public static string CaptionKeyOf(BoosterType type) => type switch
    {
        BoosterType.unlimited_capacity => UnlimitedCaptionKey,
        BoosterType.speed => SpeedCaptionKey,
        _ => CaptionKey,
    };

    public static string KeyOf(BoosterType type) =>
        string.Format(CultureInfo.InvariantCulture, BoosterKeys.StoredCount, type.ToString());

    protected override void Awake()
    {
        // The kind is the badge's own; a record that names another kind keeps only its count.
        var type = booster.type;
        booster = SaveFile.Load(KeyOf(type), booster) ?? booster;
        booster.type = type;
        _activated = BoosterActivated;
        _ended = OnEnded;
        _comboed = BoosterComboed;
        _tick = Tick;
    }

    protected override void Start()
    {
        if (doubleMoneyText is not null)
        {
            // Every badge has a caption, so each must name its own kind: one reading "DOUBLE MONEY" under the unlimited
            // bag's ring tells the player the wrong boost is running.
            doubleMoneyText.text = Localization.Get(CaptionKeyOf(booster.type)).ToUpperInvariant();
        }

        Subscribe(true);
        ResetLayout();
    }

    protected override void OnDestroy() => Subscribe(false);

    public void OnSpeedBoosterFromCollectable() => BoosterActivated();

    public void OnCapacityBoosterFromCollectable() => BoosterActivated();

    public void OnX2BoosterFromCollectable() => BoosterActivated();

    public void OnSpeedBoosterEndedFromCollectable() => OnEnded();

    public void OnCapacityBoosterEndedFromCollectable() => OnEnded();

    public void OnX2BoosterEndedFromCollectable() => OnEnded();

    /// <summary>A boost of this kind starts (or restarts): the badge pops up with a full ring.</summary>
    public void BoosterActivated()
    {
        Activated = true;
        boostTimePassed = 0;
        Badge.SetActive(true);
        Tween.Kill(Badge.transform, complete: true);
        Badge.transform.localScale = Vector3.One;
        Badge.transform.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.3f, 1, 1f).SetEase(Ease.InOutSine);
        rwLayout?.SetActive(false);
        freeLayout?.SetActive(false);
        if (timerImage is not null)
        {
            Tween.Kill(timerImage, complete: true);
            timerImage.fillAmount = 1f;
            timerImage.TweenFill(0f, boostTime).SetEase(Ease.Linear).SetTarget(timerImage).OnUpdate(_tick);
        }

        _shownSeconds = -1;
        Tick();
        if (btnActivate is not null)
        {
            btnActivate.interactable = false;
        }
    }

    public void BoosterComboed()
    {
        if (Activated)
        {
            BoosterActivated();
        }
    }

    /// <summary>Spends a stored booster, or asks for a rewarded ad when none is left.</summary>
    public void CheckAndActivate(Action<bool, bool> callback)
    {
        if (booster.count > 0)
        {
            booster.count--;
            SaveFile.Save(KeyOf(booster.type), booster);
            callback(true, false);
            return;
        }

        _pendingCallback = callback;
        _rewarded ??= OnRewarded;
        AdsManager.instance?.ShowRewarded(_rewarded, booster.type.ToString());
    }

    public void Deactivate()
    {
        switch (booster.type)
        {
            case BoosterType.speed:
                OnSpeedBoosterEnded?.Invoke();
                break;
            case BoosterType.unlimited_capacity:
                OnCapacityBoosterEnded?.Invoke();
                break;
            default:
                OnX2BoosterEnded?.Invoke();
                break;
        }

        Badge.SetActive(false);
        if (btnActivate is not null)
        {
            btnActivate.interactable = true;
        }
    }

    /// <summary>The free overlay's pulse, on real time so it runs in the paused tutorial.</summary>
    public void AnimateFreeLayout(bool animate)
    {
        if (freeLayout is null)
        {
            return;
        }

        if (_freePulse.IsActive)
        {
            _freePulse.Kill(complete: true);
        }

        freeLayout.transform.localScale = Vector3.One;
        if (animate)
        {
            freeLayout.SetActive(true);
            _freePulse = freeLayout.transform.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 1.4f, 1, 1f)
                .SetEase(Ease.InOutSine).SetLoops(-1).SetUpdate(true);
        }
    }

    public void ResetLayout()
    {
        Activated = false;
        Badge.SetActive(false);
    }

    private GameObject Badge => badge ?? gameObject;

    private void OnEnded()
    {
        Activated = false;
        Badge.SetActive(false);
    }

    private void OnRewarded(bool watched)
    {
        var callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke(watched, true);
    }

    // The label changes once a second, so its text is rebuilt only then.
    private void Tick()
    {
        boostTimePassed = timerImage is not null ? (1f - timerImage.fillAmount) * boostTime : boostTimePassed;
        var left = Math.Max(0, (int)MathF.Ceiling(boostTime - boostTimePassed));
        if (left == _shownSeconds || timerTxt is null)
        {
            return;
        }

        _shownSeconds = left;
        timerTxt.text = Countdown(left);
    }

    // The countdown's texts are made once each, so a running badge allocates nothing per frame.
    private static readonly string?[] CountdownTexts = new string?[100];

    private static string Countdown(int seconds)
    {
        if (seconds >= CountdownTexts.Length)
        {
            return string.Format(CultureInfo.InvariantCulture, CountdownFormat, seconds);
        }

        return CountdownTexts[seconds] ??= string.Format(CultureInfo.InvariantCulture, CountdownFormat, seconds);
    }

    private void Subscribe(bool on)
    {
        if (_activated is null || _ended is null || _comboed is null)
        {
            return;
        }

        if (on)
        {
            CollectableBooster.OnBoosterCombo += _comboed;
        }
        else
        {
            CollectableBooster.OnBoosterCombo -= _comboed;
        }

        CollectableBooster.Listen(booster.type, _activated, _ended, on);
    }

    internal static void RaiseSpeedBoosterActivated() => OnSpeedBoosterActivated?.Invoke();

    /// <summary>A stored booster of a kind was started from its badge.</summary>
    internal static void RaiseActivated(BoosterType type)
    {
        var handler = type switch
        {
            BoosterType.speed => OnSpeedBoosterActivated,
            BoosterType.unlimited_capacity => OnCapacityBoosterActivated,
            _ => OnX2BoosterActivated,
        };
        handler?.Invoke();
    }

    internal static void RaiseSpeedBoosterEnded() => OnSpeedBoosterEnded?.Invoke();

    internal static void ResetStatics()
    {
        OnSpeedBoosterActivated = null;
        OnSpeedBoosterEnded = null;
        OnCapacityBoosterActivated = null;
        OnCapacityBoosterEnded = null;
        OnX2BoosterActivated = null;
        OnX2BoosterEnded = null;
    }

    /// <summary>Builds a badge on the HUD's left edge: a round face with its kind's mark, a ring and a countdown.</summary>
    public static BoosterButton Build(Transform canvas, BoosterType type, int index, int boostTime)
    {
        var root = HudWidgets.Rect(canvas, "Booster " + type, new Vector2(0f, 0.5f), new Vector2(190, 190), new Vector2(130, 330 - index * 230));
        root.KeepsWorldTextOut = true;
        var button = root.gameObject.AddComponent<BoosterButton>();
        button.booster = new BoosterCount { type = type };
        button.boostTime = boostTime;
        var face = HudWidgets.Image(root, new Color(1f, 1f, 1f, 0.97f), true, 95f);
        face.DropShadow = true;
        var ring = HudWidgets.Rect(root.transform, "Timer", new Vector2(0.5f, 0.5f), new Vector2(176, 176), Vector2.Zero);
        button.timerImage = HudWidgets.Image(ring, type == BoosterType.x2 ? new Color(0.98f, 0.75f, 0.2f) : new Color(0.35f, 0.75f, 0.98f),
            true, 88f);
        button.timerImage.fillMethod = FillMethod.Radial360;
        var inner = HudWidgets.Rect(root.transform, "Inner", new Vector2(0.5f, 0.5f), new Vector2(146, 146), Vector2.Zero);
        HudWidgets.Image(inner, Color.white, true, 73f);
        var mark = HudWidgets.Label(inner.transform, "Mark", new Vector2(0.5f, 0.5f), new Vector2(140, 80), new Vector2(0, 18),
            type == BoosterType.unlimited_capacity ? 38 : 64, HudWidgets.Ink);
        mark.text = type switch
        {
            BoosterType.x2 => "x2",
            BoosterType.unlimited_capacity => "MAX",
            _ => ">>",
        };
        button.timerTxt = HudWidgets.Label(inner.transform, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(140, 50), new Vector2(0, -38), 34,
            new Color(0.35f, 0.38f, 0.48f));
        button.doubleMoneyText = HudWidgets.Label(root.transform, "Caption", new Vector2(0.5f, 0f), new Vector2(260, 50), new Vector2(0, -20), 30,
            Color.white);
        button.doubleMoneyText.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        var free = HudWidgets.Rect(root.transform, "Free", new Vector2(1f, 1f), new Vector2(70, 70), new Vector2(-10, -10));
        HudWidgets.Image(free, HudWidgets.BuyGreen, true, 35f);
        HudWidgets.Label(free.transform, "Count", new Vector2(0.5f, 0.5f), new Vector2(70, 70), Vector2.Zero, 36, Color.white).text = "+";
        free.gameObject.SetActive(false);
        button.freeLayout = free.gameObject;
        var rw = HudWidgets.Rect(root.transform, "Rewarded", new Vector2(1f, 1f), new Vector2(70, 70), new Vector2(-10, -10));
        HudWidgets.Image(rw, HudWidgets.AdPurple, true, 35f);
        HudWidgets.Icon(rw.transform, UiSprites.Ad, new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        rw.gameObject.SetActive(false);
        button.rwLayout = rw.gameObject;
        button.btnActivate = root.gameObject.AddComponent<UiButton>();
        return button;
    }
}
