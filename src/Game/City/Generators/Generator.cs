using System.Globalization;
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>
/// A bought building's production pad: items of the building's currency appear one by one at its rate and pile up
/// in a grid until the capacity is reached. The pile and the on/off state are saved under the building's id.
/// </summary>
public sealed class Generator : Component
{
    /// <summary>More than this many items make the pad worth a worker's trip.</summary>
    public const int MinCollectableCount = 4;

    private const float BaseXSpace = 0.9f;
    private const float BaseYSpace = 0.4f;
    private const float MinSpaceShare = 0.25f;

    public int id;
    public int districtId;

    /// <summary>Most items on the pad.</summary>
    public int capacity;

    /// <summary>Production rate in currency units per second (a money item is 100 units).</summary>
    public float amountPerSecond;

    /// <summary>Value stamped on every item laid.</summary>
    public int currencyAmount = 100;

    public CollectableCurrencyType currencyType;

    /// <summary>Seconds between two items; 1 until the generator is first activated.</summary>
    public float generateCD = 1f;

    /// <summary>The pile in laying order; the last is the top.</summary>
    public readonly List<CollectableMoney> moneyList = new();

    public float x_Space = BaseXSpace;
    public float y_Space = BaseYSpace;
    public float x_Start;
    public float y_Start;
    public int ColumnLength;
    public int RowLength;

    /// <summary>The timer keeps running but nothing is laid (a scene setting).</summary>
    public bool paused;

    /// <summary>Size of the pad the grid is fitted to (width across, height along).</summary>
    public Vector2 padSize = new(3.3f, 3.3f);

    /// <summary>The building whose scale the cell spacing follows; the parent when not set.</summary>
    public Transform? building;

    /// <summary>The pad's look; its size follows the pad.</summary>
    public Renderable? padRenderable;

    public string? money_key;
    public string? active_key;
    public string? generatorData_key;

    public Vector3 cachedPosition;

    public GeneratorData generatorData = new();

    /// <summary>The saved record was broken and started over; the building decides from its pay area whether it stands.</summary>
    public bool recordRebuilt;

    /// <summary>While a fire runs, saves keep the building standing (with an empty pile) until the fire is lost.</summary>
    public bool holdStandingRecord;

    // What a burning building saves: standing, with an empty pile, until the fire is lost.
    private static readonly GeneratorData StandingEmpty = new(0, true);

    private PileGrid _grid;
    private bool _producing;
    private double _untilNext;
    private bool? _pulse;
    private string? _rateLabel;
    private bool _rateLabelDirty = true;
    private char[] _rateChars = new char[16];
    private readonly Action<UpgradeType, float, int> _onPlayerUpgraded;
    private bool _listening;
    private bool _started;

    public Generator() => _onPlayerUpgraded = OnPlayerUpgraded;
    private int _rateLength;

    /// <summary>At least one item on the pad.</summary>
    public bool HasMoney => moneyList.Count > 0;

    public bool Full => moneyList.Count >= capacity;

    /// <summary>More than 4 items on the pad.</summary>
    public bool MinCollectable => moneyList.Count > MinCollectableCount;

    public bool Producing => _producing;

    /// <summary>
    /// The rate label, "$5/s", written in place when the rate changes (each purchase and upgrade): the sign copies the
    /// characters, so no string is made for it. Shown for money generators only.
    /// </summary>
    public ReadOnlySpan<char> RateChars
    {
        get
        {
            if (_rateLabelDirty)
            {
                // The rate as composite formatting writes "{0}" of a float, between the template's two halves.
                var template = CityTexts.GeneratorRate.AsSpan();
                var hole = template.IndexOf("{0}", StringComparison.Ordinal);
                int written;
                while (!TryWriteRate(template, hole, out written))
                {
                    _rateChars = new char[_rateChars.Length * 2];
                }

                _rateLength = written;
                _rateLabel = null;
                _rateLabelDirty = false;
            }

            return _rateChars.AsSpan(0, _rateLength);
        }
    }

    /// <summary>The rate label as a string (made on request, for logs and checks; the sign reads <see cref="RateChars"/>).</summary>
    public string RateLabel
    {
        get
        {
            var chars = RateChars;
            return _rateLabel ??= new string(chars);
        }
    }

    private bool TryWriteRate(ReadOnlySpan<char> template, int hole, out int written)
    {
        written = 0;
        var head = template[..hole];
        var tail = template[(hole + 3)..];
        var into = _rateChars.AsSpan();
        if (!head.TryCopyTo(into)
            || !amountPerSecond.TryFormat(into[head.Length..], out var digits, default, CultureInfo.InvariantCulture)
            || !tail.TryCopyTo(into[(head.Length + digits)..]))
        {
            return false;
        }

        written = head.Length + digits + tail.Length;
        return true;
    }

