using System.Globalization;
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>
/// The view of one upgrade row: icon, title, level, price, and the buy and rewarded buttons. Texts are rebuilt only
/// when their value changes, so following the carried money while the panel is open costs nothing at rest.
/// </summary>
public sealed class UpgradeBarModel : Component
{
    public static readonly Color PriceAffordable = new(1f, 1f, 1f, 1f);
    public static readonly Color PriceShort = new(1f, 0f, 0f, 1f);

    public UiImage? img;
    /// <summary>The title label (it hides the component's object name, which the row never needs).</summary>
    public new UiText? name;
    public UiText? upgradeAmount;
    public UiButton? btnPurchase;
    public UiButton? btnRewarded;
    public UiText? price;
    public UiText? freeTxt;

    /// <summary>The money sign beside the price; it makes room for "MAX LEVEL" at the cap.</summary>
    public GameObject? priceIcon;

    /// <summary>A copy of the last player record shown.</summary>
    public UpgradeBarData? data;

    /// <summary>The last district record shown.</summary>
    public DistrictUpgradeData? districtUpgradeData;

    private int _shownPrice = int.MinValue;
    private bool _wide;
    private System.Numerics.Vector2 _priceAt;
    private System.Numerics.Vector2 _priceSize;
    private int _shownLevel = int.MinValue;

    public void Map(UpgradeBarData record, UpgradeBar bar)
    {
        // Redrawn on every carried-money change while the panel is open: the copy reuses one object.
        data ??= new UpgradeBarData();
        record.CopyTo(data);
        if (img is not null && record.sprite is not null)
        {
            img.sprite = record.sprite;
        }

        SetTitle(UpgradeBar.TitleOf(bar.type, record));
    }

    public void Map(DistrictUpgradeData record, DistrictUpgradeBar bar)
    {
        districtUpgradeData = record;
        if (name is not null && name.text != record.name)
        {
            SetTitle(DistrictUpgradeBar.TitleOf(record));
        }
    }

    /// <summary>The price label shows the number; the rewarded button shows its localised label.</summary>
    public void SetPrice(int amount)
    {
        if (price is not null && amount != _shownPrice)
        {
            _shownPrice = amount;
            price.text = string.Format(CultureInfo.InvariantCulture, UpgradeTexts.PriceFormat, amount);
        }

        if (freeTxt is not null)
        {
            freeTxt.text = Localization.Get(UpgradeTexts.RewardedKey);
        }
    }

    /// <summary>"Lv. 3"; empty at level 0 or below.</summary>
    public void SetUpgradeAmount(int upgradeLevel)
    {
        if (upgradeAmount is null || upgradeLevel == _shownLevel)
        {
            return;
        }

        _shownLevel = upgradeLevel;
        upgradeAmount.text = upgradeLevel <= 0
            ? ""
            : string.Format(CultureInfo.InvariantCulture, UpgradeTexts.LevelFormat, upgradeLevel);
    }

    public void SetPurchasable(int amount, int level, int maxLevel)
    {
        SetClickable(PlayerBag.Total >= amount);
        SetMaxLevel(level >= maxLevel, false);
    }

    /// <summary>Affordable: the buy button and a white price; otherwise the rewarded button and a red price.</summary>
    public void SetClickable(bool clickable)
    {
        btnPurchase?.gameObject.SetActive(clickable);
        btnRewarded?.gameObject.SetActive(!clickable);
        WidePrice(false);
        if (price is not null)
        {
            price.color = clickable ? PriceAffordable : PriceShort;
        }
    }

    /// <summary>At the cap only the rewarded button stays and the price reads "MAX LEVEL" in white.</summary>
    public void SetMaxLevel(bool isMaxLevel, bool isMaxLevelRewarded)
    {
        if (!isMaxLevel)
        {
            return;
        }

        btnPurchase?.gameObject.SetActive(false);
        btnRewarded?.gameObject.SetActive(true);
        if (price is not null)
        {
            price.text = UpgradeTexts.MaxLevel;
            price.color = PriceAffordable;
            WidePrice(true);

            // The next price must be written again once the row is below its cap.
            _shownPrice = int.MinValue;
        }
    }

    /// <summary>Binds the buy button to exactly one handler.</summary>
    public void MapClick(Action action) => btnPurchase?.SetOnClick(action);

    /// <summary>Binds the rewarded button to exactly one handler.</summary>
    public void MapRewardedClick(Action action) => btnRewarded?.SetOnClick(action);

    // Without the money sign the label takes the whole pill, so the longer text stays large enough to read.
    private void WidePrice(bool wide)
    {
        if (priceIcon is null || price?.GetComponent<UiRect>() is not { } rect || wide == _wide)
        {
            return;
        }

        if (!_wide)
        {
            _priceAt = rect.anchoredPosition;
            _priceSize = rect.sizeDelta;
        }

        _wide = wide;
        priceIcon.SetActive(!wide);
        var full = _priceAt.X + _priceSize.X;
        rect.anchoredPosition = wide ? _priceAt with { X = 8f } : _priceAt;
        rect.sizeDelta = wide ? _priceSize with { X = full - 8f } : _priceSize;
    }

    private void SetTitle(string title)
    {
        if (name is not null)
        {
            name.text = title;
        }
    }
}
