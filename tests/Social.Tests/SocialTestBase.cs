using System.Text.Json;
using System.Text.Json.Nodes;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

/// <summary>
/// A core with test settings, memory-only stores, a fresh social facade and a loopback server that both
/// environments point at.
/// </summary>
[Collection("Statics")]
public abstract class SocialTestBase : IAsyncLifetime
{
    public const string GameId = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    public const string Secret = "fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210";
    public const string Api = "/proxy/api/v1";

    protected ScriptedServer Server { get; private set; } = null!;

    protected QuorvaneCore Core { get; private set; } = null!;

    /// <summary>Error lines of the tagged logger, as "&lt;tag&gt; message".</summary>
    protected List<string> ErrorLines { get; } = [];

    protected List<string> InfoLines { get; } = [];

    public virtual async Task InitializeAsync()
    {
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        Storage.UseInMemory();
        var dir = Directory.CreateTempSubdirectory("dravik-social-tests-").FullName;
        DataDirectory.Use(dir);
        var settings = Path.Combine(dir, "core-settings.json");
        File.WriteAllText(settings, "{\"gameID\":\"" + GameId + "\",\"gameSecret\":\"" + Secret + "\"}");
        QuorvaneSettings.Path = settings;
        Core = new GameObject("QuorvaneCore", new Engine()).AddComponent<QuorvaneCore>();

        // The core's offline start-up loads the default remote configuration and log level once its engine runs; let it
        // finish first so it cannot replace the test's own values mid-test.
        var loaded = false;
        Core.OnRemoteConfigLoaded += () => loaded = true;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!loaded && DateTime.UtcNow < deadline)
        {
            Core.gameObject.Engine.Step(0f);
            SpinWait.SpinUntil(() => Core.gameObject.Engine.MainLoop.PendingCount > 0, 5);
        }

        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        PlatformConsole.Output = (level, line) =>
        {
            lock (ErrorLines)
            {
                (level == ConsoleLevel.Error ? ErrorLines : InfoLines).Add(line);
            }
        };
        Social.Reset();
        Server = await ScriptedServer.StartAsync(Secret);
        SocialHostSettings.Use(QuorvaneEnvironment.Production, SocialHosts.Local(Server.BaseUrl));
        SocialHostSettings.Use(QuorvaneEnvironment.Development, SocialHosts.Local(Server.BaseUrl));
        Remote(("social_player_timeout", RoomyTimeout), ("team_base_timeout", RoomyTimeout), ("team_health_check_timeout", RoomyTimeout));
    }

    /// <summary>
    /// The time-out, in seconds, of requests a test expects to be answered. The loopback server answers in
    /// milliseconds, but on a loaded machine a request can take a second or more of wall time, so only the tests
    /// about time-outs set short ones, and against a server that stalls far longer.
    /// </summary>
    protected const string RoomyTimeout = "30";

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        SocialHostSettings.Reset();
        Social.Reset();
        CoreSdkStatics.Reset();
    }

    /// <summary>Sets remote-configuration values.</summary>
    protected static void Remote(params (string Key, string Value)[] values)
    {
        var data = new JsonObject
        {
            ["keys"] = new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v.Key)).ToArray()),
            ["values"] = new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v.Value)).ToArray()),
        };
        RemoteConfig.GetInstance().Init(new JsonObject { ["tag"] = "test", ["data"] = data }.ToJsonString());
    }

    protected static JsonElement Body(RecordedRequest request) => JsonDocument.Parse(request.Body).RootElement;

    protected int ErrorCount(string tag)
    {
        lock (ErrorLines)
        {
            return ErrorLines.Count(l => l.StartsWith("<" + tag + "> ", StringComparison.Ordinal));
        }
    }

    protected const string ProfileJson =
        "{\"player_name\":\"Ada\",\"country\":\"DE\",\"social_id\":\"s-1\",\"profile_picture\":null,\"level\":9000000000," +
        "\"team\":{\"team_id\":\"t-1\",\"name\":\"Owls\"},\"stats\":[{\"stat_meta_id\":\"gold\",\"value\":5},{\"stat_meta_id\":\"gold\",\"value\":6}]}";
}
