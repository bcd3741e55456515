using DravikCity.Game.Content;
using DravikCity.Game.Shell.Loading;

namespace DravikCity.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        DesktopBrowser.Install();
        var host = new DesktopHost(options);
        host.StartScene = options.Demo
            ? engine => DemoScene.Build(engine, options.Seed)
            : engine =>
            {
                WorldScenes.RegisterAll(engine.Scenes);
                engine.Scenes.LoadSceneNow(LoadingScene.BuildIndex);
                CoreSdk.QuorvaneCore.Instance?.AddAdapters(new DesktopAttribution());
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

        if (options.ForceInterstitial)
        {
            var preview = new AdPreview();
            var before = host.BeforeStep;
            host.BeforeStep = (engine, dt) =>
            {
                before?.Invoke(engine, dt);
                preview.Drive();
            };
        }

        return host.Run();
    }
}
