using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>The HUD's money counter: carried money against the money capacity, red once the capacity is reached.</summary>
public sealed class MoneyBar : Component
{
    /// <summary>Set while the unlimited-capacity booster runs; the capacity then reads "Unlimited".</summary>
    public bool unlimited;

    private int _lastCapacity = int.MinValue;
    private string _capacityText = "";
    private int _shownTotal;
    private string? _text;

    public Color TextColor { get; private set; } = Color.white;

    /// <summary>"1.5K / 2.0K"; formatted when read after a change, so paying allocates no text per item.</summary>
    public string Text => _text ??= string.Format(
        CultureInfo.InvariantCulture,
        CityTexts.MoneyCounter,
        _shownTotal.KiloFormat(),
        unlimited ? CityTexts.UnlimitedCapacity : _capacityText);

    // Subscribed at creation, before the stacks' first frame, so the flag is set before they announce the change.
    protected override void Awake()
    {
        PlayerBag.BagChanged += OnBagChanged;
        CollectableBooster.OnCapacityBoosterActivated += OnCapacityBoosterActivated;
        CollectableBooster.OnCapacityBoosterEnded += OnCapacityBoosterEnded;
    }

    protected override void OnDestroy()
    {
        PlayerBag.BagChanged -= OnBagChanged;
        CollectableBooster.OnCapacityBoosterActivated -= OnCapacityBoosterActivated;
        CollectableBooster.OnCapacityBoosterEnded -= OnCapacityBoosterEnded;
    }

    private void OnBagChanged()
    {
        var total = PlayerBag.Total;
        var cap = PlayerBag.Capacity;
        TextColor = total < cap ? Color.white : Color.red;
        if (cap != _lastCapacity)
        {
            _lastCapacity = cap;
            _capacityText = cap.KiloFormat();
        }

        _shownTotal = total;
        _text = null;
    }

    private void OnCapacityBoosterActivated()
    {
        unlimited = true;
        _text = null;
        QuorvaneLog.LogError(CityTexts.LogTag, CityTexts.CapacityBoostStarted);
    }

    private void OnCapacityBoosterEnded()
    {
        unlimited = false;
        _text = null;
        QuorvaneLog.LogError(CityTexts.LogTag, CityTexts.CapacityBoostEnded);
    }
}
