/*
 * Keeps a flat list of pending invocations and runs those whose due time has been reached when
 * Tick is called. Cancelling only marks an entry, and Tick drops marked entries after its loop, so
 * list indexes stay valid while actions add or cancel invocations. Each component's InvokeCount
 * mirrors its uncancelled entries, which lets cancel and query calls return early for components
 * with none.
 */
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Routines;

/// <summary>
/// Timed and repeating invocations on components, in scaled game time. They go on while their component or object is
/// switched off and end when the component is destroyed.
/// </summary>
public sealed class InvocationScheduler
{
    private const string Tag = "Invoke";

    // A repeating invocation catches up after a long frame, but never more than this many calls in one frame.
    private const int MaxCatchUpCalls = 64;

    /// <summary>
    /// Added to the clock in Tick, so a due time that rounding left a hair above the current time
    /// still runs this frame.
    /// </summary>
    private const double TimeEpsilon = 1e-5;

    private readonly Engine _engine;
    private readonly List<Invocation> _items = new();
    private bool _needsCompaction;

    internal InvocationScheduler(Engine engine) => _engine = engine;

    /// <summary>Invocations still pending.</summary>
    public int PendingCount { get; private set; }

    internal void Add(Component host, Action action, float delay, float rate, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (host.Destroyed)
        {
            return;
        }

        // Written as a negated comparison so that NaN is refused too; a rate of 0 would never move
        // the due time forward.
        if (repeat && !(rate > 0))
        {
            EngineLog.Error(Tag, "A repeating invocation on " + host + " needs a rate above 0.");
            return;
        }

        // Negative and NaN delays both become 0, making the invocation due at the next Tick that
        // reaches it.
        if (!(delay > 0))
        {
            delay = 0;
        }

        _items.Add(new Invocation
        {
            Host = host,
            Action = action,
            Due = _engine.Clock.GameTime + delay,
            Rate = rate,
            Repeat = repeat,
        });
        host.InvokeCount++;
        PendingCount++;
    }

    internal void Cancel(Component host, Action action)
    {
        if (host.InvokeCount == 0)
        {
            return;
        }

        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (!it.Cancelled && it.Host == host && it.Action.Equals(action))
            {
                Remove(i, it);
            }
        }
    }

    internal void CancelAll(Component host)
    {
        if (host.InvokeCount == 0)
        {
            return;
        }

        for (var i = 0; i < _items.Count && host.InvokeCount > 0; i++)
        {
            var it = _items[i];
            if (!it.Cancelled && it.Host == host)
            {
                Remove(i, it);
            }
        }
    }

    internal void CancelAllOn(GameObject go)
    {
        foreach (var c in go.Components)
        {
            CancelAll(c);
        }
    }

    internal bool IsInvoking(Component host, Action action)
    {
        if (host.InvokeCount == 0)
        {
            return false;
        }

        foreach (var it in _items)
        {
            if (!it.Cancelled && it.Host == host && it.Action.Equals(action))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Once a frame, right after the routines: calls every invocation that is due.</summary>
    internal void Tick()
    {
        var now = _engine.Clock.GameTime + TimeEpsilon;
        // The count is taken once, so an invocation added by an action waits for the next Tick,
        // even with no delay.
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var it = _items[i];
            // With a rate of 0.5, a due time of 1.0 and a clock at 2.1, this calls at 1.0, 1.5 and
            // 2.0 and leaves 2.5 due. Calls beyond the cap stay due for the next frame.
            for (var calls = 0; !it.Cancelled && it.Due <= now && calls < MaxCatchUpCalls; calls++)
            {
                if (it.Repeat)
                {
                    // Steps from the previous due time, not from now, so late frames cause no
                    // drift. It is stored before the call because the entry is reread afterwards.
                    it.Due += it.Rate;
                    _items[i] = it;
                }
                else
                {
                    // Removed before it runs, so the action can schedule itself again and an
                    // exception cannot make it repeat.
                    Remove(i, it);
                }

                try
                {
                    it.Action();
                }
                catch (Exception e)
                {
                    EngineLog.Error(Tag, "Exception in an invocation on " + it.Host + ": " + e);
                }

                // The call may have cancelled this very invocation.
                it = _items[i];
            }
        }

        if (_needsCompaction)
        {
            _needsCompaction = false;
            _items.RemoveAll(static x => x.Cancelled);
        }
    }

    private void Remove(int index, Invocation it)
    {
        it.Cancelled = true;
        // Invocation is a struct, so the mark must be written back to the list.
        _items[index] = it;
        it.Host.InvokeCount--;
        PendingCount--;
        _needsCompaction = true;
    }

    private struct Invocation
    {
        public Component Host;
        public Action Action;
        public double Due;
        public float Rate;
        public bool Repeat;
        public bool Cancelled;
    }
}
