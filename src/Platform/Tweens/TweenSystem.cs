using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Tweens;

/// <summary>
/// Runs every tween of one engine once per frame. Tweens live in a list updated by index and their objects are pooled,
/// so a steady frame allocates nothing; a finished or killed tween goes back to the pool at the end of the next update.
/// </summary>
public sealed class TweenSystem
{
    private const string Tag = "Tweens";

    private readonly List<Entry> _running = new();
    private readonly List<TweenCore> _dead = new();
    private readonly Stack<TweenCore> _pool = new();

    // Cores that were sequences keep their list of children; handed to sequences first, so a notice that floats up
    // again and again does not make a new list each time it lands on a core that never was one.
    private readonly Stack<TweenCore> _sequencePool = new();

    internal TweenSystem(Engine engine)
    {
        // One system per engine; the engine itself is reached through the objects the tweens act on.
        _ = engine;
    }

    /// <summary>Tweens made so far, running or kept for the next one.</summary>
    internal int Made { get; private set; }

    /// <summary>
    /// Makes tweens ahead until <paramref name="count"/> have been made, with room to run them all at once, so a busy
    /// moment of play (notes flying to a pay area while workers stack theirs) does not make new ones.
    /// </summary>
    public void Reserve(int count)
    {
        while (Made < count)
        {
            Made++;
            _pool.Push(new TweenCore());
        }

        if (_running.Capacity < count)
        {
            _running.Capacity = count;
        }

        if (_dead.Capacity < count)
        {
            _dead.Capacity = count;
        }
    }

