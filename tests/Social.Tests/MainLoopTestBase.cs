using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

/// <summary>
/// Social tests that run the callback-style services as the game does: every operation starts on the engine's main
/// loop and its answers come back there, one frame at a time, while the test steps the engine. Real time moves only
/// when a test steps it.
/// </summary>
public abstract class MainLoopTestBase : SocialTestBase
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    protected Engine Engine => Core.gameObject.Engine;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Remote(("tournament_base_timeout", RoomyTimeout), ("tournament_add_score_timeout", RoomyTimeout), ("tournament_add_scores_timeout", RoomyTimeout),
            ("tournament_health_check_timeout", RoomyTimeout), ("inbox_base_timeout", RoomyTimeout));
        TournamentManager.Reset();
    }

    public override async Task DisposeAsync()
    {
        TournamentManager.Reset();
        Clock.Reset();
        await base.DisposeAsync();
    }

    /// <summary>Runs the start of an operation on the main loop, as game code would.</summary>
    protected void OnMainLoop(Action start)
    {
        using (Engine.MainLoop.Enter())
        {
            start();
        }
    }

    /// <summary>Steps frames without moving real time until the condition holds (network answers arrive meanwhile).</summary>
    protected void PumpUntil(Func<bool> condition, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Engine.Step(0f);
            if (condition())
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Waited in vain for " + what);
            }

            SpinWait.SpinUntil(() => Engine.MainLoop.PendingCount > 0, 20);
        }
    }

    /// <summary>Pumps until the server has received this many requests on the path, then for their answers.</summary>
    protected void PumpUntilRequests(string path, int count)
    {
        PumpUntil(() => Server.RequestsTo(path).Count >= count, count + " requests to " + path);
        Settle();
    }

    /// <summary>Pumps a little longer so that answers already on their way are handled.</summary>
    protected void Settle()
    {
        for (var i = 0; i < 25; i++)
        {
            Engine.Step(0f);
            SpinWait.SpinUntil(() => Engine.MainLoop.PendingCount > 0, 4);
        }
    }

    /// <summary>Moves the engine's real-time clock on in one frame.</summary>
    protected void AdvanceRealTime(float seconds) => Engine.Step(seconds);

    protected const string Tournaments = Api + "/tournament";

    protected static string Run(int id, int schedule, long start, long end, int state) =>
        "{\"id\":" + id + ",\"schedule_id\":" + schedule + ",\"start_date\":" + start + ",\"end_date\":" + end + ",\"state\":" + state + "}";

    protected static string List(long serverTime, params string[] runs) =>
        "{\"server_time\":" + serverTime + ",\"tournaments\":[" + string.Join(",", runs) + "]}";

    protected static ScriptedResponse Json(string body, int status = 200) => ScriptedResponse.Json(body, status);
}