    public bool ShowsRateLabel => currencyType == CollectableCurrencyType.money;

    /// <summary>Builds the keys from the building id, moves the preferences of earlier versions over once, loads the record.</summary>
    public void SetId(int buildingId)
    {
        id = buildingId;
        ListenForUpgrades();
        money_key = string.Format(CultureInfo.InvariantCulture, CityKeys.LegacyMoneyCount, buildingId);
        active_key = string.Format(CultureInfo.InvariantCulture, CityKeys.LegacyActive, buildingId);
        generatorData_key = string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, buildingId);

        var record = new GeneratorData(0, false);
        var legacyCount = Preferences.GetInt(money_key);
        var legacyActive = Preferences.GetInt(active_key);
        if (legacyCount > 0 || legacyActive == 1)
        {
            // The old keys stay until the save file with the record is on disk; a record already there is the newer one.
            if (!SaveFile.KeyExists(generatorData_key))
            {
                record.moneyCount = legacyCount;
                record.Active = legacyActive == 1;
                SaveFile.Save(generatorData_key, record);
            }

            Preferences.SetIntOnceSaved(money_key, 0);
            Preferences.SetIntOnceSaved(active_key, 0);
        }

        if (SaveFile.TryLoad<GeneratorData>(generatorData_key, out var saved, out var broken) && saved is not null)
        {
            record = saved;
        }

