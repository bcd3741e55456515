using BenchmarkDotNet.Attributes;
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// The ad layer's steady frame: the manager draining its queue and the simulated network ticking, first with an
/// interstitial loaded and waiting, then with one on screen counting down. The memory diagnoser must show 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class AdsBenchmarks
{
    public const int FramesPerInvoke = 100;

    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool AdOnScreen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CoreSdkStatics.Reset();
        AdsStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        Storage.UseInMemory();
        _host = new HeadlessHost(1f / 60f);
        new GameObject(nameof(QuorvaneCore), _host.Engine).AddComponent<QuorvaneCore>();
        DravikMediationIds.Current = new DravikMediationIds { AppKey = "bench", InterstitialAdUnitAndroid = "inter" };
        var network = new SimulatedMediationNetwork(new SimulatedNetworkConfig
        {
            Seed = 1,
            SdkInitLatencyMs = 0,
            InterstitialCountdownSeconds = 1_000_000,
            Defaults = new SimulatedUnitSettings { FillRate = 1, LatencyMinMs = 0, LatencyMaxMs = 0, DisplayFailRate = 0 },
        });
        DKAdvertisementManager.Sdk = network;
        var manager = DKAdvertisementManager.Instance;
        manager.init(false);
        _host.StepSeconds(3f);
        if (AdOnScreen)
        {
            manager.showInterstitial(DravikCity.Ads.Records.DravikInterstitialAd.InterstitialAdSource.Other);
        }

        // Let the display, the revenue fan-out and the first sound reset settle.
        _host.StepSeconds(5f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Engine.Quit();
        AdsStatics.Reset();
        CoreSdkStatics.Reset();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void AdLayerFrame() => _host.Step(FramesPerInvoke);
}
