using System.Collections;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Routines;

/// <summary>
/// Runs the cooperative routines started on components. A routine's first step runs inside <c>StartCoroutine</c>;
/// later steps run once per frame after the frame callbacks, in the order the routines were started. A routine
/// waiting on another goes on in the pass in which that one ends, whether it finished, was stopped or went with its
/// host (one stopped or destroyed after the end-of-frame pass: in the next frame's pass). Routines of a host marked for
/// destroying take no further step.
/// </summary>
public sealed class RoutineScheduler
{
    private const string Tag = "Routines";

    // A routine whose nested steps keep finishing without ever waiting is given a frame's rest after this many.
    private const int MaxSynchronousSteps = 10_000;

    // Game time is summed from float deltas; a wait of 1 s over fifty 0.02 s frames must still end on the fiftieth.
    private const double TimeEpsilon = 1e-5;

    private readonly Engine _engine;
    private readonly List<RoutineState> _running = new();
    private readonly Stack<RoutineState> _pool = new();
    private bool _needsCompaction;
    private int _endOfFrameWaiters;
    private int _fixedStepWaiters;
    private int _routineWaiters;

    // A routine ended while others wait on routines: those waiting on it go on in the same pass.
    private bool _awaitedEnded;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Routines that have not finished or been stopped.</summary>
    public int RunningCount { get; private set; }

