using System.Text.Json;
using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Ads.Tests;

/// <summary>
/// A fresh ad layer per test: statics reset, memory stores, a temporary data directory, a stepped clock, the core, a
/// small ad-unit table and a simulated network that answers without latency unless a test says otherwise.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string Plain = "inter-plain";
    public const string High = "inter-high";
    public const string Mid = "inter-mid";
    public const string Normal = "inter-normal";
    public const string UnitA = "pb-a";
    public const string UnitB = "pb-b";
    public const string UnitC = "pb-c";
    public const long StartMs = 1_800_000_000_000L;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-ads-" + Guid.NewGuid().ToString("N"));

    public AdsFixture(float delta = 0.1f)
    {
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.UseInMemory();
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        AdsStatics.Reset();
        QuorvaneSettings.Path = Path.Combine(_dir, "no-settings.json");
        NowMs = StartMs;
        Clock.Set(() => NowMs);
        Host = new HeadlessHost(delta);
        Core = new GameObject(nameof(QuorvaneCore), Engine).AddComponent<QuorvaneCore>();
        Core.openResponse!.ad_config!.ad_callback_logs = true;
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "test-key",
            InterstitialAdUnitAndroid = Plain,
            InterstitialHighAdUnitAndroid = High,
            InterstitialMidAdUnitAndroid = Mid,
            InterstitialNormalAdUnitAndroid = Normal,
            PostbidInterstitialAndroidAdunitA = UnitA,
            PostbidInterstitialAndroidAdunitB = UnitB,
            PostbidInterstitialAndroidAdunitC = UnitC,
        };
    }

    public long NowMs { get; set; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public QuorvaneCore Core { get; }

    public SimulatedMediationNetwork Network { get; private set; } = null!;

    public DKAdvertisementManager Manager { get; private set; } = null!;

    public string DataDir => _dir;

    public IReadOnlyList<QueuedEvent> Events => ((EventQueue)Core.EventSink).Items;

    public IEnumerable<string> EventNames => Events.Select(e => e.Record.type!);

    /// <summary>The JSON records of one ad event, oldest first.</summary>
    public List<JsonElement> AdRecords(string adEvent) => Events
        .Where(e => e.Record.type == "AdEvent_" + adEvent)
        .Select(e => JsonDocument.Parse(e.Record.custom_data!).RootElement)
        .ToList();

    /// <summary>A network whose loads answer on the next frame; scripts per unit.</summary>
    public SimulatedMediationNetwork UseNetwork(Action<SimulatedNetworkConfig>? configure = null, params (string Unit, string[] Script)[] scripts)
    {
        var config = new SimulatedNetworkConfig
        {
            Seed = 7,
            SdkInitLatencyMs = 0,
            InterstitialCountdownSeconds = 1,
            Defaults = new SimulatedUnitSettings { FillRate = 1, LatencyMinMs = 0, LatencyMaxMs = 0, DisplayFailRate = 0, Networks = new() { "Glimmer Ads" } },
        };
        foreach (var (unit, script) in scripts)
        {
            config.Scripts[unit] = script.ToList();
        }

        configure?.Invoke(config);
        Network = new SimulatedMediationNetwork(config);
        DKAdvertisementManager.Sdk = Network;
        return Network;
    }

    /// <summary>The open answer's ad configuration, as the server sends it.</summary>
    public void AdConfig(string json)
    {
        var config = JsonSerializer.Deserialize<AdConfig>(json)!;
        config.ad_callback_logs = true;
        Core.openResponse!.ad_config = config;
    }

    /// <summary>Remote configuration keys.</summary>
    public static void Remote(params (string Key, string Value)[] pairs) =>
        RemoteConfig.GetInstance().Init(JsonSerializer.Serialize(new
        {
            tag = "test",
            data = new { keys = pairs.Select(p => p.Key).ToArray(), values = pairs.Select(p => p.Value).ToArray() },
        }));

    /// <summary>Creates the manager as the game does, initialises it and runs its first frame (mediation start).</summary>
    public DKAdvertisementManager Start()
    {
        if (Network is null)
        {
            UseNetwork();
        }

        Manager = DKAdvertisementManager.Instance;
        Manager.init(false);
        Host.Step();
        return Manager;
    }

    /// <summary>Steps until the first interstitial request's answer has come (1 s after the SDK is ready).</summary>
    public void StepPastFirstLoad() => Host.StepSeconds(1.5f);

    public void Dispose()
    {
        AdsStatics.Reset();
        CoreSdkStatics.Reset();
        Clock.Reset();
        Storage.UseInMemory();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
