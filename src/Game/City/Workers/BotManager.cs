using System.Globalization;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>
/// Brings a world's workers in: the saved ones when the world opens, one per worker upgrade, one per district staff
/// upgrade and one per hire. Keeps every world's worker records in the save file, updated in place by the workers.
/// </summary>
public sealed class BotManager : Component
{
    public const float SavedStartDelay = 1f;
    public const float NewStartDelayMin = 1f;
    public const float NewStartDelayMax = 1.5f;

    public static BotManager? instance { get; private set; }

    /// <summary>Makes a worker (the scene's template).</summary>
    public Func<DistrictBot>? botTemplate;

    public readonly List<BotController> bots = new();

    public BotController? lastGeneratedBot;

    /// <summary>The records of every world; shared with the workers.</summary>
    public List<BotProperties> botProperties = new();

    private readonly Action<UpgradeType, float, int> _onPlayerUpgraded;
    private readonly Action<DistrictUpgradeData, int> _onDistrictUpgraded;
    private readonly Action<HireableBot> _onHired;
    private bool _started;

    public BotManager()
    {
        _onPlayerUpgraded = OnPlayerUpgraded;
        _onDistrictUpgraded = OnDistrictUpgraded;
        _onHired = GenerateHelperAtHireablePosition;
    }

    /// <summary>Creates the worker of a record at its district's upgrade point; a record of another world makes none.</summary>
    public BotController? GenerateHelper(BotProperties record)
    {
        if (CityController.GetLevel(record.botDistrict) is not { } district)
        {
            return null;
        }

        var bot = Create(record);
        if (bot is null)
        {
            return null;
        }

        bot.transform.position = district.UpgradePoint;
        return bot;
    }

    /// <summary>A new record of a worker bound to a district, added to the list.</summary>
    public BotProperties GenerateBotProperties(int district)
    {
        var record = new BotProperties { botDistrict = district, districtRestricted = true };
        botProperties.Add(record);
        return record;
    }

    /// <summary>Listener of the hire: a worker bound to the district appears where the hireable one stood.</summary>
    public void GenerateHelperAtHireablePosition(HireableBot hireable)
    {
        var record = GenerateBotProperties(hireable.districtId);
        var bot = Create(record);
        if (bot is not null)
        {
            bot.transform.SetPositionAndRotation(hireable.transform.position, hireable.transform.rotation);
            bot.StartSearching(NewDelay());
        }

        Save();
    }

    public void Save() => SaveFile.Save(WorldKeys.BotProperties, botProperties);

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (SaveFile.TryLoad<List<BotProperties>>(WorldKeys.BotProperties, out var saved, out var broken) && saved is not null)
        {
            botProperties = saved;
        }
        else
        {
            botProperties = new List<BotProperties>();
            if (broken)
            {
                RebuildFromLevels();
            }
        }

        botProperties.RemoveAll(r => r is null);
        for (var i = 0; i < botProperties.Count; i++)
        {
            GenerateHelper(botProperties[i])?.StartSearching(SavedStartDelay);
        }

        UpgradeBar.Upgraded += _onPlayerUpgraded;
        DistrictUpgradeBar.Upgraded += _onDistrictUpgraded;
        HireableBot.HireableBotHired += _onHired;
        _started = true;
    }

    protected override void OnDestroy()
    {
        UpgradeBar.Upgraded -= _onPlayerUpgraded;
        DistrictUpgradeBar.Upgraded -= _onDistrictUpgraded;
        HireableBot.HireableBotHired -= _onHired;
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _started)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_started)
        {
            Save();
        }
    }

    // The broken text is kept aside by the load. Every worker came with a level that is saved on its own: one per staff
    // level of a district (a hire raises it too) and one per worker upgrade, so those levels say who worked here; they
    // start again at their district's upgrade point. Other worlds' workers have no such evidence in this scene.
    private void RebuildFromLevels()
    {
        var city = CityController.instance;
        if (city is null)
        {
            return;
        }

        for (var i = 0; i < city.levels.Count; i++)
        {
            var district = city.levels[i];
            for (var n = 0; n < district.districtUpgradeStaff.defaultLevel; n++)
            {
                GenerateBotProperties(district.DistrictId);
            }
        }

        var unrestricted = Upgrades.GetPlayerUpgradeData(UpgradeType.Bot1)?.defaultLevel ?? 0;
        if (unrestricted > 0 && city.levels.Count > 0)
        {
            var at = CityController.GetLevel(CityController.CityLevel) ?? city.levels[^1];
            for (var n = 0; n < unrestricted; n++)
            {
                botProperties.Add(new BotProperties { botDistrict = at.DistrictId, districtRestricted = false });
            }
        }

        EngineLog.Error(WorkerKeys.LogTag, string.Format(CultureInfo.InvariantCulture, WorkerKeys.WorkersRebuilt, botProperties.Count));
        Save();
    }

    private static float NewDelay() => Rng.Range(NewStartDelayMin, NewStartDelayMax);

    private DistrictBot? Create(BotProperties record)
    {
        if (botTemplate is null)
        {
            return null;
        }

        var bot = botTemplate();
        bot.properties = record;
        lastGeneratedBot = bot;
        bots.Add(bot);
        return bot;
    }

    private void OnPlayerUpgraded(UpgradeType type, float amount, int price)
    {
        if (type != UpgradeType.Bot1)
        {
            return;
        }

        var record = new BotProperties { botDistrict = CityController.CityLevel, districtRestricted = false };
        botProperties.Add(record);
        GenerateHelper(record)?.StartSearching(NewDelay());
        Save();
    }

    private void OnDistrictUpgraded(DistrictUpgradeData data, int price)
    {
        if (data.upgradeType != DistrictUpgradeType.districtStaff)
        {
            return;
        }

        GenerateHelper(GenerateBotProperties(data.districtId))?.StartSearching(NewDelay());
        Save();
    }
}
