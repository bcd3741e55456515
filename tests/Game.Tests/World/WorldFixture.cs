using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.World;

/// <summary>
/// A fresh process for the world scenes: in-memory stores, default remote configuration, no class-level state, a
/// fixed device clock, the game's scenes registered on a headless engine. <see cref="Relaunch"/> quits and starts a
/// new engine on the same stores, as closing and opening the game would.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    private readonly Dictionary<string, string> _remote = new();
    private UiPointer? _pointer;

    public WorldFixture(float delta = 0.02f)
    {
        Delta = delta;
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        PlatformConsole.Output = (_, _) => { };
        Errors.Clear();
        EngineLog.Sink = (tag, message, error) =>
        {
            if (error)
            {
                Errors.Add("<" + tag + "> " + message);
            }
        };
        Storage.UseInMemory();
        Clock.Set(() => 1_900_000_000_000L, () => new DateTime(2030, 3, 1, 12, 0, 0, DateTimeKind.Local));
        ResetProcess();
        Host = NewHost();
    }

    public float Delta { get; }

    public HeadlessHost Host { get; private set; }

    public Engine Engine => Host.Engine;

    /// <summary>Error lines the engine log received.</summary>
    public List<string> Errors { get; } = new();

    public BuiltWorld World => WorldSceneBuilder.Last ?? throw new InvalidOperationException("No world was built.");

    /// <summary>Sets a remote value (seen by the next world scene that opens).</summary>
    public void SetRemote(string key, string value)
    {
        _remote[key] = value;
        var keys = string.Join(",", _remote.Keys.Select(k => "\"" + k + "\""));
        var values = string.Join(",", _remote.Values.Select(v => "\"" + v + "\""));
        RemoteConfig.GetInstance().Init("{\"data\":{\"keys\":[" + keys + "],\"values\":[" + values + "]}}");
    }

    /// <summary>Opens a world's scene at once.</summary>
    public BuiltWorld Open(int world)
    {
        Host.LoadScene(GameManager.WorldBuildIndex(world));
        return World;
    }

    /// <summary>Opens a layout made for a test (registered under a build index of its own).</summary>
    public BuiltWorld OpenCustom(WorldLayout layout)
    {
        const int customIndex = 40;
        Engine.Scenes.Register(customIndex, "Custom", engine => WorldSceneBuilder.Build(engine, layout));
        Host.LoadScene(customIndex);
        return World;
    }

    /// <summary>Saves a building as standing and fully paid, as a purchase would have.</summary>
    public static void SaveBought(int buildingId, int price)
    {
        SaveFile.Save(string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, buildingId), new GeneratorData(0, true));
        SaveFile.SaveInt(string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, buildingId), price);
    }

    /// <summary>Saves progress as if the districts before <paramref name="cityLevel"/> were finished in this world.</summary>
    public static void SaveProgress(int world, int cityLevel, int localLevel)
    {
        GameManager.CityNo = world;
        CityController.CityLevel = cityLevel;
        Preferences.SetInt(Text(world) + WorldKeys.CityLevel, localLevel);
        if (cityLevel > 0)
        {
            CityController.BuildingTutorialCompleted = true;
            CityController.UpgradeTutorialCompleted = true;
        }
    }

    /// <summary>Opens the first world with its first district finished and the first <paramref name="bought"/> buildings standing.</summary>
    public BuiltWorld OpenWithFirstDistrictFinished(int bought = 6)
    {
        SaveProgress(0, 1, 1);
        int[] prices = { 1000, 2000, 3500, 5000, 7000, 10000 };
        for (var id = 0; id < bought; id++)
        {
            SaveBought(id, prices[id]);
        }

        return Open(0);
    }

    /// <summary>
    /// Gives the open world the real request queue, offline, with its list of waiting events full as a long offline
    /// session has it, in place of the fixture's list: each event is then dropped at once, so an allocation check
    /// measures the game's own work and not the test's list.
    /// </summary>
    public void UseFullOfflineQueue()
    {
        QuorvaneCore.EventSinkFactory = null;
        new GameObject(nameof(QuorvaneCore), Engine).AddComponent<QuorvaneCore>();
        for (var i = 0; i < QuorvaneCore.MAX_FAILED_COUNT + 5; i++)
        {
            Quorvane.Event("warm", 1);
            Step();
            Storage.FlushAll();
        }
    }

    /// <summary>Puts money notes on the avatar's stack and the avatar on a point, inside whatever area lies there.</summary>
    public void Carry(int notes)
    {
        var player = World.Player;
        player.moneyBag!.AddMoneyInstant(notes, false, false);
    }

    public void Teleport(System.Numerics.Vector3 point) => World.Player.transform.position = point;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The UI's pointer for this engine, as the window host runs it before each step.</summary>
    public UiPointer Pointer => _pointer ??= new UiPointer(Engine);

    /// <summary>One frame with the pointer at a window point (pixels, y up) held or not, handed to the UI before the step.</summary>
    public void PointerFrame(System.Numerics.Vector2 screen, bool held)
    {
        Engine.Input.BeginFrame();
        Engine.Input.SetPointer(screen, held);
        Pointer.Process(Delta);
        Host.Step();
    }

    /// <summary>Taps a window point as a player would: down in one frame, up in the next.</summary>
    public void Tap(System.Numerics.Vector2 screen)
    {
        PointerFrame(screen, true);
        PointerFrame(screen, false);
    }

    /// <summary>Taps the middle of a UI element where the last layout put it.</summary>
    public void Tap(UiRect element)
    {
        Engine.Ui.Layout(Engine.Input.ScreenSize);
        Tap(ScreenCentre(element));
    }

    /// <summary>The middle of a laid-out element in window pixels.</summary>
    public static System.Numerics.Vector2 ScreenCentre(UiRect element) =>
        element.CanvasBounds().center * (element.Canvas?.scaleFactor ?? 1f);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Quits the game (quit callbacks, stores written) and starts it again in a new engine.</summary>
    public void Relaunch()
    {
        Engine.Quit();
        ResetProcess();
        Host = NewHost();
        _pointer = null;
    }

    public void Dispose()
    {
        Engine.Quit();
        CoreSdkStatics.Reset();
        ShellStatics.Reset();
        CityStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        EngineLog.ResetSink();
        Clock.Reset();
        Storage.UseInMemory();
    }

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    // What a new process starts with; the stores stay.
    private void ResetProcess()
    {
        ShellStatics.Reset();
        // The world tests answer rewarded requests themselves; the ad glue's own tests play real ads.
        AdsManager.HoldRewardedForTests = true;
        CityStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        Rng.InitState(11);
        if (_remote.Count > 0)
        {
            var keys = string.Join(",", _remote.Keys.Select(k => "\"" + k + "\""));
            var values = string.Join(",", _remote.Values.Select(v => "\"" + v + "\""));
            RemoteConfig.GetInstance().Init("{\"data\":{\"keys\":[" + keys + "],\"values\":[" + values + "]}}");
        }
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(Delta);
        WorldScenes.RegisterAll(host.Engine.Scenes);
        return host;
    }
}
