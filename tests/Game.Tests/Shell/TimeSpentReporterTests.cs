/*
 * Checks the reporter that tells the social platform how many minutes have been played. The
 * constructor adds a recording platform to the core, and the tests step game time and read the
 * texts it received. Asking for TimeSpentReporter.Instance finds or makes the single reporter, and
 * its 300-second count begins with its first frame.
 */
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class TimeSpentReporterTests : IDisposable
{
    private readonly ShellFixture _f = new(delta: 0.25f);
    private readonly RecordingSocialPlatform _social = new();

    public TimeSpentReporterTests()
    {
        // Frames and fixed steps are both a quarter of a second, a value that binary floats hold
        // exactly, so 299.75 and 300 seconds are hit without rounding error.
        _f.Engine.Clock.FixedDeltaTime = 0.25f;
        _f.CreateCore().AddAdapters(_social);

        // Not the first open: the world scene records no district start on the social platform.
        DravikCity.Game.Shell.GameManager.FirstOpen = 1;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Pings_name_the_minutes_played_every_300_seconds_of_game_time_across_scene_loads()
    {
        _f.OpenWorld(0);
        var reporter = TimeSpentReporter.Instance;
        Assert.Equal(nameof(TimeSpentReporter), reporter.name);

        // Counted from the reporter's first frame.
        _f.Host.Step();
        _f.Host.StepSeconds(299.75f);
        Assert.Empty(_social.AppEvents);
        // The last quarter second completes 300 seconds, and 300 / 60 gives the text "5".
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(new[] { "5" }, _social.AppEvents);

        // The reporter outlives the change of world and its count goes on, so the next text is
        // "10" and not a second "5".
        _f.OpenWorld(1);
        Assert.Same(reporter, TimeSpentReporter.Instance);
        _f.Host.StepSeconds(300);
        Assert.Equal(new[] { "5", "10" }, _social.AppEvents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_ready_social_platform_the_pings_make_no_text_and_send_nothing(bool absent)
    {
        _social.IsInitialized = false;
        if (absent)
        {
            QuorvaneCore.Instance!.SocialPlatformQuorvaneAdapter = null;
        }

        var reporter = TimeSpentReporter.Instance;
        // The reporter is created and has run a frame before the measurement, so its start-up
        // allocations are not counted. Zero bytes over four calls shows that no text is built
        // before the platform is checked.
        _f.Host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            reporter.SendSocialTimeSpentEvent();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(_social.AppEvents);
    }

    [Fact]
    public void The_game_clock_standing_still_holds_the_ping_back()
    {
        _ = TimeSpentReporter.Instance;
        Time.timeScale = 0;

        // At normal speed 600 seconds would bring two pings. With a time scale of 0 there must be
        // none.
        _f.Host.StepSeconds(600);

        Assert.Empty(_social.AppEvents);
    }

    [Fact]
    public void A_second_reporter_destroys_itself_and_the_first_goes_on_alone()
    {
        var first = TimeSpentReporter.Instance;
        var copy = new GameObject("copy", _f.Engine).AddComponent<TimeSpentReporter>();
        _f.Host.Step();

        Assert.False(copy.IsAlive);
        Assert.Same(first, TimeSpentReporter.Instance);
        _f.Host.StepSeconds(300);
        // A single "5" also shows that the copy sends nothing of its own.
        Assert.Equal(new[] { "5" }, _social.AppEvents);
    }

    [Fact]
    public void The_single_reporter_is_found_in_the_loaded_scene_when_it_was_made_there()
    {
        // Placed before Instance is first read in this test, so the getter must return this
        // component and not make another.
        var placed = new GameObject("placed", _f.Engine).AddComponent<TimeSpentReporter>();

        Assert.Same(placed, TimeSpentReporter.Instance);
    }
}
