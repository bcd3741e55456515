/*
 * Checks the fetch of dynamic events that a starting core makes by itself. Each test scripts the
 * server first, because StartReadyCore triggers the request, and then looks at the posts and at
 * DravikEventUtils.
 */
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

[Collection("Statics")]
public sealed class DynamicEventFetchTests : QueueFixture
{
    [Fact]
    public void The_start_up_fetches_the_dynamic_events_with_a_signed_base_record()
    {
        Server.On("/v3/event/retrieve", ScriptedResponse.Json(
            "{\"events\":[{\"token\":\"abc123\",\"condition\":\"level >= 0\",\"unique\":true},{\"token\":\"def456\",\"condition\":\"newSession\",\"unique\":false}]}"));
        StartReadyCore();

        Assert.True(RunUntil(() => DravikEventUtils.GetInstance().Events.Count == 2));
        var post = Posted.From(Assert.Single(Server.RequestsTo("/v3/event/retrieve")));
        Assert.True(post.SignatureValid);
        Assert.Equal("android", post.Record.GetProperty("platform").GetString());
        Assert.Equal(new[] { "abc123", "def456" }, DravikEventUtils.GetInstance().Events.Select(e => e.token));
        Assert.True(DravikEventUtils.GetInstance().Events[0].unique);
    }

    [Theory]
    [InlineData("{\"events\":[{\"token\":")]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("500")]
    public void A_broken_or_empty_answer_leaves_no_dynamic_events(string answer)
    {
        // The row "500" is no body but asks for that status code; the other rows are answered as
        // they stand.
        Server.On("/v3/event/retrieve", answer == "500" ? ScriptedResponse.Json("{}", 500) : ScriptedResponse.Json(answer));
        StartReadyCore();

        Assert.True(RunUntilFrozen(() => Server.RequestsTo("/v3/event/retrieve").Count == 1));
        // The request has arrived, but its answer may still be on the way, so an immediate check
        // for an empty list could pass too early.
        Settle(0.2);
        Assert.Empty(DravikEventUtils.GetInstance().Events);
    }

    [Fact]
    public void Switched_off_in_the_open_answer_nothing_is_fetched()
    {
        Server.On("/v3/open", ScriptedResponse.Json("{\"user_id\":\"u\",\"internal_config\":{\"dynamic_events_enabled\":false}}"));
        StartReadyCore();
        // A request that must not come cannot be waited for, so a fixed pause gives it the chance
        // to appear.
        Settle(0.3);

        Assert.Empty(Server.RequestsTo("/v3/event/retrieve"));
    }
}
