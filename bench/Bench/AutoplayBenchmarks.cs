using BenchmarkDotNet.Attributes;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Loading;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// The desktop's fast autoplay without the window: the game starts at its loading scene (core SDK, analytics and its
/// queue file included), opens the first world, and the scripted player plays it at 30 simulated frames per step
/// with the stores on disk. Measured per simulated frame after a minute of play; the memory column counts every
/// thread, the store writer's included, and must show 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AutoplayBenchmarks
{
    public const int FramesPerStep = 30;
    public const int StepsPerInvoke = 4;
    private const float Frame = 1f / 60f;

    private readonly ScriptedPlayer _player = new();
    private HeadlessHost _host = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        ShellStatics.Reset();
        CityStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        Rng.InitState(5);
        _dir = Path.Combine(Path.GetTempPath(), "dravik-bench-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Storage.UseInMemory();
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();

        // Offline, as a machine without the network plays: every analytics event goes to the queue file.
        var settings = Path.Combine(_dir, "core-settings.json");
        File.WriteAllText(settings, "{\"gameID\":\"bench\",\"gameSecret\":\"bench\",\"apiHost\":\"\"}");
        QuorvaneSettings.Path = settings;

        _host = new HeadlessHost(Frame);
        WorldScenes.RegisterAll(_host.Engine.Scenes);
        _host.LoadScene(LoadingScene.BuildIndex);
        for (var i = 0; i < 60 * 60 && WorldSceneBuilder.Last is null; i++)
        {
            _host.Step();
        }

        if (WorldSceneBuilder.Last is null)
        {
            throw new InvalidOperationException("The loading scene never opened a world.");
        }

        // Warm-up: a minute of play, so the first purchases, pools and buffers are behind us.
        for (var i = 0; i < 60 * 60 / FramesPerStep; i++)
        {
            Play();
        }

        Console.WriteLine("// autoplay: world " + GameManager.CityNo + ", district " + CityController.CityLevel + ", "
            + CityController.allPurchasedBuildingLocalCount + " buildings bought");
    }

    /// <summary>One simulated frame of fast scripted play.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerStep * StepsPerInvoke)]
    public void FastAutoplay()
    {
        for (var i = 0; i < StepsPerInvoke; i++)
        {
            Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// autoplay: world " + GameManager.CityNo + ", district " + CityController.CityLevel + ", "
            + CityController.allPurchasedBuildingLocalCount + " buildings bought at the end");
        _host.Engine.Quit();
        CoreSdkStatics.Reset();
        Storage.UseInMemory();
        Directory.Delete(_dir, recursive: true);
    }

    // One step of the desktop's fast-forward: the player drives before every simulated frame.
    private void Play()
    {
        for (var f = 0; f < FramesPerStep; f++)
        {
            _player.Drive(_host.Engine);
            _host.Step();
        }
    }
}