    internal Routine Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        s.Running = true;
        s.Host = host;
        s.Push(routine);
        s.Kind = WaitKind.Frame;
        host.RoutineCount++;
        RunningCount++;
        _running.Add(s);
        var handle = new Routine(s);
        Advance(s);
        return handle;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsRunning)
        {
            Finish(routine.State!);
        }
    }

    internal void StopAll(Component host)
    {
        if (host.RoutineCount == 0)
        {
            return;
        }

        for (var i = 0; i < _running.Count && host.RoutineCount > 0; i++)
        {
            var s = _running[i];
            if (s.Running && s.Host == host)
            {
                Finish(s);
            }
        }
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var c in go.Components)
        {
            StopAll(c);
        }
    }

    /// <summary>Once a frame, after the frame callbacks: resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        var frame = _engine.Clock.FrameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.Running || s.SteppedFrame == frame || HostLeaving(s) || !IsReady(s))
            {
                continue;
            }

            Advance(s);
        }

        ResumeAwaitingEnded();
        Compact();
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void EndOfFrame()
    {
        ResumeKind(WaitKind.EndOfFrame, ref _endOfFrameWaiters);
        ResumeAwaitingEnded();
        Compact();
    }

    /// <summary>Resumes the routines waiting for a fixed step; runs after each fixed step's physics.</summary>
    internal void AfterFixedStep()
    {
        // A routine awaiting one that ended here goes on in this frame's routine pass, with the other routines.
        ResumeKind(WaitKind.FixedStep, ref _fixedStepWaiters);
        Compact();
    }

    private void ResumeKind(WaitKind kind, ref int waiters)
    {
        if (waiters == 0)
        {
            return;
        }

        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.Running && s.Kind == kind && !HostLeaving(s))
            {
                s.Kind = WaitKind.Frame;
                waiters--;
                Advance(s);
            }
        }
    }

    /// <summary>
    /// Resumes, in the pass where it happened, the routines waiting on a routine that has just ended (finished,
    /// stopped or gone with its host), and those waiting on them in turn.
    /// </summary>
    private void ResumeAwaitingEnded()
    {
        while (_awaitedEnded)
        {
            _awaitedEnded = false;
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _running[i];
                if (s.Running && s.Kind == WaitKind.Routine && !HostLeaving(s) && IsReady(s))
                {
                    Advance(s);
                }
            }
        }
    }

    // The host is destroyed at the end of this frame: its routines end then and never take another step.
    private static bool HostLeaving(RoutineState s)
    {
        var host = s.Host!;
        if (host.DestroyQueued)
        {
            return true;
        }

        for (var t = host.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.IsDestroyPending)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsReady(RoutineState s)
    {
        var t = _engine.Clock;
        switch (s.Kind)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.GameTime:
                return t.GameTime + TimeEpsilon >= s.Until;
            case WaitKind.RealTime:
                return t.RealTime + TimeEpsilon >= s.Until;
            case WaitKind.Until:
            case WaitKind.While:
                try
                {
                    return s.Condition!() == (s.Kind == WaitKind.Until);
                }
                catch (Exception e)
                {
                    EngineLog.Error(Tag, "Exception in the wait condition of a routine on " + s.Host + ": " + e);
                    Finish(s);
                    return false;
                }

            case WaitKind.Routine:
                return !(s.Awaited!.Running && s.Awaited.Generation == s.AwaitedGeneration);
            case WaitKind.Task:
                return ((Task)s.WaitObject!).IsCompleted;
            default:
                return false;
        }
    }

    private void Advance(RoutineState s)
    {
        if (s.Kind == WaitKind.Routine)
        {
            s.Kind = WaitKind.Frame;
            _routineWaiters--;
        }

        var generation = s.Generation;
        s.SteppedFrame = _engine.Clock.FrameCount;
        var steps = 0;
        while (true)
        {
            var top = s.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag, "Exception in a routine on " + s.Host + ": " + e);
                if (s.Generation == generation)
                {
                    Finish(s);
                }

                return;
            }

            if (s.Generation != generation)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                s.Pop();
                if (s.Depth == 0)
                {
                    Finish(s);
                    return;
                }
            }
            else if (BeginWait(s, top.Current))
            {
                return;
            }

            if (++steps >= MaxSynchronousSteps)
            {
                s.Kind = WaitKind.Frame;
                return;
            }
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on at once (a nested routine).</summary>
    private bool BeginWait(RoutineState s, object? yielded)
    {
        var t = _engine.Clock;
        s.Condition = null;
        s.Awaited = null;
        s.WaitObject = null;
        switch (yielded)
        {
            case null:
                s.Kind = WaitKind.Frame;
                return true;
            case WaitForSeconds w:
                s.Kind = WaitKind.GameTime;
                s.Until = t.GameTime + WaitOf(w.Seconds);
                return true;
            case WaitForSecondsRealtime w:
                s.Kind = WaitKind.RealTime;
                s.Until = t.RealTime + WaitOf(w.Seconds);
                return true;
            case WaitUntil w:
                s.Kind = WaitKind.Until;
                s.Condition = w.Condition;
                return true;
            case WaitWhile w:
                s.Kind = WaitKind.While;
                s.Condition = w.Condition;
                return true;
            case WaitForEndOfFrame:
                s.Kind = WaitKind.EndOfFrame;
                _endOfFrameWaiters++;
                return true;
            case WaitForFixedUpdate:
                s.Kind = WaitKind.FixedStep;
                _fixedStepWaiters++;
                return true;
            case IEnumerator nested:
                s.Push(nested);
                return false;
            case Routine other:
                if (!other.IsRunning || other.State == s)
                {
                    return false;
                }

                s.Kind = WaitKind.Routine;
                s.Awaited = other.State;
                s.AwaitedGeneration = other.Generation;
                _routineWaiters++;
                return true;
            case Task task:
                if (task.IsCompleted)
                {
                    return false;
                }

                s.Kind = WaitKind.Task;
                s.WaitObject = task;
                return true;
            default:
                // Anything else waits one frame, as the game's engine did.
                s.Kind = WaitKind.Frame;
                return true;
        }
    }

    // A NaN would never compare as reached and would hold the routine forever; it waits like 0 instead.
    private static double WaitOf(float seconds) => float.IsNaN(seconds) ? 0 : seconds;

    private void Finish(RoutineState s)
    {
        if (!s.Running)
        {
            return;
        }

        if (s.Kind == WaitKind.EndOfFrame)
        {
            _endOfFrameWaiters--;
        }
        else if (s.Kind == WaitKind.FixedStep)
        {
            _fixedStepWaiters--;
        }
        else if (s.Kind == WaitKind.Routine)
        {
            _routineWaiters--;
        }

        if (_routineWaiters > 0)
        {
            _awaitedEnded = true;
        }

        s.Running = false;
        s.Generation++;
        s.Host!.RoutineCount--;
        s.Host = null;
        s.Kind = WaitKind.Frame;
        s.Condition = null;
        s.Awaited = null;
        s.WaitObject = null;
        s.ClearStack();
        RunningCount--;
        _needsCompaction = true;
    }

    // Finished states leave the list only between passes, so a state is never in the list twice.
    private void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var s = _running[read];
            if (s.Running)
            {
                _running[write++] = s;
            }
            else
            {
                _pool.Push(s);
            }
        }

        _running.RemoveRange(write, _running.Count - write);
    }
}

internal enum WaitKind
{
    Frame,
    GameTime,
    RealTime,
    Until,
    While,
    EndOfFrame,
    FixedStep,
    Routine,
    Task,
}

/// <summary>Bookkeeping of one running routine; reused once the routine ends.</summary>
internal sealed class RoutineState
{
    private IEnumerator?[] _stack = new IEnumerator?[4];

    internal int Generation;
    internal bool Running;
    internal Component? Host;
    internal int Depth;
    internal WaitKind Kind;
    internal double Until;
    internal Func<bool>? Condition;
    internal RoutineState? Awaited;
    internal int AwaitedGeneration;
    internal object? WaitObject;
    internal int SteppedFrame = -1;

    internal IEnumerator Top => _stack[Depth - 1]!;

    internal void Push(IEnumerator e)
    {
        if (Depth == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }

        _stack[Depth++] = e;
    }

    internal void Pop() => _stack[--Depth] = null;

    internal void ClearStack()
    {
        Array.Clear(_stack, 0, Depth);
        Depth = 0;
    }
}
