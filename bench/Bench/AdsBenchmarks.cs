using BenchmarkDotNet.Attributes;
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// The ad layer's steady frame: the manager draining its queue and the simulated network ticking, with the banner
/// shown and an interstitial and a rewarded ad loaded and waiting, then with the interstitial or the rewarded ad on
/// screen counting down. The memory diagnoser must show 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class AdsBenchmarks
{
    public const int FramesPerInvoke = 100;

    private HeadlessHost _host = null!;

    [Params("none", "interstitial", "rewarded")]
    public string OnScreen { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        CoreSdkStatics.Reset();
        AdsStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        Storage.UseInMemory();
        _host = new HeadlessHost(1f / 60f);
        new GameObject(nameof(QuorvaneCore), _host.Engine).AddComponent<QuorvaneCore>();
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "bench", InterstitialAdUnitAndroid = "inter", RewardedAdUnitAndroid = "rw", BannerAdUnitAndroid = "banner",
        };
        var network = new SimulatedMediationNetwork(new SimulatedNetworkConfig
        {
            Seed = 1,
            SdkInitLatencyMs = 0,
            InterstitialCountdownSeconds = 1_000_000,
            RewardedCountdownSeconds = 1_000_000,
            Defaults = new SimulatedUnitSettings { FillRate = 1, LatencyMinMs = 0, LatencyMaxMs = 0, DisplayFailRate = 0 },
        });
        DKAdvertisementManager.Sdk = network;
        var manager = DKAdvertisementManager.Instance;
        manager.init(false);
        _host.StepSeconds(3f);
        manager.loadBanner(true);
        _host.StepSeconds(3f);
        if (OnScreen == "interstitial")
        {
            manager.showInterstitial(DravikCity.Ads.Records.DravikInterstitialAd.InterstitialAdSource.Other);
        }
        else if (OnScreen == "rewarded")
        {
            manager.showRewardedVideo(DravikCity.Ads.Records.DravikRewardedAd.RewardedAdCategory.Other,
                DravikCity.Ads.Records.DravikRewardedAd.RewardedAdSource.Other, "bench");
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
