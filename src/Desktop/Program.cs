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

        var host = new DesktopHost(options);
        host.StartScene = options.Demo
            ? engine => DemoScene.Build(engine, options.Seed)
            : engine =>
            {
                LoadingScene.Register(engine.Scenes);
                engine.Scenes.LoadSceneNow(LoadingScene.BuildIndex);
            };
        return host.Run();
    }
}
