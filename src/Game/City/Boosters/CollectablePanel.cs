using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Popups;
using DravikCity.Platform.Input;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>Texts and names of the collectable pop-up.</summary>
public static class CollectablePanelTexts
{
    public const string PopupName = "CollectablePanel";
    public const string UseLabelKey = "INDEX9";
    public const string CapacityTitleKey = "INDEX15";
    public const string CapacityAttributesKey = "INDEX16";
    public const string X2TitleKey = "INDEX7";
    public const string X2AttributesKey = "INDEX8";
    public const string ScooterTitleKey = "INDEX11";
    public const string ScooterAttributesKey = "INDEX12";
    public const string ScooterAttributesMoreKey = "INDEX13";
    public const string HireTitleKey = "INDEX22";
    public const string HireAttributesKey = "INDEX26";
}

/// <summary>
/// Each collectable type's name and its "{0}_shown" and "{0}_used" events, made once rather than at every offer. A
/// type outside the list (a value no build names) gets them made on the spot, as before.
/// </summary>
internal static class CollectableEvents
{
    private static readonly string[] Names = Make(t => t.ToString());
    private static readonly string[] ShownEvents = Make(t => Format(BoosterKeys.Shown, t.ToString()));
    private static readonly string[] UsedEvents = Make(t => Format(BoosterKeys.Used, t.ToString()));

    public static string Name(CollectableType type) => Known(type) ? Names[(int)type] : type.ToString();

    public static string Shown(CollectableType type) => Known(type) ? ShownEvents[(int)type] : Format(BoosterKeys.Shown, type.ToString());

    public static string Used(CollectableType type) => Known(type) ? UsedEvents[(int)type] : Format(BoosterKeys.Used, type.ToString());

    public static string Format(string format, string typeName) => string.Format(CultureInfo.InvariantCulture, format, typeName);

    private static bool Known(CollectableType type) => (uint)type < (uint)Names.Length && Names[(int)type] is not null;

    private static string[] Make(Func<CollectableType, string> text)
    {
        var values = Enum.GetValues<CollectableType>();
        var length = 0;
        foreach (var v in values)
        {
            length = Math.Max(length, (int)v + 1);
        }

        var texts = new string?[length];
        foreach (var v in values)
        {
            texts[(int)v] = text(v);
        }

        return texts!;
    }
}

/// <summary>The queue's face of the collectable pop-up: its card is shown and hidden by the popup queue.</summary>
public sealed class CollectablePopup : DravikPopupPanel
{
}

/// <summary>
/// The single offer pop-up for a touched booster, scooter or hireable worker: free while free uses are left, else for
/// a rewarded ad. It takes its turn in the hub's popup queue.
/// </summary>
public sealed class CollectablePanel : Component
{
    public const float FadeInSeconds = 0.3f;
    public const float FadeOutSeconds = 0.2f;

    /// <summary>On the desktop these press the button the pop-up shows.</summary>
    public const Key ConfirmKey = Key.Enter;
    public const Key AltConfirmKey = Key.Space;

    public static CollectablePanel? instance { get; private set; }

    public FadingGroup? layout;
    public CollectablePopup? popup;
    public UiText? title;
    public UiText? attributes;
    public UiButton? btnFree;
    public UiButton? btnRewarded;
    public UiText? freeText;
    public UiText? rewardedText;
    public UiImage? picture;

    public ICollectable? currentCollectable;
    public Action? useCallback;

    private Action<bool>? _rewardedResult;
    private Action? _onHidden;
    private Action? _onShown;
    private string _typeName = "";
    private string _shownEvent = "";
    private string _usedEvent = "";
    private string? _scooterFirst;
    private string? _scooterMore;
    private string _scooterAttributes = "";

    /// <summary>What is offered now (a collectable, or an offer that is none), or null.</summary>
    public object? Offered { get; private set; }

    /// <summary>The pop-up is on screen (or fading in).</summary>
    public bool IsShown { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        btnFree?.SetOnClick(FreeUse);
        btnRewarded?.SetOnClick(WatchAndUse);
        if (freeText is not null)
        {
            freeText.text = Localization.Get(CollectablePanelTexts.UseLabelKey);
        }

        if (rewardedText is not null)
        {
            rewardedText.text = Localization.Get(CollectablePanelTexts.UseLabelKey);
        }
    }

