/*
 * Checks how host deltas become game time, fixed steps and frame counts, and that the wall clock
 * can be replaced. Counter records what Time reports inside FixedUpdate and Update, and the tests
 * compare that with the frames the host stepped. Time and Clock are static, so a test creates its
 * host before reading Time, and Dispose restores the clock.
 */
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Core;

[Collection("Statics")]
public sealed class TimeTests : IDisposable
{
    public void Dispose()
    {
        Clock.Reset();
    }

    private sealed class Counter : Component
    {
        public int Fixed;
        public int Frames;
        /// <summary>
        /// Starts at -1 so that a callback that did not run cannot be mistaken for one that saw a
        /// delta of zero.
        /// </summary>
        public float LastDelta = -1;
        public float LastFixedDelta = -1;
        public float LastFixedTime;
        public bool FixedRanAhead;

        protected internal override void FixedUpdate()
        {
            Fixed++;
            // Inside a fixed step Time.deltaTime reads as the fixed step length, which the tests
            // expect to be 0.02.
            LastFixedDelta = Time.deltaTime;
            LastFixedTime = Time.time;
        }

        protected internal override void Update()
        {
            Frames++;
            LastDelta = Time.deltaTime;
            // Once set the flag stays set, so a single frame with fixed time ahead of frame time
            // fails the test. The small margin absorbs float rounding.
            FixedRanAhead |= LastFixedTime > Time.time + 1e-6f;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)] // 1 s of frames at 60 per second
    [InlineData(0.05f, 20, 50)] // two or three fixed steps per frame
    [InlineData(0.01f, 100, 50)] // a fixed step every other frame
    public void Fixed_steps_come_from_an_accumulator_at_fifty_per_game_second(float delta, int frames, int fixedSteps)
    {
        var host = new HeadlessHost(delta);
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(frames);

        // One step fewer is accepted because the summed float deltas can end just short of the
        // last fixed step.
        Assert.InRange(c.Fixed, fixedSteps - 1, fixedSteps);
        Assert.Equal(frames, c.Frames);
        Assert.Equal(0.02f, c.LastFixedDelta);
        Assert.Equal(c.Fixed * 0.02f, Time.fixedTime, 4);
        Assert.False(c.FixedRanAhead);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(frames * delta, Time.time, 3);
    }

    [Fact]
    public void A_slow_frame_runs_a_capped_number_of_fixed_steps_and_a_capped_delta()
    {
        var host = new HeadlessHost(5f);
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step();

        // Without the cap, 5 seconds would need 250 steps of 0.02. Only game time is limited; the
        // unscaled and real times below keep the full 5 seconds.
        Assert.InRange(c.Fixed, 16, 18);
        Assert.Equal(EngineTime.MaximumDeltaTime, c.LastDelta, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime);
        Assert.Equal(5f, Time.realtimeSinceStartup);
    }

    [Fact]
    public void At_time_scale_zero_no_fixed_step_runs_and_frames_get_delta_zero_while_unscaled_time_goes_on()
    {
        var host = new HeadlessHost(0.1f);
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step();
        var fixedBefore = c.Fixed;

        Time.timeScale = 0;
        host.Step(10);

        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(11, c.Frames);
        Assert.Equal(0f, c.LastDelta);
        // Game time stands at the first frame's 0.1, while unscaled time has counted 11 frames of
        // 0.1.
        Assert.Equal(0.1f, Time.time, 5);
        Assert.Equal(1.1f, Time.unscaledTime, 4);
        Assert.Equal(1.1f, Time.realtimeSinceStartup, 4);

        Time.timeScale = 2;
        host.Step();
        Assert.Equal(0.2f, c.LastDelta, 5);
        // The doubled delta of 0.2 seconds holds ten fixed steps of 0.02.
        Assert.Equal(fixedBefore + 10, c.Fixed);
        Time.timeScale = -1;
        // A negative scale is stored as zero.
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_time_scale_that_is_not_finite_is_refused_and_game_time_goes_on(float scale)
    {
        var host = new HeadlessHost(0.1f);
        var c = new GameObject("c").AddComponent<Counter>();
        Time.timeScale = 0.5f;

        // The assignment is ignored without an exception and 0.5 stays in force, so ten frames of
        // 0.1 add up to 0.5 seconds.
        Time.timeScale = scale;
        host.Step(10);

        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(0.5f, Time.time, 4);
        Assert.Equal(0.05f, c.LastDelta, 5);
        Assert.True(c.Fixed > 0);
    }

    [Fact]
    public void Bad_deltas_from_the_host_count_as_zero()
    {
        var host = new HeadlessHost();
        host.Engine.Step(float.NaN);
        host.Engine.Step(-1);

        Assert.Equal(0f, Time.time);
        // Both calls still count as frames although neither moves time.
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void The_wall_clocks_are_injected()
    {
        // The source returns milliseconds since the Unix epoch in UTC; the three properties below
        // are derived from it.
        Clock.Set(() => 1_700_000_000_123L);

        Assert.Equal(1_700_000_000_123L, Clock.UtcNowMilliseconds);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Utc), Clock.UtcNow);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123L).LocalDateTime, Clock.LocalNow);
    }

    [Fact]
    public void Steps_of_seconds_and_run_until_count_whole_frames()
    {
        var host = new HeadlessHost(1f / 60f);
        host.StepSeconds(1f);
        Assert.Equal(60, host.FramesStepped);

        // Continues from frame 60 and stops as soon as the condition holds, at frame 100. The next
        // call gives up after its 5 frames and returns false, leaving 105.
        var reached = host.RunUntil(() => Time.frameCount >= 100, maxFrames: 1000);
        Assert.True(reached);
        Assert.Equal(100, Time.frameCount);
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(105, Time.frameCount);
    }
}
