using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Async;

/// <summary>
/// The main loop's synchronization context. Work posted from any thread is queued and runs in order at the end of a
/// frame, on the thread that steps the engine. The engine installs it as the current context while it steps, so
/// awaits inside callbacks, routines and continuations come back to the main loop.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private const string Tag = "MainLoop";

    private readonly Engine _engine;
    private readonly object _gate = new();
    private readonly List<FrameWaiter> _frameWaiters = new();
    private readonly List<FrameWaiter> _dueWaiters = new();
    private List<WorkItem> _incoming = new();
    private List<WorkItem> _running = new();

    internal MainLoopContext(Engine engine) => _engine = engine;

    /// <summary>Work posted and not yet run.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _incoming.Count + _frameWaiters.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            _incoming.Add(new WorkItem(d, state));
        }
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main loop has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == _engine.MainThreadId)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main loop failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Installs this context on the calling thread until the scope is disposed (for hosts and tests).</summary>
    public Scope Enter()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        return new Scope(previous);
    }

    internal void AddFrameWaiter(Action continuation)
    {
        var frame = _engine.Clock.FrameCount;
        lock (_gate)
        {
            _frameWaiters.Add(new FrameWaiter(continuation, frame));
        }
    }

    /// <summary>At the very end of a frame: continuations of frame waits, then everything posted before the pump began.</summary>
    internal void Pump()
    {
        var frame = _engine.Clock.FrameCount;
        List<WorkItem> work;
        lock (_gate)
        {
            var keep = 0;
            for (var i = 0; i < _frameWaiters.Count; i++)
            {
                var w = _frameWaiters[i];
                if (w.Frame < frame)
                {
                    _dueWaiters.Add(w);
                }
                else
                {
                    _frameWaiters[keep++] = w;
                }
            }

            _frameWaiters.RemoveRange(keep, _frameWaiters.Count - keep);
        }

        for (var i = 0; i < _dueWaiters.Count; i++)
        {
            try
            {
                _dueWaiters[i].Continuation();
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag, "Exception in a main-loop continuation: " + e);
            }
        }

        _dueWaiters.Clear();

        // Work posted while this batch runs waits for the next frame, so a continuation that posts itself cannot
        // hold the frame forever.
        lock (_gate)
        {
            if (_incoming.Count == 0)
            {
                return;
            }

            work = _incoming;
            _incoming = _running;
            _running = work;
        }

        for (var i = 0; i < work.Count; i++)
        {
            try
            {
                work[i].Callback(work[i].State);
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag, "Exception in a main-loop continuation: " + e);
            }
        }

        work.Clear();
    }

    /// <summary>Restores the previous synchronization context when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous;

        internal Scope(SynchronizationContext? previous) => _previous = previous;

        public void Dispose() => SetSynchronizationContext(_previous);
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State);

    private readonly record struct FrameWaiter(Action Continuation, int Frame);
}
