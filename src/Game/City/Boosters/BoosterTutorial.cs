/*
 * Pauses the game to point out a booster badge, then resumes it on a tap or a timeout. A capacity
 * or x2 activation event reaches FirstBoost, which sets the stage and kind and calls ShowTutorial;
 * that step pauses time, lights the badge and may schedule the next one. HideTutorial undoes the
 * step. The stage on GameManager decides whether the tutorial may start and which kind follows,
 * while IsTutorialActive marks the time between a show and its hide. Tweens here run on real time,
 * because game time stands still during a step.
 */
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>
/// The paused-game spotlight on the booster badges. It starts by itself the first time the player uses a pick-up
/// booster (stage 0), on that boost's badge, and chains on through the later badges 5 s of game time apart. A tap
/// anywhere dismisses a step; if nobody taps, the step lets the game go on after <see cref="AutoHideSeconds"/> real
/// seconds, so the game never stays paused.
/// </summary>
public sealed class BoosterTutorial : Component
{
    public const string SpeedTextKey = "BOOSTER_TUTORIAL_SPEED";
    public const string CapacityTextKey = "BOOSTER_TUTORIAL_CAPACITY";
    public const string X2TextKey = "BOOSTER_TUTORIAL_X2";
    public const float ChainSeconds = 5f;
    public const float AutoHideSeconds = 6f;

    public static BoosterTutorial? instance { get; private set; }

    public FadingGroup? layout;
    public UiRect? mask;
    public FadingGroup? txtLayout;
    public UiText? txtTutorial;
    public UiButton? btnDismiss;
    public BoosterButton? boosterSpeed;
    public BoosterButton? boosterCapacity;
    public BoosterButton? boosterX2;
    public string strBoosterSpeed = "";
    public string strBoosterCapacity = "";
    public string strBoosterX2 = "";
    /// <summary>
    /// The kind the next parameterless ShowTutorial will show; showing a badge may already move it
    /// on to the following kind.
    /// </summary>
    public BoosterType boosterType = BoosterType.speed;
    public bool IsTutorialActive;

    private BoosterButton? _shown;
    private Action? _showTutorial;
    private Action? _hide;
    private Action? _onCapacity;
    private Action? _onX2;
    private Tween _autoHide;

    protected override void Awake()
    {
        instance = this;
        _showTutorial = ShowTutorial;
        _hide = HideTutorial;
        // Kept in fields because OnDestroy must unsubscribe the same delegates that Start
        // subscribed.
        _onCapacity = () => FirstBoost(BoosterType.unlimited_capacity);
        _onX2 = () => FirstBoost(BoosterType.x2);
    }

    protected override void Start()
    {
        btnDismiss?.SetOnClick(_hide);
        if (layout is not null)
        {
            layout.alpha = 0f;
            // Only the veil is switched off; this component sits on the canvas above it and keeps
            // listening.
            layout.gameObject.SetActive(false);
        }

        CollectableBooster.OnCapacityBoosterActivated += _onCapacity;
        CollectableBooster.OnX2BoosterActivated += _onX2;
    }

