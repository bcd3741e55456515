/*
 * Checks three helpers that the social requests and the score store lean on: reading a time-out
 * from remote configuration, the tournament health check, and the saving of offline scores over
 * damaged data.
 */
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class SharedRequestHelperTests : SocialTestBase
{
    // The transport waits for ever on a time-out of 0: a remote value that is not a positive number of seconds
    // must not reach it.
    [Theory]
    [InlineData("7", 7)]
    [InlineData("0", 30)]
    [InlineData("-5", 30)]
    [InlineData("NaN", 30)]
    [InlineData("2.5", 30)]
    [InlineData("", 30)]
    public void A_remote_time_out_that_is_not_a_positive_number_gives_the_default(string remote, int expected)
    {
        // "7" is taken as it is. "2.5" is not rounded to 2 but falls back to 30, like zero,
        // negative and empty values.
        Remote(("team_base_timeout", remote));

        Assert.Equal(expected, SocialUtils.RemoteTimeout("team_base_timeout", 30));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public async Task The_tournament_health_check_follows_the_status_of_the_api_host(int status, bool healthy)
    {
        // The health check asks for the root path and sends no signature, so the server is told
        // not to expect one.
        Server.On("/", ScriptedResponse.Text("ok", status), signed: false);
        // Turns the two callbacks into one awaitable result; the first callback to arrive decides.
        var outcome = new TaskCompletionSource<bool>();

        await new TournamentOps().TournamentHealthCheck(() => outcome.TrySetResult(true), () => outcome.TrySetResult(false));

        Assert.Equal(healthy, await outcome.Task);
    }

    [Fact]
    public void A_new_score_keeps_an_unreadable_queue_under_a_backup_key_before_replacing_it()
    {
        // The second entry has a text as its score, which makes the whole list unreadable. The
        // valid 5 before it is not rescued: the new queue holds just 9, and the old text survives
        // under the backup key.
        const string Garbage = "[{\"Score\":5,\"Timestamp\":1},{\"Score\":\"x\"}]";
        Preferences.SetString("OfflineScores_Tournament_5_7", Garbage);

        TournamentDataStore.Instance.SaveOfflineScore(5, 7, 9);

        Assert.Equal(Garbage, Preferences.GetString("OfflineScores_Tournament_5_7_Unreadable"));
        Assert.Equal([9], TournamentDataStore.Instance.GetOfflineScores(5, 7).Select(s => s.Score));
    }
}