    protected override void Update()
    {
        if (!IsShown || popup is null || !popup.gameObject.activeInHierarchy || gameObject.Engine.Input is not { } input
            || !(input.WasKeyPressed(ConfirmKey) || input.WasKeyPressed(AltConfirmKey)))
        {
            return;
        }

        if (btnFree is { } free && free.gameObject.activeSelf)
        {
            free.Click();
        }
        else if (btnRewarded is { } rewarded && rewarded.gameObject.activeSelf)
        {
            rewarded.Click();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Offers a collectable; <paramref name="use"/> runs when the player takes it.</summary>
    public void Show(ICollectable collectable, Action use)
    {
        Offered = collectable;
        currentCollectable = collectable;
        useCallback = use;
        var p = collectable.GetProperties();
        _typeName = CollectableEvents.Name(p.type);
        _shownEvent = CollectableEvents.Shown(p.type);
        _usedEvent = CollectableEvents.Used(p.type);
        if (picture is not null)
        {
            picture.sprite = p.sprite ?? UiSprites.Star;
        }

        var (t, a) = p.type switch
        {
            CollectableType.boosterUnlimitedCapacity => (L(CollectablePanelTexts.CapacityTitleKey), L(CollectablePanelTexts.CapacityAttributesKey)),
            CollectableType.boosterX2 => (L(CollectablePanelTexts.X2TitleKey), L(CollectablePanelTexts.X2AttributesKey)),
            CollectableType.driveable => (L(CollectablePanelTexts.ScooterTitleKey), ScooterAttributes()),
            CollectableType.hireable => (L(CollectablePanelTexts.HireTitleKey), L(CollectablePanelTexts.HireAttributesKey)),
            _ => (p.Name, p.Attributes),
        };
        SetTexts(t, a);
        var free = collectable.FreeAvailable();
        btnFree?.gameObject.SetActive(free);
        btnRewarded?.gameObject.SetActive(!free);
        Open();
    }

    // The scooter's two lines, joined again only when the language gives other lines: a scooter is offered at every
    // walk past it.
    private string ScooterAttributes()
    {
        var first = L(CollectablePanelTexts.ScooterAttributesKey);
        var more = L(CollectablePanelTexts.ScooterAttributesMoreKey);
        if (!ReferenceEquals(first, _scooterFirst) || !ReferenceEquals(more, _scooterMore))
        {
            _scooterFirst = first;
            _scooterMore = more;
            _scooterAttributes = first + "\n" + more;
        }

        return _scooterAttributes;
    }

    /// <summary>
    /// Offers something that is not a collectable yet (a scooter or worker of an older build); it is shown by its
    /// type name and is always free.
    /// </summary>
    public void Show(object offer, Action use)
    {
        if (offer is ICollectable collectable)
        {
            Show(collectable, use);
            return;
        }

        Offered = offer;
        currentCollectable = null;
        useCallback = use;
        _typeName = offer.GetType().Name;
        _shownEvent = CollectableEvents.Format(BoosterKeys.Shown, _typeName);
        _usedEvent = CollectableEvents.Format(BoosterKeys.Used, _typeName);
        SetTexts(_typeName, "");
        btnFree?.gameObject.SetActive(true);
        btnRewarded?.gameObject.SetActive(false);
        Open();
    }

    public void FreeUse()
    {
        AnalyticsExtension.LogCustomEvent(_usedEvent);
        Use();
    }

    public void WatchAndUse()
    {
        _rewardedResult ??= OnRewardedResult;
        AdsManager.instance?.ShowRewarded(_rewardedResult, _typeName);
    }

    /// <summary>Takes the offer: hides, then runs the use callback.</summary>
    public void Use()
    {
        var use = useCallback;
        Hide();
        use?.Invoke();
    }

    /// <summary>Declines the offer: an interstitial when the tunable asks for one, then the collectable goes.</summary>
    public void ForceHide()
    {
        if (RemoteVariables.inter_trigger_booster_reject)
        {
            AdsManager.instance?.ShowInterstitial();
        }

        currentCollectable?.Despawn();
        Hide();
    }

    /// <summary>
    /// The player left a collectable: the offer goes only when it was this one's. Standing on two side by side, the
    /// offer shows the last one touched; leaving the other must not take away what the player still stands on.
    /// </summary>
    public void HideIfOffered(object left)
    {
        if (ReferenceEquals(Offered, left))
        {
            Hide();
        }
    }

    public void Hide()
    {
        Offered = null;
        currentCollectable = null;
        useCallback = null;
        if (!IsShown)
        {
            return;
        }

        IsShown = false;
        if (layout is null)
        {
            Hidden();
            return;
        }

        Tween.Kill(layout);
        _onHidden ??= Hidden;
        layout.TweenAlpha(0f, FadeOutSeconds).SetUpdate(true).OnComplete(_onHidden);
    }

    private void OnRewardedResult(bool watched)
    {
        if (!watched || useCallback is null)
        {
            return;
        }

        AnalyticsExtension.LogRVWatched(_typeName);
        Use();
    }

    private void Open()
    {
        IsShown = true;
        if (popup is not null)
        {
            HudPopups.Show(CollectablePanelTexts.PopupName, popup);
        }

        UIController.instance?.HideGameSceneButtons();
        if (layout is null)
        {
            return;
        }

        Tween.Kill(layout);
        layout.alpha = 0f;

        // Any later show or hide kills this fade first, so the event it logs is always this show's.
        _onShown ??= Shown;
        layout.TweenAlpha(1f, FadeInSeconds).SetUpdate(true).OnComplete(_onShown);
    }

    private void Shown() => AnalyticsExtension.LogCustomEvent(_shownEvent);

    private void Hidden()
    {
        if (IsShown)
        {
            return;
        }

        UIController.instance?.ShowGameSceneButtons();
        if (popup is not null)
        {
            HudPopups.Hide(CollectablePanelTexts.PopupName, popup);
        }
    }

    private void SetTexts(string t, string a)
    {
        if (title is not null)
        {
            title.text = t;
        }

        if (attributes is not null)
        {
            attributes.text = a;
        }
    }

    private static string L(string key) => Localization.Get(key);

    /// <summary>Builds the pop-up under the hub: a card low on the screen with a picture, two texts and the two buttons.</summary>
    public static CollectablePanel Build(Transform hub)
    {
        var root = new GameObject(nameof(CollectablePanel));
        root.transform.SetParent(hub, worldPositionStays: false);
        var panel = root.AddComponent<CollectablePanel>();
        var canvas = HudWidgets.Canvas(root.transform, "Collectable canvas", 20);
        var popupObject = HudWidgets.Fill(canvas.transform, "Collectable popup").gameObject;
        panel.popup = popupObject.AddComponent<CollectablePopup>();
        panel.layout = popupObject.AddComponent<FadingGroup>();
        panel.layout.BlocksPointer = false;
        var card = HudWidgets.Card(popupObject.transform, new Vector2(860, 460), new Vector2(0, -520), backdrop: false);
        card.GetComponent<UiRect>()!.KeepsWorldTextOut = true;
        var pic = HudWidgets.Rect(card.transform, "Picture", new Vector2(0f, 0.5f), new Vector2(190, 190), new Vector2(150, 40));
        HudWidgets.Image(pic, new Color(1f, 0.93f, 0.7f), true, 95f);
        panel.picture = HudWidgets.Icon(pic.transform, UiSprites.Star, new Vector2(0.5f, 0.5f), new Vector2(140, 140), Vector2.Zero);
        panel.title = HudWidgets.Label(card.transform, "Title", new Vector2(0.5f, 1f), new Vector2(560, 90), new Vector2(120, -80), 58,
            HudWidgets.Ink);
        panel.attributes = HudWidgets.Label(card.transform, "Attributes", new Vector2(0.5f, 1f), new Vector2(560, 140),
            new Vector2(120, -190), 40, new Color(0.35f, 0.38f, 0.48f), bold: false);
        panel.attributes.WordWrap = true;
        panel.btnFree = HudWidgets.Button(card.transform, "Free", new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 90),
            HudWidgets.BuyGreen, "", 52, out var freeText);
        panel.freeText = freeText;
        panel.btnRewarded = HudWidgets.Button(card.transform, "Rewarded", new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 90),
            HudWidgets.AdPurple, "", 52, out var rwText);
        panel.rewardedText = rwText;
        HudWidgets.Icon(panel.btnRewarded.transform, UiSprites.Ad, new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(60, 0));
        popupObject.SetActive(false);
        return panel;
    }
}