    /// <summary>Top-level tweens and sequences that are still alive.</summary>
    internal int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _running.Count; i++)
            {
                if (_running[i].IsLive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Kills every live tween whose target is <paramref name="target"/> (or that holds one that has); returns how many.</summary>
    internal int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);

        // Tweens started by the completions below are not this call's business.
        var count = _running.Count;
        var killed = 0;
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var e = _running[i];
            if (e.IsLive && Aims(e.Core, target))
            {
                Kill(e.Core, complete);
                killed++;
            }
        }

        return killed;
    }

    internal bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < _running.Count; i++)
        {
            var e = _running[i];
            if (e.IsLive && Aims(e.Core, target))
            {
                return true;
            }
        }

        return false;
    }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        // Tweens created by callbacks during this pass join the list behind `count` and start next frame.
        var count = _running.Count;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var e = _running[i];
            if (!e.IsLive)
            {
                continue;
            }

            Advance(e.Core, e.Core.Unscaled ? unscaledDelta : scaledDelta);
            if (e.IsLive)
            {
                _running[w++] = e;
            }
        }

        for (var i = count; i < _running.Count; i++)
        {
            var e = _running[i];
            if (e.IsLive)
            {
                _running[w++] = e;
            }
        }

        _running.RemoveRange(w, _running.Count - w);
        RecycleDead();
    }

    internal void KillTargetsOf(GameObject go)
    {
        var count = _running.Count;
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var e = _running[i];
            if (e.IsLive && Touches(e.Core, go))
            {
                Die(e.Core);
            }
        }
    }

    private TweenCore Take(Stack<TweenCore> first, Stack<TweenCore> then) =>
        first.Count > 0 ? first.Pop() : then.Count > 0 ? then.Pop() : Make();

    private TweenCore Make()
    {
        Made++;
        return new TweenCore();
    }

    internal TweenCore Create(CoreKind kind)
    {
        var c = Take(kind == CoreKind.Sequence ? _sequencePool : _pool, kind == CoreKind.Sequence ? _pool : _sequencePool);
        c.Reset(this, kind);
        if (kind == CoreKind.Callback)
        {
            // Callbacks only ever live inside a sequence.
            c.State = CoreState.Child;
        }
        else
        {
            c.State = CoreState.Running;
            _running.Add(new Entry(c, c.Version));
        }

        return c;
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.State != CoreState.Running)
        {
            return;
        }

        if (complete)
        {
            Complete(c);
        }
        else
        {
            Die(c);
        }
    }

    /// <summary>Jumps a top-level tween to its end, runs its completion and removes it.</summary>
    internal void Complete(TweenCore c)
    {
        if (c.State != CoreState.Running)
        {
            return;
        }

        if (c.Busy)
        {
            // Asked from inside its own step: finish once that step has unwound.
            c.CompleteRequested = true;
            return;
        }

        var v = c.Version;
        c.Busy = true;
        try
        {
            c.DelayLeft = 0;
            c.Goto(c.EndPosition());
            if (c.Version == v)
            {
                Invoke(c.CompleteCallback);
            }
        }
        catch (Exception e)
        {
            Report(e);
        }
        finally
        {
            c.Busy = false;
        }

        if (c.Version == v)
        {
            Die(c);
        }
    }

    private void Advance(TweenCore c, float dt)
    {
        if (c.Paused)
        {
            return;
        }

        if (c.DelayLeft > 0)
        {
            c.DelayLeft -= dt;
            if (c.DelayLeft > 0)
            {
                return;
            }

            dt = -c.DelayLeft;
            c.DelayLeft = 0;
        }

        var v = c.Version;
        var finished = false;
        c.Busy = true;
        try
        {
            var full = c.FullDuration;
            var p = c.Position + dt;
            if (p >= full - TweenCore.Epsilon)
            {
                p = full;
                finished = true;
            }

            c.Goto(p);
            if (c.Version == v)
            {
                Invoke(c.UpdateCallback);
            }

            if (finished && c.Version == v)
            {
                Invoke(c.CompleteCallback);
            }
        }
        catch (Exception e)
        {
            // A setter or getter that throws would throw every frame; the tween stops here.
            Report(e);
            finished = true;
        }
        finally
        {
            c.Busy = false;
        }

        if (c.Version != v)
        {
            return;
        }

        if (finished)
        {
            Die(c);
        }
        else if (c.CompleteRequested)
        {
            Complete(c);
        }
    }

    private void Die(TweenCore c)
    {
        if (c.State is CoreState.Dead or CoreState.Pooled)
        {
            return;
        }

        c.State = CoreState.Dead;
        c.Version++;
        if (c.HasChildren)
        {
            RetireChildren(c);
        }

        _dead.Add(c);
        Invoke(c.KillCallback);
    }

    private static void RetireChildren(TweenCore c)
    {
        var children = c.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Core;
            child.State = CoreState.Dead;
            child.Version++;
            if (child.HasChildren)
            {
                RetireChildren(child);
            }
        }
    }

    private void RecycleDead()
    {
        for (var i = 0; i < _dead.Count; i++)
        {
            Recycle(_dead[i]);
        }

        _dead.Clear();
    }

    private void Recycle(TweenCore c)
    {
        if (c.State == CoreState.Pooled)
        {
            return;
        }

        if (c.HasChildren)
        {
            var children = c.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Recycle(children[i].Core);
            }
        }

        // Drop every reference so a pooled tween keeps no scene object or closure alive.
        c.Reset(this, CoreKind.Value);
        c.State = CoreState.Pooled;
        (c.KeepsChildList ? _sequencePool : _pool).Push(c);
    }

    /// <summary>Adds a tween to a sequence at a timeline position; false when either cannot take part.</summary>
    internal bool AddChild(TweenCore sequence, TweenCore child, double at)
    {
        if (!CanTakeItems(sequence))
        {
            return false;
        }

        if (child.State != CoreState.Running || child.Started || child.Busy)
        {
            EngineLog.Error(Tag, "Only a new tween that has not started can join a sequence.");
            return false;
        }

        for (var p = sequence; p is not null; p = p.Parent)
        {
            if (p == child)
            {
                EngineLog.Error(Tag, "A sequence cannot hold itself.");
                return false;
            }
        }

        // Inside a sequence a tween cannot loop for ever: the sequence would never reach what follows.
        if (child.Loops < 0)
        {
            child.Loops = 1;
        }

        child.State = CoreState.Child;
        child.Parent = sequence;
        var start = Math.Max(0, at + child.DelayLeft);
        child.DelayLeft = 0;
        InsertSorted(sequence, child, start);
        sequence.LastStart = at;
        return true;
    }

    internal void AddCallback(TweenCore sequence, double at, Action callback)
    {
        if (!CanTakeItems(sequence))
        {
            return;
        }

        var c = Create(CoreKind.Callback);
        c.Callback = callback;
        c.Parent = sequence;
        InsertSorted(sequence, c, Math.Max(0, at));
    }

    /// <summary>
    /// A sequence is laid out until it starts or is put into another sequence; after that its timeline is fixed, since
    /// whatever holds it has already placed it by its length.
    /// </summary>
    internal static bool CanTakeItems(TweenCore sequence)
    {
        if (sequence.State == CoreState.Running && !sequence.Started)
        {
            return true;
        }

        EngineLog.Error(Tag, "A sequence takes no more items once it has started or joined another sequence.");
        return false;
    }

    private static void InsertSorted(TweenCore sequence, TweenCore child, double start)
    {
        var end = start + child.FullDuration;
        var children = sequence.Children;
        var index = children.Count;
        while (index > 0 && children[index - 1].Start > start)
        {
            index--;
        }

        children.Insert(index, new SequenceChild { Core = child, Start = start, End = end });
        if (end > sequence.Duration)
        {
            sequence.Duration = end;
        }
    }

    internal static void ShiftChildren(TweenCore sequence, double by)
    {
        if (!sequence.HasChildren)
        {
            return;
        }

        var children = sequence.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.Start += by;
            c.End += by;
            children[i] = c;
        }
    }

    /// <summary>Runs a caller's callback; a failure is logged and the tween goes on, as every engine callback does.</summary>
    internal void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e) => EngineLog.Error(Tag, "Exception in a tween: " + e);

    private static bool Aims(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target))
        {
            return true;
        }

        if (c.HasChildren)
        {
            var children = c.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (Aims(children[i].Core, target))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Touches(TweenCore c, GameObject go)
    {
        if (BelongsTo(c.Target, go) || BelongsTo(c.Subject, go))
        {
            return true;
        }

        if (c.HasChildren)
        {
            var children = c.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (Touches(children[i].Core, go))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool BelongsTo(object? o, GameObject go) => o switch
    {
        null => false,
        GameObject g => g == go,
        Transform t => t.gameObject == go,
        Component c => c.gameObject == go,
        _ => false,
    };

    internal static TweenSystem For(object? owner) => owner switch
    {
        Transform t => t.gameObject.Engine.Tweens,
        Component c when c.gameObject is not null => c.gameObject.Engine.Tweens,
        GameObject g => g.Engine.Tweens,
        _ => Engine.Current.Tweens,
    };

    private readonly struct Entry
    {
        public readonly TweenCore Core;
        public readonly int Version;

        public Entry(TweenCore core, int version)
        {
            Core = core;
            Version = version;
        }

        public bool IsLive => Core.Version == Version && Core.State == CoreState.Running;
    }
}
