using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

/// <summary>A fresh headless engine with memory stores, a fixed device clock and every static of the game reset.</summary>
public sealed class ShellFixture : IDisposable
{
    public static readonly DateTime LocalStart = new(2030, 6, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly string _dir;
    private DateTime _now = LocalStart;

    public ShellFixture(float delta = 0.25f)
    {
        _dir = Path.Combine(Path.GetTempPath(), "dravik-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.UseInMemory();
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        QuorvaneSettings.Path = Path.Combine(_dir, "no-settings.json");
        CityStatics.Reset();
        ShellStatics.Reset();
        // Shell tests answer rewarded requests themselves; the ad glue's own tests play real ads.
        AdsManager.HoldRewardedForTests = true;
        RemoteVariables.ResetToInitialValues();
        Clock.Set(() => new DateTimeOffset(_now).ToUnixTimeMilliseconds(), () => _now);
        Host = new HeadlessHost(delta);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>Moves the device clock (local and UTC together).</summary>
    public void Advance(TimeSpan span) => _now += span;

    public DateTime Now => _now;

    /// <summary>Creates the core SDK the way the loading scene does.</summary>
    public QuorvaneCore CreateCore() => new GameObject(nameof(QuorvaneCore), Engine).AddComponent<QuorvaneCore>();

    /// <summary>The events recorded so far (recorded in memory in place of the request queue).</summary>
    public IReadOnlyList<QueuedEvent> Events => ((EventQueue)QuorvaneCore.Instance!.EventSink).Items;

    /// <summary>Puts keys into the remote configuration and reads the tunables again.</summary>
    public static void Remote(params (string Key, string Value)[] pairs)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new
        {
            tag = "test",
            data = new { keys = pairs.Select(p => p.Key).ToArray(), values = pairs.Select(p => p.Value).ToArray() },
        });
        RemoteConfig.GetInstance().Init(json);
        RemoteVariables.GetRemotes();
    }

    /// <summary>Registers the shell's scenes and opens the world scene of a world number at once.</summary>
    public void OpenWorld(int world)
    {
        DravikCity.Game.Shell.Loading.LoadingScene.Register(Engine.Scenes);
        Host.LoadScene(GameManager.WorldBuildIndex(world));
    }

    public IEnumerable<string> EventNames => Events.Select(e => e.Record.type!);

    public void ClearEvents() => ((EventQueue)QuorvaneCore.Instance!.EventSink).Clear();

    public void Dispose()
    {
        CoreSdkStatics.Reset();
        CityStatics.Reset();
        ShellStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        Clock.Reset();
        Storage.UseInMemory();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One event in a compact form: name@level {s: k=v, ...} {i: ...} {d: ...}.</summary>
    public static string Describe(QuorvaneEventData e)
    {
        var s = new List<string>();
        var i = new List<string>();
        var d = new List<string>();
        for (var n = 1; n <= 8; n++)
        {
            var (sk, sv) = e.StringSlot(n);
            if (sk is not null)
            {
                s.Add(n + ":" + sk + "=" + sv);
            }

            var (ik, iv) = e.IntSlot(n);
            if (ik is not null)
            {
                i.Add(n + ":" + ik + "=" + iv.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            var (dk, dv) = e.DoubleSlot(n);
            if (dk is not null)
            {
                d.Add(n + ":" + dk + "=" + dv.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        var text = e.type + "@" + e.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s.Count > 0)
        {
            text += " s{" + string.Join(",", s) + "}";
        }

        if (i.Count > 0)
        {
            text += " i{" + string.Join(",", i) + "}";
        }

        if (d.Count > 0)
        {
            text += " d{" + string.Join(",", d) + "}";
        }

        return text;
    }
}

/// <summary>The social-platform SDK as a recorder of app events.</summary>
public sealed class RecordingSocialPlatform : ISocialPlatformQuorvaneAdapter
{
    public bool IsInitialized { get; set; } = true;

    public List<string> AppEvents { get; } = new();

    public void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters) =>
        AppEvents.Add(parameters is null ? name : name + " {" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + "}");

    public void LogAdImpression(double revenue, string currency)
    {
    }

    public void LogPurchase(float amount, string currency)
    {
    }
}
