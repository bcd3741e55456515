using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// The core SDK alone in a headless host, its data folder a temporary one of its own and its API host given (empty
/// plays offline), stepped until its start-up is over. The request queue's benchmarks start from here.
/// </summary>
internal sealed class BenchCore
{
    private BenchCore(HeadlessHost host, QuorvaneCore core, string dir)
    {
        Host = host;
        Core = core;
        Dir = dir;
    }

    public HeadlessHost Host { get; }

    public QuorvaneCore Core { get; }

    public string Dir { get; }

    public static BenchCore Start(string name, string apiHost)
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        var dir = Path.Combine(Path.GetTempPath(), "dravik-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataDirectory.Use(dir);
        Storage.UseInMemory();
        var settings = Path.Combine(dir, "core-settings.json");
        File.WriteAllText(settings, "{\"gameID\":\"bench\",\"gameSecret\":\"bench\",\"apiHost\":\"" + apiHost + "\"}");
        QuorvaneSettings.Path = settings;

        var host = new HeadlessHost(1f / 60f);
        QuorvaneCore core;
        using (host.Engine.BeginBuild())
        {
            core = new GameObject("QuorvaneCore", host.Engine).AddComponent<QuorvaneCore>();
        }

        // Online the open request's answer comes back in real time, so the frames give it a moment.
        for (var i = 0; i < 20_000 && !core.sdkIsReady; i++)
        {
            host.Step();
            if (apiHost.Length > 0)
            {
                Thread.Sleep(1);
            }
        }

        return core.sdkIsReady ? new BenchCore(host, core, dir) : throw new InvalidOperationException("The core never became ready.");
    }

    public void Stop()
    {
        Host.Engine.Quit();
        CoreSdkStatics.Reset();
        Storage.UseInMemory();
        Directory.Delete(Dir, recursive: true);
    }
}
