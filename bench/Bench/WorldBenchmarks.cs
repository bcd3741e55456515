using BenchmarkDotNet.Attributes;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// The first world as a player who has built it all sees it: every building bought, every pile full, its people
/// walking the streets, the camera following the avatar. The memory diagnoser must show 0 B per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorldBenchmarks
{
    public const int FramesPerInvoke = 100;
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;

    /// <summary>The avatar stands on the last district's upgrade pad with the upgrade panel open.</summary>
    [Params(false, true)]
    public bool UpgradePanelOpen { get; set; }

    /// <summary>With both pick-up boosts running and their badges counting down.</summary>
    [Params(false, true)]
    public bool Boosted { get; set; }

    [GlobalSetup]
    public void Setup() => _host = OpenBuiltUpWorld(UpgradePanelOpen, Boosted);

    /// <summary>A fresh process with the first world built up and settled, ready to measure.</summary>
    internal static HeadlessHost OpenBuiltUpWorld(bool upgradePanelOpen = false, bool boosted = false)
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        Storage.UseInMemory();
        ShellStatics.Reset();
        CityStatics.Reset();
        RemoteVariables.Load();
        Rng.InitState(3);

        var layout = BuiltUpSave.WriteFirstWorld();

        var host = new HeadlessHost(Frame);
        WorldScenes.RegisterAll(host.Engine.Scenes);
        host.LoadScene(GameManager.WorldBuildIndex(0));

        // Settle: first frames, pop-ins, the save of the restored piles and the pedestrians' first walks.
        host.StepSeconds(5f);

        var world = WorldSceneBuilder.Last!;
        foreach (var (id, b) in world.Buildings)
        {
            if (b.gameObject.activeInHierarchy && (b.generator is not { Full: true } || !b.Purchased))
            {
                throw new InvalidOperationException("Building " + id + " is not bought with a full pile.");
            }
        }

        if (upgradePanelOpen)
        {
            world.Player.transform.position = world.Districts[layout.Districts[^2].Id].upgradeZone!.transform.position;
            host.StepSeconds(2f);
            if (!DravikCity.Game.City.Upgrades.isActive)
            {
                throw new InvalidOperationException("The upgrade panel did not open.");
            }
        }

        if (boosted)
        {
            // Long boosts, so they run through every measured frame; the tutorial has been seen.
            GameManager.BoosterTutorialStage = GameManager.BoosterTutorialFinished;
            BoosterPrefabs.Booster(BoosterType.unlimited_capacity, new BoosterLayout { Name = "Bench", BoostTime = 100000 }).Activate();
            BoosterPrefabs.Booster(BoosterType.x2, new BoosterLayout { Name = "Bench", BoostTime = 100000 }).Activate();
            host.StepSeconds(2f);
        }

        var people = host.Engine.FindObjectsOfType<NPC>().Length;
        Console.WriteLine("// built-up world: " + world.Buildings.Count + " buildings, " + people + " pedestrians, "
            + MoneyPool.instance!.CountInUse() + " items in piles");
        return host;
    }

    /// <summary>One frame of the built-up first world.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void BuiltUpWorldFrame() => _host.Step(FramesPerInvoke);

    [GlobalCleanup]
    public void Cleanup() => _host.Engine.Quit();
}
