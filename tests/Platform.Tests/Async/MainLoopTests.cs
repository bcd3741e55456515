/*
 * Checks how the engine's main loop runs posted work, awaits and timers, using a headless host
 * whose step is 0.1 s. Async work is started inside MainLoop.Enter(), then a known number of steps
 * is run and frame numbers or task states are compared. With a fixed step, waits become frame
 * counts: 0.5 s is five steps. The log list takes entries from components and callbacks to show
 * their order; xUnit builds a new instance for each test, so it starts empty.
 */
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Async;

[Collection("Statics")]
public sealed class MainLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    private readonly List<string> _log = new();

    /// <summary>
    /// The time scale is static, so a test that froze time would freeze the tests after it. xUnit
    /// calls this even when the test fails.
    /// </summary>
    public void Dispose() => Time.timeScale = 1;

    private sealed class FrameEnd : Component
    {
        public List<string> Log = null!;

        protected internal override void LateUpdate() => Log.Add("late");

        protected internal override void OnDestroy() => Log.Add("destroyed");
    }

    [Fact]
    public void Posted_work_runs_in_order_after_the_end_of_the_frame_on_the_stepping_thread()
    {
        var ctx = _host.Engine.MainLoop;
        var main = Environment.CurrentManagedThreadId;
        var c = new GameObject("x").AddComponent(new FrameEnd { Log = _log });
        // Destruction is deferred to the end of the next step, so the object still gets its
        // LateUpdate and "late" comes before "destroyed" in the log.
        _host.Engine.Destroy(c.gameObject);
        var threads = new List<int>();

        ctx.Post(_ => _log.Add("first"), null);
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The closures would share the loop variable. Since they run after the loop has
                // ended, without this copy each would log "worker50".
                var n = i;
                ctx.Post(_ =>
                {
                    _log.Add("worker" + n);
                    threads.Add(Environment.CurrentManagedThreadId);
                }, null);
            }
        });
        worker.Start();
        // Joining before "last" is posted fixes the order: the 50 worker posts are already queued
        // by then.
        worker.Join();
        ctx.Post(_ => _log.Add("last"), null);
        Assert.Empty(_log);

        _host.Step();

        var expected = new List<string> { "late", "destroyed", "first" };
        expected.AddRange(Enumerable.Range(0, 50).Select(i => "worker" + i));
        expected.Add("last");
        Assert.Equal(expected, _log);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame()
    {
        var ctx = _host.Engine.MainLoop;
        void Again(object? _)
        {
            _log.Add("run@" + Time.frameCount);
            // Posting again from inside the callback would keep a step from ending if the queue
            // were drained until empty. One run per frame shows that each step takes only the work
            // posted before it.
            ctx.Post(Again, null);
        }

        ctx.Post(Again, null);
        _host.Step(3);

        Assert.Equal(new[] { "run@1", "run@2", "run@3" }, _log);
    }

    [Fact]
    public void Awaits_come_back_to_the_main_loop_frame_by_frame_and_in_game_seconds()
    {
        var engine = _host.Engine;
        var main = Environment.CurrentManagedThreadId;

        async Task Flow()
        {
            _log.Add("start@" + Time.frameCount);
            await engine.NextFrame();
            _log.Add("next@" + Time.frameCount);
            // The code resumes in frame 1, and 0.5 s at 0.1 s a step takes five more frames, hence
            // "waited@6".
            await engine.WaitSeconds(0.5f);
            _log.Add("waited@" + Time.frameCount + (Environment.CurrentManagedThreadId == main ? "" : " off-thread"));
            await Task.Yield();
            _log.Add("yielded@" + Time.frameCount);
        }

        Task flow;
        // Flow runs synchronously up to its first await, which is why it logs frame 0. The loop's
        // context must be current at that moment for the awaits to come back to it.
        using (engine.MainLoop.Enter())
        {
            flow = Flow();
        }

        _host.Step(8);

        // Timers fire before the queue is taken, so the yield posted by the resumed code still runs in frame 6.
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(new[] { "start@0", "next@1", "waited@6", "yielded@6" }, _log);
    }

    [Fact]
    public void A_game_time_delay_stands_still_at_time_scale_zero_and_a_real_time_delay_does_not()
    {
        var engine = _host.Engine;
        Task game;
        Task real;
        using (engine.MainLoop.Enter())
        {
            game = Task.Delay(TimeSpan.FromSeconds(0.5), engine.GameTimeProvider);
            real = Task.Delay(TimeSpan.FromSeconds(0.5), engine.RealTimeProvider);
        }

        Time.timeScale = 0;
        // Four steps make 0.4 s, so the fifth completes the delay. Real time here means the
        // unscaled step length, not the wall clock.
        _host.Step(4);
        Assert.False(real.IsCompleted);
        _host.Step();
        Assert.True(real.IsCompleted);
        _host.Step(100);
        Assert.False(game.IsCompleted);

        Time.timeScale = 1;
        // The 105 frozen frames counted for nothing, so the game delay still needs its full five
        // steps.
        _host.Step(4);
        Assert.False(game.IsCompleted);
        _host.Step();
        Assert.True(game.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_wait_of_nan_seconds_ends_on_the_next_frame_instead_of_throwing()
    {
        var engine = _host.Engine;
        Task game;
        Task real;
        using (engine.MainLoop.Enter())
        {
            // NaN has no TimeSpan value, and TimeSpan.FromSeconds throws on it, so the wait has to
            // deal with it before any such conversion.
            game = engine.WaitSeconds(float.NaN);
            real = engine.WaitRealtimeSeconds(float.NaN);
        }

        _host.Step();
        Assert.True(game.IsCompletedSuccessfully);
        Assert.True(real.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e7f)]
    [InlineData(float.MaxValue)]
    public void A_wait_longer_than_a_timer_can_hold_lasts_until_it_is_cancelled(float seconds)
    {
        var engine = _host.Engine;
        using var cts = new CancellationTokenSource();
        Task wait;
        using (engine.MainLoop.Enter())
        {
            wait = engine.WaitSeconds(seconds, cts.Token);
        }

        _host.Step(10);
        Assert.False(wait.IsCompleted);
        cts.Cancel();
        // No step lies between Cancel and this check, so the cancellation itself must complete the
        // wait.
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void A_cancelled_wait_ends_as_cancelled_and_its_timer_is_released()
    {
        var engine = _host.Engine;
        using var cts = new CancellationTokenSource();
        Task wait;
        using (engine.MainLoop.Enter())
        {
            wait = engine.WaitSeconds(10, cts.Token);
        }

        _host.Step();
        Assert.Equal(1, engine.GameTimeProvider.ActiveTimerCount);
        cts.Cancel();
        _host.Step();

        Assert.True(wait.IsCanceled);
        // A timer kept until its due time would still be counted here, as only 0.2 s of the 10 s
        // have passed.
        Assert.Equal(0, engine.GameTimeProvider.ActiveTimerCount);
    }

    [Fact]
    public void A_wait_with_a_game_time_out_follows_the_time_scale()
    {
        var engine = _host.Engine;
        // This source is never completed, so only the time-out can end the wait: nine steps make
        // 0.9 s and the tenth reaches 1 s.
        var never = new TaskCompletionSource();
        Task timedOut;
        using (engine.MainLoop.Enter())
        {
            timedOut = never.Task.WaitAsync(TimeSpan.FromSeconds(1), engine.GameTimeProvider);
        }

        _host.Step(9);
        Assert.False(timedOut.IsCompleted);
        _host.Step();
        Assert.IsType<TimeoutException>(timedOut.Exception!.InnerException);
    }

    [Fact]
    public void A_periodic_timer_fires_on_its_beat_in_game_time()
    {
        var engine = _host.Engine;
        var ticks = new List<int>();
        using var timer = engine.GameTimeProvider.CreateTimer(_ => ticks.Add(Time.frameCount), null, TimeSpan.FromSeconds(0.2), TimeSpan.FromSeconds(0.3));

        _host.Step(10);
        // An infinite due time disarms the timer without disposing it. Otherwise the ten steps
        // that follow would add ticks at 11, 14, 17 and 20.
        timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _host.Step(10);

        // The first tick is due at 0.2 s, which is frame 2, and the others follow every 0.3 s, or
        // three frames.
        Assert.Equal(new[] { 2, 5, 8 }, ticks);
    }

    [Fact]
    public void The_context_is_current_only_while_the_engine_steps()
    {
        SynchronizationContext? seen = null;
        new GameObject("probe").AddComponent(new Probe { OnUpdate = () => seen = SynchronizationContext.Current });
        var before = SynchronizationContext.Current;

        _host.Step();

        Assert.Same(_host.Engine.MainLoop, seen);
        Assert.Same(before, SynchronizationContext.Current);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
