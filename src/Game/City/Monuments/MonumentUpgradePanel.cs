/*
 * Shows a monument's upgrade rows and takes a level when a row's button is used. Build lays out
 * the card with one row per kind and leaves it hidden; Reset must then give each row its record
 * before the row shows real figures. Reset keeps that record and pushes price, level and button
 * state into the row's model, which writes them to the widgets. A purchase and a watched ad both
 * raise the level, raise MonumentUpgraded, save, Reset the row and report to the missions. Rows
 * also Reset when the bag changes while MonumentUpgradeArea.isActive is set.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Popups;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>The view of one monument row: title, price, level pips, the two buttons and the full marker.</summary>
public sealed class MonumentUpgradeBarModel
{
    public static readonly Color PriceAffordable = new(1, 1, 1, 1);
    public static readonly Color PriceTooHigh = new(1, 0, 0, 1);

    public UiText? name;
    public UiButton? btnPurchase;
    public UiButton? btnRewarded;
    public string progressBarUnlockSprite = UiSprites.Star;
    public string progressBarLockSprite = UiSprites.Lock;
    public List<UiImage> progressBarUpgradeLevelList = new();
    public UiText? price;
    public UiText? monumentCashValueText;
    public GameObject? fullTxt;
    public MonumentUpgradeBarData? data;

    /// <summary>
    /// The last number written to each label, so an unchanged value builds no new string on the
    /// frequent Resets. int.MinValue stands for nothing written yet, which lets a first value of 0
    /// through.
    /// </summary>
    private int _shownPrice = int.MinValue;
    private int _shownCash = int.MinValue;

    public void Map(MonumentUpgradeBarData record, MonumentUpgradeBar row)
    {
        // A snapshot: later changes to the row's own record do not show here until the next Map.
        data = record.Copy();
        if (name is not null)
        {
            name.text = record.name;
        }

        if (record.upgradeType == MonumentUpgradeType.diamondValue && monumentCashValueText is not null)
        {
            // The cast drops the fraction before the sum. With a count of 10 and 2.5 per level,
            // level 3 gives 7.5, read as 7, so the label shows (10 + 7) * 100 = 1700.
            var cash = (RemoteVariables.diamond_cash_count + (int)record.TotalUpgradeAmount) * 100;
            if (cash != _shownCash)
            {
                _shownCash = cash;
                monumentCashValueText.text = cash.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public void SetPrice(int value)
    {
        if (price is not null && value != _shownPrice)
        {
            _shownPrice = value;
            price.text = value.ToString("n0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Lights the pips up to the level; a level beyond the pips shows them all lit.</summary>
    public void SetUpgradeAmount(int level)
    {
        // All pips are locked first, so a row reused for a monument with a lower level loses its
        // old stars.
        var pips = progressBarUpgradeLevelList;
        for (var i = 0; i < pips.Count; i++)
        {
            pips[i].sprite = progressBarLockSprite;
        }

        // Level 0 already lights one pip, and level 5 lights all six. The minimum keeps the loop
        // inside the list for higher levels.
        var lit = Math.Min(level + 1, pips.Count);
        for (var i = 0; i < lit; i++)
        {
            pips[i].sprite = progressBarUnlockSprite;
        }
    }

    public void SetPurchasable(int value, int level, int maxLevel)
    {
        // With monument_upgrade_with_rewarded on, the buy button stays hidden however much is
        // carried: each row below the top offers the ad instead, and its price turns red.
        var clickable = PlayerBag.Total >= value && !RemoteVariables.monument_upgrade_with_rewarded;
        SetClickable(level, maxLevel, clickable);
        SetMaxLevel(level >= maxLevel, false);
    }

    public void SetClickable(int level, int maxLevel, bool clickable)
    {
        // Below the top level exactly one of the two buttons is active; at the top neither is,
        // which leaves their shared place to the full marker.
        btnPurchase?.gameObject.SetActive(clickable && level < maxLevel);
        btnRewarded?.gameObject.SetActive(!clickable && level < maxLevel);
        if (price is not null)
        {
            price.color = clickable ? PriceAffordable : PriceTooHigh;
        }
    }

    public void SetMaxLevel(bool isMaxLevel, bool isMaxLevelRewarded)
    {
        // Hidden first, because the same row may have shown a full monument before this one.
        fullTxt?.SetActive(false);
        if (isMaxLevel)
        {
            btnPurchase?.gameObject.SetActive(false);
            btnRewarded?.gameObject.SetActive(false);
            fullTxt?.SetActive(true);
        }
    }

    public void MapClick(Action onClick) => btnPurchase?.SetOnClick(onClick);

    public void MapRewardedClick(Action onClick) => btnRewarded?.SetOnClick(onClick);
}

/// <summary>One row of the monument panel: buys a level with carried money or earns it with a rewarded ad.</summary>
public sealed class MonumentUpgradeBar : Component
{
    /// <summary>A level was taken: the record, the price paid (0 when earned by an ad) and the monument's id.</summary>
    public static event Action<MonumentUpgradeBarData, int, int>? MonumentUpgraded;

    public MonumentUpgradeType type;
    public MonumentUpgradeBarModel barModel = new();
    public MonumentUpgradeBarData barData = new();

    /// <summary>
    /// Each handler is kept as one delegate, so Reset, which runs on bag changes, hands the buttons
    /// the same object instead of allocating a new one.
    /// </summary>
    private Action? _bagChanged;
    private Action? _onUpgrade;
    private Action? _onRewardedUpgrade;
    private Action<bool>? _rewardedResult;

    protected override void Awake()
    {
        _bagChanged = OnBagChanged;
        _onUpgrade = OnUpgrade;
        _onRewardedUpgrade = OnRewardedUpgrade;
        _rewardedResult = OnRewardedResult;
        PlayerBag.BagChanged += _bagChanged;
    }

    /// <summary>
    /// The event would otherwise keep a reference to the destroyed row and go on calling it.
    /// </summary>
    protected override void OnDestroy() => PlayerBag.BagChanged -= _bagChanged;

    public void Reset(MonumentUpgradeBarData record)
    {
        // Kept without a copy, so a level taken later also changes the object the caller passed
        // in.
        barData = record;
        barModel.Map(record, this);
        var level = record.defaultLevel;
        // The price of the next level grows by defaultPrice each time: at 100, level 0 costs 100
        // and level 2 costs 300. At the top a price is still written, but no button offers it.
        barModel.SetPrice(record.defaultPrice * (level + 1));
        barModel.SetUpgradeAmount(level);
        barModel.SetPurchasable(record.defaultPrice * (level + 1), level, record.maxLevel);
        // The fallback assignment covers a Reset that comes before Awake has filled the fields.
        barModel.MapClick(_onUpgrade ??= OnUpgrade);
        barModel.MapRewardedClick(_onRewardedUpgrade ??= OnRewardedUpgrade);
    }

    /// <summary>The buy button: pays the shown price.</summary>
    public void OnUpgrade()
    {
        if (barData.defaultLevel >= barData.maxLevel)
        {
            return;
        }

        // Raised before the price is worked out, so level times defaultPrice equals the price
        // shown: from level 2 at 100 the label read 300, and 3 * 100 is reported.
        barData.defaultLevel++;
        // Listeners get a copy and cannot alter the row's record. Save comes afterwards, so a
        // listener that loads the record from the save file still finds the previous level.
        MonumentUpgraded?.Invoke(barData.Copy(), barData.defaultLevel * barData.defaultPrice, barData.monumentID);
        Save();
        Reset(barData);
        MissionManager.instance?.CheckAndUpdateMission(MissionType.MONUMENT_UPGRADE, 1);
    }

    /// <summary>The rewarded button: a level for watching an ad.</summary>
    public void OnRewardedUpgrade() => AdsManager.instance?.ShowRewarded(_rewardedResult ??= OnRewardedResult, barData.reference);

    private void OnRewardedResult(bool watched)
    {
        // Checked again here because the result arrives after the ad: the row may have been
        // destroyed or have reached its top level since the click.
        if (!watched || !IsAlive || barData.defaultLevel >= barData.maxLevel)
        {
            return;
        }

        barData.defaultLevel++;
        MonumentUpgraded?.Invoke(barData.Copy(), 0, barData.monumentID);
        // Called after the increment, so analytics receives the level just reached.
        AnalyticsExtension.MonumentUpgrade(barData.upgradeType, barData.defaultLevel, barData.monumentID);
        Save();
        Reset(barData);
        MissionManager.instance?.CheckAndUpdateMission(MissionType.MONUMENT_UPGRADE, 1);
    }

    /// <summary>
    /// The key must match the one MonumentUpgradeArea loads with: monument 3's capacity row is
    /// stored under "3capacityMonumentBarData".
    /// </summary>
    private void Save() => SaveFile.Save(MonumentUpgradeBarData.KeyOf(barData.monumentID, barData.upgradeType), barData.Copy());

    private void OnBagChanged()
    {
        // The record is unchanged here; Reset only brings the buttons and price colour in line
        // with the new bag total. A closed panel skips this and catches up at its next Reset.
        if (MonumentUpgradeArea.isActive)
        {
            Reset(barData);
        }
    }

    internal static void ResetStatics()
    {
        // Drops every subscriber, so listeners must subscribe again afterwards.
        MonumentUpgraded = null;
        MonumentUpgradeArea.isActive = false;
    }
}

/// <summary>The queue's face of the monument panel.</summary>
public sealed class MonumentUpgradePopup : DravikPopupPanel
{
}

/// <summary>
/// The monument panel: a card with the three upgrade rows. The hub opens and closes it (resetting the rows, queueing
/// it as "MonumentUpgradePanel" and fading it), so it takes its turn with the other popups.
/// </summary>
public sealed class MonumentUpgradePanel : Component
{
    /// <summary>
    /// One more than the default maxLevel of 5, since level 0 lights a pip too. A row with a higher
    /// top would look full from level 5 on.
    /// </summary>
    public const int Pips = 6;

    private static readonly Vector2 CardSize = new(960, 1080);
    private const float TitleWidth = 390f;

    public static MonumentUpgradePanel? instance { get; private set; }

    public FadingGroup? layout;
    public MonumentUpgradePopup? popup;
    public UiButton? btnClose;
    public readonly List<MonumentUpgradeBar> rows = new();

    /// <summary>The panel is on screen.</summary>
    public bool IsShown => popup is not null && popup.gameObject.activeSelf;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer panel may have taken the place already; destroying the older one must not clear
        // it.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Builds the panel under the hub: a card with a heading, a close button and one row per upgrade kind.</summary>
    public static MonumentUpgradePanel Build(Transform hub, IReadOnlyList<(MonumentUpgradeType Type, string Title, string Sprite)> kinds)
    {
        var root = new GameObject(nameof(MonumentUpgradePanel));
        root.transform.SetParent(hub, worldPositionStays: false);
        var panel = root.AddComponent<MonumentUpgradePanel>();
        var canvas = HudWidgets.Canvas(root.transform, "Monument canvas", 21);
        var popupObject = HudWidgets.Fill(canvas.transform, "Monument popup").gameObject;
        panel.popup = popupObject.AddComponent<MonumentUpgradePopup>();
        panel.layout = popupObject.AddComponent<FadingGroup>();
        // Starts transparent and deaf to input, so whatever opens the panel has to raise these as
        // well as activate the popup.
        panel.layout.alpha = 0f;
        panel.layout.interactable = false;
        panel.layout.BlocksPointer = false;
        var card = HudWidgets.Card(popupObject.transform, CardSize, new Vector2(0, -120));
        HudWidgets.HeaderBand(card.transform, CardSize.X, out var close).text = Localization.Get(MonumentPanelTexts.HeadingKey);
        panel.btnClose = close;
        for (var i = 0; i < kinds.Count; i++)
        {
            // Added in the order of kinds, so rows[i] belongs to kinds[i].
            panel.rows.Add(Row(card.transform, kinds[i].Type, kinds[i].Title, kinds[i].Sprite, i));
        }

        // Only the popup object is switched off, which makes IsShown false; the root with the
        // panel component stays active.
        popupObject.SetActive(false);
        return panel;
    }

    private static MonumentUpgradeBar Row(Transform card, MonumentUpgradeType type, string title, string sprite, int index)
    {
        // Rows are 270 high and 290 apart, leaving gaps of 20: -290, -580, -870. A fourth would
        // land at -1160, beyond the card's height of 1080.
        var rect = HudWidgets.Rect(card, "Row " + type, new Vector2(0.5f, 1f), new Vector2(880, 270), new Vector2(0, -290 - index * 290));
        HudWidgets.Image(rect, new Color(0.94f, 0.95f, 0.98f), true, 32f);
        var row = rect.gameObject.AddComponent<MonumentUpgradeBar>();
        row.type = type;
        var model = row.barModel;
        var iconBack = HudWidgets.Rect(rect.transform, "Icon back", new Vector2(0f, 0.5f), new Vector2(150, 150), new Vector2(100, 20));
        HudWidgets.Image(iconBack, new Color(0.85f, 0.94f, 1f), true, 75f);
        HudWidgets.Icon(iconBack.transform, sprite, new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero);
        // The title spans the pips below it and stops well short of the price tag; a long title shrinks to fit.
        model.name = HudWidgets.Label(rect.transform, "Title", new Vector2(0f, 1f), new Vector2(TitleWidth, 70), new Vector2(190 + TitleWidth / 2, -50), 40,
            HudWidgets.Ink, alignment: TextAlignment.MiddleLeft);
        // Stands until the first Map, which replaces it with the record's name.
        model.name.text = title;
        // Other kinds leave monumentCashValueText null, and Map checks for that.
        if (type == MonumentUpgradeType.diamondValue)
        {
            HudWidgets.Icon(rect.transform, UiSprites.Money, new Vector2(0f, 0f), new Vector2(60, 40), new Vector2(60, 45));
            model.monumentCashValueText = HudWidgets.Label(rect.transform, "Cash value", new Vector2(0f, 0f), new Vector2(150, 50), new Vector2(180, 45),
                34, new Color(0.25f, 0.6f, 0.3f), alignment: TextAlignment.MiddleLeft);
        }

        for (var p = 0; p < Pips; p++)
        {
            var pip = HudWidgets.Icon(rect.transform, UiSprites.Lock, new Vector2(0f, 0.5f), new Vector2(52, 52), new Vector2(220 + p * 62, -10));
            model.progressBarUpgradeLevelList.Add(pip);
        }

        // Buy, Watch and Full share one size and position, so the model must keep no more than one
        // of them active.
        model.btnPurchase = HudWidgets.Button(rect.transform, "Buy", new Vector2(1f, 0.5f), new Vector2(230, 110), new Vector2(-140, -20),
            HudWidgets.BuyGreen, Localization.Get(MonumentPanelTexts.BuyKey), 44, out _);
        model.btnRewarded = HudWidgets.Button(rect.transform, "Watch", new Vector2(1f, 0.5f), new Vector2(230, 110), new Vector2(-140, -20),
            HudWidgets.AdPurple, "", 40, out var watch);
        watch.text = Localization.Get(MonumentPanelTexts.FreeKey);
        // Moved right to make room for the ad icon at the button's left edge.
        watch.GetComponent<UiRect>()!.anchoredPosition = new Vector2(30, 0);
        HudWidgets.Icon(model.btnRewarded.transform, UiSprites.Ad, new Vector2(0f, 0.5f), new Vector2(60, 60), new Vector2(50, 0));
        var priceTag = HudWidgets.Rect(rect.transform, "Price tag", new Vector2(1f, 1f), new Vector2(230, 56), new Vector2(-140, -40));
        HudWidgets.Image(priceTag, new Color(0.3f, 0.33f, 0.42f), true, 28f);
        HudWidgets.Icon(priceTag.transform, UiSprites.Money, new Vector2(0f, 0.5f), new Vector2(54, 36), new Vector2(38, 0));
        model.price = HudWidgets.Label(priceTag.transform, "Price", new Vector2(0.5f, 0.5f), new Vector2(150, 56), new Vector2(25, 0), 36,
            Color.white);
        var full = HudWidgets.Rect(rect.transform, "Full", new Vector2(1f, 0.5f), new Vector2(230, 110), new Vector2(-140, -20));
        HudWidgets.Image(full, new Color(0.98f, 0.76f, 0.2f), true, 55f);
        HudWidgets.Label(full.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(220, 100), Vector2.Zero, 42, Color.white).text =
            Localization.Get(MonumentPanelTexts.FullKey);
        full.gameObject.SetActive(false);
        model.fullTxt = full.gameObject;
        return row;
    }
}

/// <summary>Localisation keys of the monument panel.</summary>
public static class MonumentPanelTexts
{
    public const string HeadingKey = "MONUMENT_PANEL";
    public const string FreeKey = "FREE";
    public const string BuyKey = "INDEX3";
    public const string FullKey = "MAX";
    public const string DiamondValueKey = "MONUMENT_DIAMOND_VALUE";
    public const string CapacityKey = "MONUMENT_CAPACITY";
    public const string PerSecondKey = "MONUMENT_PER_SECOND";
}
