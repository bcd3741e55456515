using DravikCity.CoreSdk;
using DravikCity.Desktop.Rendering;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Loading;
using DravikCity.Platform.Stores;

namespace DravikCity.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The world layouts are parsed while the window opens; the loading scene registers them later. Should this
        // fail, the main thread parses them again when it needs them and reports what it finds. The core's serializers
        // for what it writes at the first focus loss or quit are made there too.
        new Thread(PrepareAhead) { IsBackground = true, Name = "World layouts" }.Start();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.HelpText);
            return 0;
        }

        // A folder the player named but the game cannot use is a mistake to show at once, not a run that saves nothing.
        if (options.DataDirectory is { } dir && !DataDirectory.TryUse(dir, out var reason))
        {
            Console.Error.WriteLine("Cannot use the data folder " + dir + ": " + reason);
            return 1;
        }

        var host = new DesktopHost(options);
        return host.Run(h => Configure(h, options));
    }

    /// <summary>
    /// What the run sets up before its first scene: the desktop stand-ins, the remote values given, the scene to start
    /// and the scripted drivers. Runs on the host's start-up worker, with the stores open, while the window opens.
    /// </summary>
    private static void Configure(DesktopHost host, DesktopOptions options)
    {
        DesktopBrowser.Install();
        foreach (var (key, value) in options.Remote)
        {
            RemoteConfig.Override(key, value);
        }

        var haptics = new DesktopHaptics();
        MMVibrationManager.Device = haptics;
        host.AfterDraw = haptics.Draw;
        if (options.ShowFps)
        {
            var readout = new FrameTimeReadout();
            host.AfterDraw = (w, h) =>
            {
                haptics.Draw(w, h);
                readout.Draw(w, h);
            };
        }

        // The save is open once the host is: the previews move it forward before the loading screen picks the world.
        if (options.World is { } world)
        {
            PreviewSave.OpenWorld(world);
        }
        host.StartScene = options.Demo
            ? engine => DemoScene.Build(engine, options.Seed)
            : engine =>
            {
                // The loading scene does not wait for the world layouts, still being parsed on their own thread: it
                // is built with placeholders in every world's slot, which the shipped worlds' builders then replace,
                // as registering the worlds first would have left them.
                LoadingScene.Register(engine.Scenes);
                engine.Scenes.LoadSceneNow(LoadingScene.BuildIndex);
                if (CoreSdk.QuorvaneCore.Instance is { } core)
                {
                    core.AddAdapters(new DesktopAttribution());

                    // An unfocused window is not a stopped app: workers keep buying and the time-spent ping fires.
                    core.SendsWhileUnfocused = true;
                }

                WorldScenes.Register(engine.Scenes);
            };
        if (options.Autoplay)
        {
            var player = new ScriptedPlayer();
            host.BeforeStep = (engine, dt) =>
            {
                // Fast-forward: the extra frames are simulated without being drawn.
                for (var i = 1; i < options.Speed; i++)
                {
                    player.Drive(engine);
                    engine.Step(dt);
                }

                player.Drive(engine);
            };
        }

        if (options.OpenMap || options.RideScooter)
        {
            var shortcuts = new CityShortcuts(options.OpenMap, options.RideScooter);
            var before = host.BeforeStep;
            host.BeforeStep = (engine, dt) =>
            {
                before?.Invoke(engine, dt);
                shortcuts.Drive();
            };
        }

        if (options.ForceInterstitial || options.ForceRewarded)
        {
            var preview = new AdPreview(options.ForceRewarded);
            var before = host.BeforeStep;
            host.BeforeStep = (engine, dt) =>
            {
                before?.Invoke(engine, dt);
                preview.Drive();
            };
        }

        if (options.UpgradePanel)
        {
            var visit = new UpgradePadVisit();
            var before = host.BeforeStep;
            host.BeforeStep = (engine, dt) =>
            {
                before?.Invoke(engine, dt);
                visit.Drive(engine);
            };
        }

        if (options.Shop || options.SummerPopup)
        {
            var preview = new ShellPreview(summer: options.SummerPopup, shopCategory: options.ShopCategory);
            var before = host.BeforeStep;
            host.BeforeStep = (engine, dt) =>
            {
                before?.Invoke(engine, dt);
                preview.Drive(engine);
            };
        }

        if (options.Preview is { } feature)
        {
            var preview = new FeaturePreview(feature);
            preview.Prepare();
            var before = host.BeforeStep;
            host.BeforeStep = (engine, dt) =>
            {
                before?.Invoke(engine, dt);
                preview.Drive(engine);
            };
        }
    }

    private static void PrepareAhead()
    {
        try
        {
            _ = WorldLayoutLoader.Shipped;
        }
        catch (Exception)
        {
            // Left to the main thread, which logs it.
        }

        try
        {
            QuorvaneCore.PrepareSerializers();
        }
        catch (Exception)
        {
            // Built again where they are first used, which reports any fault.
        }
    }
}
