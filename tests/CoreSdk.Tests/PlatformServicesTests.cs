/*
 * Checks small platform services by replacing their static hooks, such as the web view provider,
 * the system browser and the audio reset, with recorders. The tests lean on the fixture's
 * CreateCore and Engine where a service depends on a running core or on game time.
 */
namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class PlatformServicesTests : CoreFixture
{
    private sealed class RecordingWebView : IWebViewProvider
    {
        public List<string> Opened { get; } = new();

        public void Open(string url, Action? onClosed, bool forceLightToolbar, bool showSpinnerWhileLoading) => Opened.Add(url);
    }

    [Fact]
    public void The_web_view_refuses_an_empty_address_and_falls_back_to_the_browser_without_a_core()
    {
        var view = new RecordingWebView();
        var browser = new List<string>();
        QuorvaneWebView.Provider = view;
        QuorvaneWebView.SystemBrowser = browser.Add;

        // The order is the test: the first two calls run before a core exists, so the valid
        // address goes to the browser, and the third runs after CreateCore and goes to the
        // provider. The empty address must show up in neither list.
        QuorvaneWebView.Open("");
        QuorvaneWebView.Open("https://example.test/report");
        CreateCore();
        QuorvaneWebView.Open("https://example.test/in-app");

        Assert.Equal(new[] { "https://example.test/report" }, browser);
        Assert.Equal(new[] { "https://example.test/in-app" }, view.Opened);
    }

    [Fact]
    public void Without_a_review_prompt_the_request_answers_not_shown()
    {
        // Starts as null so that a callback that was not called fails the check, which accepts
        // false but not null.
        bool? shown = null;
        QuorvaneStoreReview.RequestReview(s => shown = s);
        Assert.False(shown);
    }

    [Fact]
    public void The_sound_reset_waits_three_seconds_of_game_time_when_the_fix_is_on()
    {
        var core = CreateCore();
        var resets = 0;
        QuorvaneAudio.Reapply = () => resets++;

        // With the fix off the routine ends on its first move, without waiting.
        Assert.False(Quorvane.ResetSoundWithDelay().MoveNext());

        core.soundFixEnabled = true;
        var routine = Quorvane.ResetSoundWithDelay();
        var frames = 0;
        // Drives the routine by hand, one engine step of 0.25 seconds per pass. Three seconds take
        // 3 / 0.25 = 12 steps, and one more is allowed for the frame in which the wait ends.
        while (routine.MoveNext())
        {
            Engine.Step(0.25f);
            frames++;
        }

        Assert.Equal(1, resets);
        Assert.InRange(frames, 12, 13);
    }

    [Fact]
    public void The_compliance_manager_keeps_the_first_open_answer()
    {
        var first = new OpenResponse();
        var manager = QuorvaneComplianceManager.GetInstance(first);
        var heard = new List<bool>();
        manager.OnGDPRStateChangeEvent += heard.Add;

        // A later OpenResponse is ignored once the manager exists.
        Assert.Same(manager, QuorvaneComplianceManager.GetInstance(new OpenResponse()));
        Assert.Same(first, manager.openResponse);
        manager.RaiseGDPRStateChange(true);
        Assert.Equal(new[] { true }, heard);
    }
}