    protected override void OnDestroy()
    {
        CollectableBooster.OnCapacityBoosterActivated -= _onCapacity;
        CollectableBooster.OnX2BoosterActivated -= _onX2;

        // A scene that closes mid-step must not leave the next one paused.
        if (IsTutorialActive)
        {
            IsTutorialActive = false;
            Time.timeScale = 1f;
        }

        // A later instance may have taken the slot, so only its own reference is cleared.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The step of <see cref="boosterType"/>.</summary>
    public void ShowTutorial()
    {
        // Badge and text are both picked before the call below, which can change boosterType. In
        // the capacity step the call sets it to x2, yet the capacity text is still the one shown.
        // With no badge, the text is set but nothing pauses.
        var (badge, text) = boosterType switch
        {
            BoosterType.speed => (boosterSpeed, strBoosterSpeed),
            BoosterType.unlimited_capacity => (boosterCapacity, strBoosterCapacity),
            _ => (boosterX2, strBoosterX2),
        };
        if (badge is not null)
        {
            ShowTutorial(badge);
        }

        SetText(text);
    }

    /// <summary>One step on a badge: the game pauses and the spotlight points at it.</summary>
    public void ShowTutorial(BoosterButton badge)
    {
        Time.timeScale = 0f;
        IsTutorialActive = true;
        _shown = badge;
        // The badge is hidden unless its boost runs, so the step has to switch it on; HideTutorial
        // hides it again if no boost is active.
        badge.gameObject.SetActive(true);
        if (badge.GetComponent<UiRect>() is { } target)
        {
            if (mask is not null)
            {
                // Copying the anchors as well as the position puts the ring where the badge is,
                // whatever edge the badge hangs on.
                mask.anchorMin = target.anchorMin;
                mask.anchorMax = target.anchorMax;
                mask.anchoredPosition = target.anchoredPosition;
            }

            if (txtLayout?.GetComponent<UiRect>() is { } box)
            {
                // Only the vertical placement follows the badge; X stays as built. A badge at Y
                // 100 moves the box to Y 100 and leaves its X at 120.
                box.anchorMin = new Vector2(box.anchorMin.X, target.anchorMin.Y);
                box.anchorMax = new Vector2(box.anchorMax.X, target.anchorMax.Y);
                box.anchoredPosition = new Vector2(box.anchoredPosition.X, target.anchoredPosition.Y);
            }
        }

        badge.AnimateFreeLayout(true);
        if (layout is not null)
        {
            layout.gameObject.SetActive(true);
            // A fade-out left from the last step would otherwise pull the alpha down and switch
            // the layout off at its end.
            Tween.Kill(layout);
            var group = layout;
            Tween.To(() => group.alpha, v => group.alpha = v, 1f, 0.3f).SetTarget(group).SetUpdate(true);
        }

        if (txtLayout is not null)
        {
            Tween.Kill(txtLayout);
            var text = txtLayout;
            text.alpha = 0f;
            // The delay equals the veil's fade, so the text starts once the veil is full and is
            // fully visible after 0.6 real seconds.
            Tween.To(() => text.alpha, v => text.alpha = v, 1f, 0.3f).SetDelay(0.3f).SetTarget(text).SetUpdate(true);
        }

        // An older timer would end this step too early.
        if (_autoHide.IsActive)
        {
            _autoHide.Kill();
        }

        var self = this;
        var elapsed = 0f;
        // The tweened number is used by nothing else; the tween serves as a real-time timer whose
        // completion hides the step.
        _autoHide = Tween.To(() => elapsed, v => elapsed = v, 1f, AutoHideSeconds).SetTarget(self).SetUpdate(true).OnComplete(_hide);

        // Each shown step raises the stage by one, and the new value picks what follows. A first
        // capacity boost enters with 1, becomes 2 and schedules x2, whose step makes it 3 and ends
        // the chain. A first x2 boost enters with 2, becomes 3 and schedules nothing.
        var stage = GameManager.BoosterTutorialStage + 1;
        GameManager.BoosterTutorialStage = stage;
        if (stage == 1)
        {
            boosterType = BoosterType.unlimited_capacity;
            // Scheduled while the game is paused, so the wait in game time passes only after the
            // step is hidden. The cast drops any fraction of ChainSeconds.
            ShowTutorialDelayed((int)ChainSeconds);
        }
        else if (stage == 2)
        {
            boosterType = BoosterType.x2;
            ShowTutorialDelayed((int)ChainSeconds);
        }
    }

    public void ShowTutorialDelayed(int delay) => Invoke(_showTutorial!, delay);

    public void SetText(string text)
    {
        if (txtTutorial is not null)
        {
            txtTutorial.text = text;
        }
    }

    /// <summary>The player taps: the game goes on.</summary>
    public void HideTutorial()
    {
        // A tap and the timer both lead here; whichever comes second finds no active step and
        // changes nothing.
        if (!IsTutorialActive)
        {
            return;
        }

        IsTutorialActive = false;
        Time.timeScale = 1f;
        if (_autoHide.IsActive)
        {
            _autoHide.Kill();
        }

        if (_shown is { } badge)
        {
            badge.AnimateFreeLayout(false);
            // AnimateFreeLayout(false) stops the pulse but leaves the overlay visible, so it is
            // switched off separately.
            badge.freeLayout?.SetActive(false);
            // A badge whose boost is running stays up with its countdown; one shown just for this
            // step goes away.
            if (!badge.Activated)
            {
                badge.ResetLayout();
            }

            _shown = null;
        }

        if (layout is not null)
        {
            var group = layout;
            Tween.Kill(group);
            Tween.To(() => group.alpha, v => group.alpha = v, 0f, 0.1f).SetTarget(group).SetUpdate(true)
                .OnComplete(() => group.gameObject.SetActive(false));
        }

        if (txtLayout is not null)
        {
            var text = txtLayout;
            Tween.Kill(text);
            Tween.To(() => text.alpha, v => text.alpha = v, 0f, 0.1f).SetTarget(text).SetUpdate(true);
        }
    }

    // The first boost ever used starts the tutorial on its own badge. Nothing spawns speed boosters, so the chain
    // starts at the stage of that kind and never points at the speed badge.
    private void FirstBoost(BoosterType type)
    {
        // A stage other than 0 means the tutorial has already begun, so later boosts do not start
        // it again.
        if (GameManager.BoosterTutorialStage != 0 || IsTutorialActive)
        {
            return;
        }

        // Set to the value the chain would have reached just before this kind's step, because
        // ShowTutorial adds one.
        GameManager.BoosterTutorialStage = type == BoosterType.unlimited_capacity ? 1 : 2;
        boosterType = type;
        ShowTutorial();
    }

    /// <summary>Builds the overlay on its own canvas above the badges: a dark veil, a ring on the badge and a text box.</summary>
    public static BoosterTutorial Build(Transform parent, BoosterButton speed, BoosterButton capacity, BoosterButton x2)
    {
        var canvas = HudWidgets.Canvas(parent, nameof(BoosterTutorial), 30);
        var tutorial = canvas.AddComponent<BoosterTutorial>();
        tutorial.boosterSpeed = speed;
        tutorial.boosterCapacity = capacity;
        tutorial.boosterX2 = x2;
        tutorial.strBoosterSpeed = Localization.Get(SpeedTextKey);
        tutorial.strBoosterCapacity = Localization.Get(CapacityTextKey);
        tutorial.strBoosterX2 = Localization.Get(X2TextKey);
        var veil = HudWidgets.Fill(canvas.transform, "Veil");
        // The group sits on the veil, the parent of the ring and the text box, while the box gets
        // its own group so its text can fade in later.
        tutorial.layout = veil.gameObject.AddComponent<FadingGroup>();
        HudWidgets.Image(veil, new Color(0f, 0f, 0f, 0.6f), rounded: false);
        tutorial.btnDismiss = veil.gameObject.AddComponent<UiButton>();
        // The button covers the whole veil, and a scale of 1 keeps it at full size when pressed.
        tutorial.btnDismiss.PressedScale = 1f;
        // At 240 it is larger than the 190 badge, so the ring surrounds it; the radius of 120 is
        // half of that and makes it a circle. ShowTutorial replaces the position given here.
        tutorial.mask = HudWidgets.Rect(veil.transform, "Spotlight", new Vector2(0f, 0.5f), new Vector2(240, 240), Vector2.Zero);
        // A clear fill leaves the badge visible through the ring, with only the outline drawn.
        var ring = HudWidgets.Image(tutorial.mask, Color.clear, true, 120f);
        ring.OutlineColor = new Color(1f, 0.9f, 0.3f);
        ring.OutlineWidth = 10f;
        var box = HudWidgets.Rect(veil.transform, "Text box", new Vector2(0.5f, 0.5f), new Vector2(600, 230), new Vector2(120, 0));
        tutorial.txtLayout = box.gameObject.AddComponent<FadingGroup>();
        HudWidgets.Image(box, HudWidgets.CardColor, true, 36f);
        tutorial.txtTutorial = HudWidgets.Label(box.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(560, 200), Vector2.Zero, 40,
            HudWidgets.Ink);
        tutorial.txtTutorial.WordWrap = true;
        return tutorial;
    }
}
