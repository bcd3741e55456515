using System.Diagnostics;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Social.Chat;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests.Chat;

/// <summary>
/// A social test with a loopback chat server as the chat host of both environments, and a main loop the test steps
/// itself: network answers are taken with game time standing still, and game time only passes when a test
/// advances it.
/// </summary>
public abstract class ChatTestBase : SocialTestBase
{
    protected const string PlayerPath = Api + "/player";

    protected ChatSocketServer Chat { get; private set; } = null!;

    protected Engine Engine => Core.gameObject.Engine;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Chat = await ChatSocketServer.StartAsync();
        var hosts = new SocialHosts(Server.BaseUrl, Chat.WsBaseUrl, Server.BaseUrl);
        SocialHostSettings.Use(QuorvaneEnvironment.Production, hosts);
        SocialHostSettings.Use(QuorvaneEnvironment.Development, hosts);
    }

    public override async Task DisposeAsync()
    {
        ChatStatics.Reset();
        Chat.DropAll();
        Pump(5);
        await Chat.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>Signs the player in with the profile "s-1" of team "t-1".</summary>
    protected async Task SignInAsync(string profile = ProfileJson)
    {
        Server.On(PlayerPath, ScriptedResponse.Json(profile));
        await Social.Instance.Init(new SocialConfig(QuorvaneEnvironment.Production));
    }

    /// <summary>Starts an operation on the main loop, so its awaits come back there.</summary>
    protected Task<T> Start<T>(Func<Task<T>> operation)
    {
        using (Engine.MainLoop.Enter())
        {
            return operation();
        }
    }

    protected Task Start(Func<Task> operation)
    {
        using (Engine.MainLoop.Enter())
        {
            return operation();
        }
    }

    /// <summary>Runs an operation on the main loop to its end, with game time standing still unless dt is given.</summary>
    protected T Run<T>(Func<Task<T>> operation, float dt = 0)
    {
        var task = Start(operation);
        Until(() => task.IsCompleted, dt);
        return task.GetAwaiter().GetResult();
    }

    protected void Run(Func<Task> operation, float dt = 0)
    {
        var task = Start(operation);
        Until(() => task.IsCompleted, dt);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Does something on the main loop (subscribing, calling a synchronous operation).</summary>
    protected void OnLoop(Action action)
    {
        using (Engine.MainLoop.Enter())
        {
            action();
        }
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> game seconds until the condition holds. The wall-clock limit only
    /// guards against a hung test; nothing waits on it.
    /// </summary>
    protected void Until(Func<bool> condition, float dt = 0, string? what = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException("Never happened: " + (what ?? "the condition") + "; last lines:\n" + string.Join("\n", AllLines().TakeLast(40)));
            }

            Engine.Step(dt);
            Thread.Yield();
        }
    }

    /// <summary>Lets this many game seconds pass in frames of 0.02 s.</summary>
    protected void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / 0.02);
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(0.02f);
        }
    }

    /// <summary>Steps frames with game time standing still.</summary>
    protected void Pump(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(0);
        }
    }

    protected IEnumerable<string> Lines(string tag) =>
        AllLines().Where(l => l.StartsWith("<" + tag + "> ", StringComparison.Ordinal)).ToList();

    protected IReadOnlyList<string> AllLines()
    {
        lock (ErrorLines)
        {
            return InfoLines.Concat(ErrorLines).ToList();
        }
    }
}

/// <summary>The chat's process state back to the start.</summary>
internal static class ChatStatics
{
    public static void Reset()
    {
        TeamChatManager.Reset();
        PersonalNotificationManager.Dispose();
        QuorvaneChat.Reset();
    }
}
