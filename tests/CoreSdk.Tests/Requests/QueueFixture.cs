using System.Diagnostics;
using System.Text.Json;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

/// <summary>
/// A core SDK posting to a real loopback server: a temporary data directory that survives a simulated kill, a
/// stepped game clock and wall clock, and frames stepped until the server has seen what a test waits for.
/// </summary>
public abstract class QueueFixture : IAsyncLifetime
{
    public const string GameId = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    public const string Secret = "fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210";
    protected const long StartMs = 1_800_000_000_000L;
    protected const float Delta = 0.1f;

    private bool _started;
    private readonly string _dir = Directory.CreateTempSubdirectory("dravik-queue-").FullName;

    protected ScriptedServer Server { get; private set; } = null!;

    protected Engine Engine { get; private set; } = null!;

    protected QuorvaneCore Core { get; private set; } = null!;

    protected long NowMs { get; set; } = StartMs;

    protected List<string> Log { get; } = new();

    protected string DataDir => _dir;

    public virtual async Task InitializeAsync()
    {
        Server = await ScriptedServer.StartAsync(Secret);
        Server.On("/health_check", ScriptedResponse.Json("{\"retry_period\":300,\"retry_count\":4}"));
        Server.On("/v3/event/retrieve", ScriptedResponse.Json("{\"events\":[]}"));
        Server.On("/v3/event", ScriptedResponse.Json("{}"));
        Server.On("/v3/session", ScriptedResponse.Json("{}"));
        Server.On("/v3/monitoring", ScriptedResponse.Json("{}"));
        Server.On("/v3/open", ScriptedResponse.Empty(500));
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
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
    }

    /// <summary>A fresh process on the same data directory: statics reset, a new engine and a new core.</summary>
    protected QuorvaneCore StartCore(string? host = null, Action<QuorvaneCore>? before = null)
    {
        // The queue file is written off the game thread a moment after its frame: a kill of the old process lands
        // once that write is done (a kill during it would lose that frame as well).
        if (_started)
        {
            Storage.FlushAll();
        }

        CoreSdkStatics.Reset();
        EngineLog.ResetSink();
        DataDirectory.Use(_dir);

        // The preferences outlive a kill as the stored file would; the first start begins with none.
        if (!_started)
        {
            Storage.UseInMemory();
            _started = true;
        }

        Clock.Set(() => NowMs);
        PlatformConsole.Output = (_, line) =>
        {
            lock (Log)
            {
                Log.Add(line);
            }
        };
        var settings = Path.Combine(_dir, "core-settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new { gameID = GameId, gameSecret = Secret, apiHost = host ?? Server.BaseUrl }));
        QuorvaneSettings.Path = settings;
        Engine = new Engine();
        using (Engine.BeginBuild())
        {
            Core = new GameObject("QuorvaneCore", Engine).AddComponent<QuorvaneCore>();
            Core.eventRequestTimeoutSeconds = 1;
            before?.Invoke(Core);
        }

        return Core;
    }

    /// <summary>Starts a core and steps until its start-up is over (open answered or given up).</summary>
    protected QuorvaneCore StartReadyCore(string? host = null, Action<QuorvaneCore>? before = null)
    {
        var core = StartCore(host, before);
        Assert.True(RunUntil(() => core.sdkIsReady), "the start-up did not finish");
        return core;
    }

    /// <summary>One frame: the wall clock moves with the game clock.</summary>
    protected void Step(float delta = Delta)
    {
        NowMs += (long)(delta * 1000);
        Engine.Step(delta);
    }

    protected void StepSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += Delta)
        {
            Step();
        }
    }

    /// <summary>Steps frames until the condition holds; the server answers in real time, so frames give it a moment.</summary>
    protected bool RunUntil(Func<bool> condition, double realSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>Like <see cref="RunUntil"/>, but the clocks stand still, so nothing falls due for a retry meanwhile.</summary>
    protected bool RunUntilFrozen(Func<bool> condition, double realSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Engine.Step(0f);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>Steps frames for a stretch of real time, so answers in flight come back (no clock advance).</summary>
    protected void Settle(double realSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Engine.Step(0f);
            Thread.Sleep(2);
        }
    }

    protected static void Record(string type, int n = -1) =>
        Quorvane.Event(type, 1, n >= 0 ? Params.New().Set("n", n) : null);

    /// <summary>The envelopes posted to a path, with the record inside each read out.</summary>
    protected IReadOnlyList<Posted> PostsTo(string path) => Server.RequestsTo(path).Select(Posted.From).ToList();

    /// <summary>The game's own events posted (the core's own start-up events left out).</summary>
    protected IReadOnlyList<Posted> EventPosts(string type) => PostsTo("/v3/event").Where(p => p.Type == type).ToList();

    /// <summary>The queue file once the background writer has written what the frames so far handed it.</summary>
    protected string? QueueFileText()
    {
        Storage.FlushAll();
        var path = Path.Combine(_dir, "QUORVANE_DATA_QUEUE_");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    protected List<JsonElement> QueueFileEntries()
    {
        var text = QueueFileText();
        if (text is null)
        {
            return new List<JsonElement>();
        }

        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("queue").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>One envelope as the server received it.</summary>
    public sealed record Posted(string Body, JsonElement Record, long SessionId, bool IsOffline, bool IsFail, bool SignatureValid)
    {
        public string? Type => Record.TryGetProperty("type", out var t) ? t.GetString() : null;

        public int Order => Record.GetProperty("order").GetInt32();

        public long RealSession => Record.GetProperty("real_session_id").GetInt64();

        public long CreateDate => Record.GetProperty("create_date").GetInt64();

        public int N => Record.TryGetProperty("value_int1", out var v) ? v.GetInt32() : -1;

        public static int NOf(QuorvaneRequest request) =>
            JsonDocument.Parse(request.data).RootElement.TryGetProperty("value_int1", out var v) ? v.GetInt32() : -1;

        public static Posted From(RecordedRequest r)
        {
            using var envelope = JsonDocument.Parse(r.Body);
            var root = envelope.RootElement;
            var data = root.GetProperty("data").GetString() ?? "";
            var record = data.Length == 0 ? default : JsonDocument.Parse(data).RootElement.Clone();
            return new Posted(r.Body, record, root.GetProperty("current_session_id").GetInt64(), root.GetProperty("is_offline").GetBoolean(),
                root.GetProperty("is_fail").GetBoolean(), r.SignatureValid);
        }
    }
}
