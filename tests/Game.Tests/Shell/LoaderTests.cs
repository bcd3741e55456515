/*
 * Follows the launch from the loading scene to the saved world. The loader notes the time on its
 * first frame and opens the world only when the core has reported open and more than a minimum
 * time has passed, whichever comes last. The tests count quarter-second frames to hit either side
 * of that limit, for an early and a late core, and for a limit from the remote configuration. They
 * then look at the active scene's index, and one also at the first event.
 */
using DravikCity.CoreSdk;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Loading;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class LoaderTests : IDisposable
{
    // Frames and fixed steps of a quarter second, exact in binary, so the game clock hits the boundaries exactly
    // (a first frame runs in the frame's first fixed step).
    private readonly ShellFixture _f = new(delta: 0.25f);

    public LoaderTests() => _f.Engine.Clock.FixedDeltaTime = 0.25f;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read afresh on each use, since the active scene changes while frames run.
    /// </summary>
    private int Scene => _f.Engine.Scenes.ActiveSceneIndex;

    [Fact]
    public void The_first_world_opens_only_once_more_than_the_minimum_time_has_passed_after_an_early_open_callback()
    {
        LoadingScene.Register(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);
        var loader = _f.Engine.FindObjectOfType<QuorvaneUI>()!;

        // The core is open after two frames, so from here only the minimum time keeps the world
        // back.
        _f.Host.Step(2);
        Assert.True(QuorvaneCore.Instance!.IsOpened);
        Assert.True(loader.IsLoadingGameScene);
        Assert.Equal(0.25f, loader.StartTime);

        // 2.5 s after the noted time is not yet more than 2.5 s.
        _f.Host.Step(9);
        Assert.Equal(2.75f, Time.time);
        Assert.Equal(LoadingScene.BuildIndex, Scene);

        _f.Host.Step();
        Assert.Equal(GameManager.WorldBuildIndex(0), Scene);
        Assert.NotNull(GameManager.instance);
        // The core was made in the loading scene and must outlive it.
        Assert.True(QuorvaneCore.Instance!.IsAlive);
    }

    [Fact]
    public void A_late_open_callback_opens_the_first_world_as_soon_as_it_comes()
    {
        GameObject coreObject = null!;
        _f.Engine.Scenes.Register(LoadingScene.BuildIndex, LoadingScene.Name, engine =>
        {
            coreObject = new GameObject("core", engine);
            // Keeps the core from starting with the scene, so the test chooses when its open
            // callback comes.
            coreObject.SetActive(false);
            var core = coreObject.AddComponent<QuorvaneCore>();
            new GameObject("loader", engine).AddComponent<QuorvaneUI>().core = core;
        });
        // Fills in the world scenes without replacing the loading scene registered above.
        PlaceholderWorldScene.RegisterMissing(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);

        // Well past the 2.5 s minimum, so the loader is now waiting for the core alone.
        _f.Host.StepSeconds(4);
        Assert.Equal(LoadingScene.BuildIndex, Scene);

        // The core starts now; its open callback comes on the frame after its first frame.
        coreObject.SetActive(true);
        _f.Host.Step();
        Assert.Equal(LoadingScene.BuildIndex, Scene);
        _f.Host.Step();
        Assert.Equal(GameManager.WorldBuildIndex(0), Scene);
    }

    [Fact]
    public void The_minimum_time_comes_from_the_remote_configuration()
    {
        ShellFixture.Remote((ShellKeys.MinimumTimeToLoadGameScene, "1"));
        LoadingScene.Register(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);

        // Five frames reach 1.25 s, exactly 1 s after the noted 0.25 s; the sixth goes over.
        _f.Host.Step(5);
        Assert.Equal(LoadingScene.BuildIndex, Scene);
        _f.Host.Step();
        Assert.Equal(GameManager.WorldBuildIndex(0), Scene);
    }

    [Fact]
    public void The_launch_opens_the_saved_world_and_records_the_first_district_start()
    {
        GameManager.CityNo = 3;
        LoadingScene.Register(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);

        Assert.True(_f.Host.RunUntil(() => Scene == GameManager.WorldBuildIndex(3), maxFrames: 100));
        // The world's own first frame records the event, so one more step is needed after its
        // scene opens.
        _f.Host.Step();

        Assert.Equal(new[] { "level_started" }, _f.EventNames);
        // The level is the district number, 1 for a fresh game, and not the saved world 3.
        Assert.Equal(1, _f.Events[0].Record.level);
    }

    [Fact]
    public void The_loader_shows_its_indicator_on_its_first_frame()
    {
        LoadingScene.Register(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);
        // The indicator starts switched off, and a search without inactive objects would not find
        // it.
        var indicator = _f.Engine.FindObjectOfType<LoadingIndicator>(includeInactive: true)!;
        Assert.False(indicator.gameObject.activeSelf);

        _f.Host.Step();

        Assert.True(indicator.gameObject.activeSelf);
    }
}
