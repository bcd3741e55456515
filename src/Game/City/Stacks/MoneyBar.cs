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

    // The carried amount goes up and down between the same few values while the capacity stays: each text is made
    // once per capacity. Bounded, in case some play walks through many distinct amounts.
    private const int MaxKeptTexts = 512;
    private readonly Dictionary<int, string> _texts = new();
    private bool _textsUnlimited;

    /// <summary>"1.5K / 2.0K"; formatted when read after a change, so paying allocates no text per item.</summary>
    public string Text => _text ??= TextFor(_shownTotal);

    private string TextFor(int total)
    {
        if (_textsUnlimited != unlimited)
        {
            _textsUnlimited = unlimited;
            _texts.Clear();
        }

        if (_texts.TryGetValue(total, out var kept))
        {
            return kept;
        }

        if (_texts.Count >= MaxKeptTexts)
        {
            _texts.Clear();
        }

        var text = string.Format(
            CultureInfo.InvariantCulture,
            CityTexts.MoneyCounter,
            total.KiloFormat(),
            unlimited ? CityTexts.UnlimitedCapacity : _capacityText);
        _texts[total] = text;
        return text;
    }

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
            _texts.Clear();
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
