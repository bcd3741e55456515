using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk.Tests;

/// <summary>
/// A fresh core SDK per test: statics reset, in-memory preferences, a temporary data directory, a settable clock and
/// the console captured into a list.
/// </summary>
public abstract class CoreFixture : IDisposable
{
    protected const long StartMs = 1_700_000_000_000L;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-core-" + Guid.NewGuid().ToString("N"));

    protected CoreFixture()
    {
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        EngineLog.ResetSink();
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.UseInMemory();
        NowMs = StartMs;
        Clock.Set(() => NowMs);
        PlatformConsole.Output = (level, line) => Console.Add((level, line));
        Engine = new Engine();
    }

    protected long NowMs { get; set; }

    protected List<(ConsoleLevel Level, string Line)> Console { get; } = new();

    protected Engine Engine { get; }

    protected string DataDir => _dir;

    protected IReadOnlyList<QueuedEvent> Queue => ((EventQueue)QuorvaneCore.Instance!.EventSink).Items;

    protected static RemoteConfig Remote => RemoteConfig.GetInstance();

    /// <summary>Creates the core the way the loading scene does, optionally with fields set before it wakes.</summary>
    protected QuorvaneCore CreateCore(Action<QuorvaneCore>? before = null)
    {
        QuorvaneCore core;
        using (Engine.BeginBuild())
        {
            core = new GameObject("QuorvaneCore").AddComponent<QuorvaneCore>();
            before?.Invoke(core);
        }

        return core;
    }

    /// <summary>A configuration text with the given pairs, as the open answer carries it.</summary>
    protected static string ConfigJson(string tag, params (string Key, string Value)[] pairs)
    {
        var keys = string.Join(",", pairs.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Key)));
        var values = string.Join(",", pairs.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Value)));
        return "{\"tag\":\"" + tag + "\",\"data\":{\"keys\":[" + keys + "],\"values\":[" + values + "]}}";
    }

    public virtual void Dispose()
    {
        CoreSdkStatics.Reset();
        EngineLog.ResetSink();
        Clock.Reset();
        Storage.Reopen();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