        recordRebuilt = broken;
        generatorData = record;
        generatorData.moneyCount = Math.Max(0, generatorData.moneyCount);
    }

    /// <summary>Fits the pad in front of the building (diamond pads keep their own size).</summary>
    public void SetSize(float width, float height, float posZ)
    {
        if (currencyType == CollectableCurrencyType.diamond)
        {
            return;
        }

        var h = Math.Clamp(height, 0f, Math.Max(0f, width));
        padSize = new Vector2(width, h);
        if (padRenderable is not null)
        {
            padRenderable.Size = new Vector3(width, h, 0.02f);
        }

        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.size = new Vector3(width, h, 2f);
        }

        transform.localEulerAngles = new Vector3(-90f, 180f, 0f);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, posZ - 0.5f * h - 0.2f);
    }

    public void CachePosition() => cachedPosition = transform.position;

    /// <summary>Shows the pad and starts production; the first activation also fits the grid and lays the saved pile.</summary>
    public void Activate(bool firstTime)
    {
        gameObject.SetActive(true);
        generatorData.Active = true;
        if (firstTime)
        {
            generateCD = Interval();

            // Spacing grows as the building shrinks. It is worked out from the base spacing so that a building bought
            // again after a fire gets the same grid, not a second scaling.
            var scale = (building ?? transform.parent)?.localScale ?? Vector3.One;
            // A building scaled to twice its size or more would give no spacing or a negative one: keep a sliver.
            x_Space = MathF.Max(BaseXSpace * MinSpaceShare, BaseXSpace + BaseXSpace * (1f - scale.X));
            y_Space = MathF.Max(BaseYSpace * MinSpaceShare, BaseYSpace + BaseYSpace * (1f - scale.Z));
            _grid = PileGrid.Fit(padSize.X, padSize.Y, x_Space, y_Space);
            ColumnLength = _grid.ColumnLength;
            RowLength = _grid.RowLength;
            x_Start = _grid.XStart;
            y_Start = _grid.YStart;
            _rateLabelDirty = true;

            var saved = generatorData.moneyCount;
            while (moneyList.Count < saved && !Full)
            {
                if (!LayOne())
                {
                    break;
                }
            }

            generatorData.moneyCount = moneyList.Count;
            UpdateLayer();
        }

        _producing = true;
        _untilNext = generateCD;
        Save();
    }

    /// <summary>Stops production and gives the pile back to the pool (a robbery).</summary>
    public void Stop()
    {
        _producing = false;
        var pool = MoneyPool.instance;
        for (var i = 0; i < moneyList.Count; i++)
        {
            if (pool is not null)
            {
                pool.RemoveCollectableMoney(moneyList[i]);
            }
        }

        moneyList.Clear();
        generatorData.moneyCount = 0;
        UpdateLayer();

        // A robbed pile is gone for good, also after a kill.
        Save();
    }

    /// <summary>Stops, and remembers that the building no longer stands (a fire).</summary>
    public void Disable()
    {
        Stop();
        generatorData.Active = false;
        Save();
    }

    /// <summary>Takes a changed rate or capacity; the new interval applies from the next wait.</summary>
    public void Restart()
    {
        generateCD = Interval();
        _rateLabelDirty = true;
    }

    /// <summary>A monument's diamond value changed: every diamond on the pad takes the new value.</summary>
    public void ChangeActiveDiamondCurrencyAmount()
    {
        if (currencyType != CollectableCurrencyType.diamond)
        {
            return;
        }

        for (var i = 0; i < moneyList.Count; i++)
        {
            moneyList[i].amount = currencyAmount;
        }
    }

    /// <summary>Takes the top (most recently laid) item off the pad; callers check <see cref="HasMoney"/> first.</summary>
    public CollectableMoney? Collect()
    {
        if (moneyList.Count == 0)
        {
            return null;
        }

        var last = moneyList.Count - 1;
        var item = moneyList[last];
        moneyList.RemoveAt(last);
        generatorData.moneyCount = moneyList.Count;
        UpdateLayer();
        Save();
        return item;
    }

    /// <summary>The pad's pulse while the player stands on it; asking again for the same state changes nothing.</summary>
    public void SetActive(bool active)
    {
        if (_pulse == active)
        {
            return;
        }

        _pulse = active;
        ItemMotion.Pulse(transform, active);
    }

    /// <summary>Marks the record changed; it is written with the next store write, so a kill loses at most that frame.</summary>
    public void Save()
    {
        if (generatorData_key is null)
        {
            return;
        }

        SaveFile.SaveRecord(generatorData_key, holdStandingRecord ? StandingEmpty : generatorData);
    }

    // A pad starts when its building is bought: listening from then on would make the handler and a new
    // subscriber list in the middle of play, so it listens from when its building is set up and takes the news
    // only once it has started, as before.
    protected override void Start()
    {
        _started = true;
        ListenForUpgrades();
    }

    private void ListenForUpgrades()
    {
        if (!_listening)
        {
            UpgradeBar.Upgraded += _onPlayerUpgraded;
            _listening = true;
        }
    }

    /// <summary>Stops taking the avatar's upgrades; the building calls it as it goes, since a pad never bought never wakes.</summary>
    public void StopListening()
    {
        if (_listening)
        {
            UpgradeBar.Upgraded -= _onPlayerUpgraded;
            _listening = false;
        }
    }

    protected override void OnDestroy()
    {
        StopListening();

        // A scene change is neither a pause nor a quit: keep the pile that grew since the last write.
        Save();
    }

    protected override void Update()
    {
        if (!_producing)
        {
            return;
        }

        _untilNext -= Time.deltaTime;
        if (_untilNext > 1e-5)
        {
            return;
        }

        if (!paused)
        {
            LayOne();
        }

        _untilNext = generateCD;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit() => Save();

    private void OnPlayerUpgraded(UpgradeType type, float amount, int price)
    {
        if (_started)
        {
            Save();
        }
    }

    private bool LayOne()
    {
        if (Full || MoneyPool.instance is not { } pool)
        {
            return false;
        }

        var item = pool.GetCollectableCurrency(currencyType);
        item.isCollected = true;
        moneyList.Add(item);
        var t = item.transform;
        t.SetParent(transform, worldPositionStays: true);
        t.localEulerAngles = new Vector3(90f, 0f, 0f);
        t.localPosition = _grid.CellPosition(moneyList.Count - 1, currencyType);
        generatorData.moneyCount = moneyList.Count;
        UpdateLayer();
        item.amount = currencyAmount;
        Save();
        return true;
    }

    // Seconds between two items. A rate of 0 or less, from whatever source, lays nothing: a negative interval would be
    // due every frame and pile up items (and, for diamonds, money) without end.
    private float Interval()
    {
        if (amountPerSecond > 0f)
        {
            return PerItemValue(currencyType) / amountPerSecond;
        }

        FallbackLog.Once(WorldTexts.LogTag, string.Format(CultureInfo.InvariantCulture, WorldTexts.RateNotUsable, id, amountPerSecond));
        return float.PositiveInfinity;
    }

    private void UpdateLayer() => gameObject.layer = MinCollectable ? CityLayers.FullGenerator : CityLayers.Default;

    private static float PerItemValue(CollectableCurrencyType type) => type switch
    {
        CollectableCurrencyType.money => CollectableMoney.ActiveMoneyAmount,
        CollectableCurrencyType.hotdog => CollectableMoney.ActiveHotdogAmount,
        _ => CollectableMoney.ActiveDiamondAmount,
    };
}
