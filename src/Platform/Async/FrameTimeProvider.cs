using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Async;

/// <summary>Which of the engine's clocks a <see cref="FrameTimeProvider"/> follows.</summary>
public enum FrameClockKind
{
    /// <summary>Scaled game time: stands still at time scale 0.</summary>
    Game,

    /// <summary>The host's unscaled time: goes on at time scale 0.</summary>
    Real,
}

/// <summary>
/// A time provider over one of the engine's clocks. Its timers fire on the main loop at the end of the frame in which
/// their time has come, so <c>Task.Delay(span, provider)</c> and time-outs follow game time (or host time) exactly
/// and need no wall clock.
/// </summary>
public sealed class FrameTimeProvider : TimeProvider
{
    private const string Tag = "Timers";

    private readonly Engine _engine;
    private readonly FrameClockKind _kind;
    private readonly DateTimeOffset _origin;
    private readonly object _gate = new();
    private readonly List<FrameTimer> _timers = new();
    private readonly List<FrameTimer> _firing = new();

    internal FrameTimeProvider(Engine engine, FrameClockKind kind)
    {
        _engine = engine;
        _kind = kind;
        _origin = DravikCity.Platform.Clock.UtcNow;
    }

    public FrameClockKind Kind => _kind;

    /// <summary>Seconds on this provider's clock since the engine started.</summary>
    public double Seconds => _kind == FrameClockKind.Game ? _engine.Clock.GameTime : _engine.Clock.RealTime;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(Seconds * TimeSpan.TicksPerSecond);

    /// <summary>The injected UTC clock's reading when the engine started, moved on by this provider's clock.</summary>
    public override DateTimeOffset GetUtcNow() => _origin + TimeSpan.FromSeconds(Seconds);

    /// <summary>Timers created and not yet fired for good or disposed.</summary>
    public int ActiveTimerCount
    {
        get
        {
            lock (_gate)
            {
                return _timers.Count;
            }
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>At the very end of a frame: runs the callbacks of every timer whose time has come, in creation order.</summary>
    internal void FireDue()
    {
        var now = Seconds + 1e-7;
        lock (_gate)
        {
            if (_timers.Count == 0)
            {
                return;
            }

            for (var i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due > now)
                {
                    continue;
                }

                _firing.Add(t);
                if (t.Period > 0)
                {
                    // Like the framework's timers, a periodic timer that fell behind fires once, then keeps its beat.
                    t.Due = Math.Max(t.Due + t.Period, now);
                }
                else
                {
                    t.Due = double.PositiveInfinity;
                }
            }

            _timers.RemoveAll(static t => double.IsPositiveInfinity(t.Due));
        }

        for (var i = 0; i < _firing.Count; i++)
        {
            var t = _firing[i];
            if (t.Disposed)
            {
                continue;
            }

            try
            {
                t.Callback(t.State);
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag, "Exception in a timer callback: " + e);
            }
        }

        _firing.Clear();
    }

    private bool Change(FrameTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        var due = ToSeconds(dueTime, nameof(dueTime));
        var every = ToSeconds(period, nameof(period));
        lock (_gate)
        {
            if (timer.Disposed)
            {
                return false;
            }

            timer.Period = double.IsPositiveInfinity(every) ? 0 : every;
            timer.Due = double.IsPositiveInfinity(due) ? double.PositiveInfinity : Seconds + due;
            var listed = _timers.Contains(timer);
            if (double.IsPositiveInfinity(timer.Due))
            {
                if (listed)
                {
                    _timers.Remove(timer);
                }
            }
            else if (!listed)
            {
                _timers.Add(timer);
            }

            return true;
        }
    }

    private void Dispose(FrameTimer timer)
    {
        lock (_gate)
        {
            timer.Disposed = true;
            _timers.Remove(timer);
        }
    }

    private static double ToSeconds(TimeSpan span, string name)
    {
        if (span == Timeout.InfiniteTimeSpan)
        {
            return double.PositiveInfinity;
        }

        if (span < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(name, "A timer time must be positive or infinite.");
        }

        return span.TotalSeconds;
    }

    private sealed class FrameTimer : ITimer
    {
        private readonly FrameTimeProvider _owner;

        public FrameTimer(FrameTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            Callback = callback;
            State = state;
        }

        public TimerCallback Callback { get; }

        public object? State { get; }

        public double Due { get; set; } = double.PositiveInfinity;

        public double Period { get; set; }

        public bool Disposed { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period) => _owner.Change(this, dueTime, period);

        public void Dispose() => _owner.Dispose(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
