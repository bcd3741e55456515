using System.Numerics;

namespace DravikCity.Platform.Tweens;

// Map of this file. TweenSystem.Update (late in the frame, after the late-frame components) advances every running
// tween; what it calls lands here:
//   state and kinds       CoreState, CoreKind, ValueMode, TweenProperty, SequenceChild: the enums the core runs on.
//   pooling               TweenCore's fields, Reset: one pooled object per tween or sequence, versioned for handles.
//   timeline              RoundAt, IsBackward, EndPosition, ElapsedPercentage: loops and yoyo on one playhead.
//   moving the playhead   Goto, GotoChild, GotoValue, GotoSequence, TimelineAt, PlayTo: values and sequence children.
//   jumps                 JumpSilently, SetSilently: put sequence children at their start or end without callbacks.
//   values                Capture, Read, Write, Apply, PunchWave: read the start value, ease, write the property.

internal enum CoreState : byte
{
    Pooled,

    /// <summary>Top level, in the running list.</summary>
    Running,

    /// <summary>Owned by a sequence, which drives it.</summary>
    Child,

    /// <summary>Killed or finished; returns to the pool at the end of the next tween update.</summary>
    Dead,
}

internal enum CoreKind : byte
{
    Value,
    Sequence,
    Callback,
}

internal enum ValueMode : byte
{
    Lerp,
    Rotate,
    Jump,
    Punch,
}

/// <summary>What a value tween reads at its start and writes on every step.</summary>
internal enum TweenProperty : byte
{
    CustomFloat,
    CustomVector3,
    CustomColor,
    Position,
    LocalPosition,
    PositionX,
    LocalPositionX,
    PositionY,
    LocalPositionY,
    LocalScale,
    LocalScaleY,
    Rotation,
    LocalRotation,
    Alpha,
    Fill,
    Color,
}

internal struct SequenceChild
{
    public TweenCore Core;
    public double Start;
    public double End;
}

/// <summary>
/// One pooled tween or sequence. Handles reach it through a version number that changes when it dies, so a handle kept
/// past the end of its tween can never touch the next user of the same object.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Seconds by which frame sums may miss a boundary and still count as reaching it.</summary>
    internal const double Epsilon = 1e-5;

    internal int Version = 1;
    internal CoreState State;
    internal CoreKind Kind;
    internal ValueMode Mode;
    internal TweenProperty Property;

    /// <summary>What the property is read from and written to.</summary>
    internal object? Subject;

    /// <summary>What kills and queries by target look for; the subject unless set otherwise.</summary>
    internal object? Target;

    internal Func<float>? FloatGetter;
    internal Action<float>? FloatSetter;
    internal Func<Vector3>? VectorGetter;
    internal Action<Vector3>? VectorSetter;
    internal Func<Color>? ColorGetter;
    internal Action<Color>? ColorSetter;

    internal Vector4 StartValue;
    internal Vector4 EndValue;
    internal Quaternion StartRotation;
    internal Quaternion EndRotation;
    internal Vector3 PunchVector;
    internal int Count;
    internal float Power;
    internal float Elasticity;
    internal bool Relative;

    internal double Duration;
    internal int Loops;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float Overshoot;
    internal float DelayLeft;
    internal bool Unscaled;
    internal bool Paused;
    internal bool Busy;
    internal bool CompleteRequested;
    internal bool Started;
    internal bool AtEnd;
    internal double Position;

    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;
    internal Action? Callback;

    internal TweenCore? Parent;
    internal TweenSystem System = null!;

    // Sequence state: where Join places its tween, the round being played, the playhead on the timeline, and
    // whether the playhead has not moved yet in this round (so items at its very start still fire).
    private List<SequenceChild>? _children;
    internal double LastStart;
    private long _round;
    private double _playhead;
    private bool _roundFresh;

    internal List<SequenceChild> Children => _children ??= new List<SequenceChild>();

    internal bool HasChildren => _children is { Count: > 0 };

    /// <summary>Has been a sequence before and keeps its (cleared) list of children.</summary>
    internal bool KeepsChildList => _children is not null;

    internal double FullDuration => Duration <= 0 ? 0 : Loops < 0 ? double.PositiveInfinity : Duration * Loops;

    internal TweenCore Root
    {
        get
        {
            var c = this;
            while (c.Parent is not null)
            {
                c = c.Parent;
            }

            return c;
        }
    }

    internal void Reset(TweenSystem system, CoreKind kind)
    {
        System = system;
        Kind = kind;
        Mode = ValueMode.Lerp;
        Property = TweenProperty.CustomFloat;
        Subject = null;
        Target = null;
        FloatGetter = null;
        FloatSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        ColorGetter = null;
        ColorSetter = null;
        StartValue = default;
        EndValue = default;
        StartRotation = Quaternion.Identity;
        EndRotation = Quaternion.Identity;
        PunchVector = default;
        Count = 0;
        Power = 0;
        Elasticity = 1;
        Relative = false;
        Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = kind == CoreKind.Value ? Ease.OutQuad : Ease.Linear;
        Overshoot = Easing.DefaultOvershoot;
        DelayLeft = 0;
        Unscaled = false;
        Paused = false;
        Busy = false;
        CompleteRequested = false;
        Started = false;
        AtEnd = false;
        Position = 0;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
        Callback = null;
        Parent = null;
        _children?.Clear();
        LastStart = 0;
        _round = 0;
        _playhead = 0;
        _roundFresh = true;
    }

    /// <summary>Round index and time within the round at a position; a boundary belongs to the round it ends.</summary>
    private void RoundAt(double position, out long round, out double local)
    {
        if (position <= 0 || Duration <= 0)
        {
            round = 0;
            local = 0;
            return;
        }

        if (Loops > 0 && position >= Duration * Loops)
        {
            round = Loops - 1;
            local = Duration;
            return;
        }

        var k = Math.Ceiling(position / Duration) - 1;
        if (k < 0)
        {
            k = 0;
        }

        round = (long)k;
        local = Math.Clamp(position - k * Duration, 0, Duration);
    }

    private bool IsBackward(long round) => LoopType == LoopType.Yoyo && (round & 1) == 1;

    /// <summary>The position at which this tween ends: its last round, or for endless loops the end of this round.</summary>
    internal double EndPosition()
    {
        if (Duration <= 0)
        {
            return 0;
        }

        if (Loops > 0)
        {
            return Duration * Loops;
        }

        RoundAt(Position, out var round, out var local);
        return Position <= 0 || local < Duration ? (round + 1) * Duration : Position;
    }

    internal float ElapsedPercentage(bool includeLoops)
    {
        if (Duration <= 0)
        {
            return Started ? 1f : 0f;
        }

        if (includeLoops && Loops > 0)
        {
            return (float)Math.Clamp(Position / FullDuration, 0, 1);
        }

        RoundAt(Position, out _, out var local);
        return (float)(local / Duration);
    }

    /// <summary>Moves to a position (delay excluded) and applies what it means; callbacks of children fire on the way.</summary>
    internal void Goto(double position)
    {
        switch (Kind)
        {
            case CoreKind.Value:
                GotoValue(position);
                break;
            case CoreKind.Sequence:
                GotoSequence(position);
                break;
        }
    }

    /// <summary>A child's step: skips when nothing moved, and fires its completion when it reaches its end.</summary>
    private void GotoChild(double position, int rootVersion, TweenCore root)
    {
        var full = FullDuration;
        if (position >= full - Epsilon)
        {
            position = full;
        }

        if (Started && position == Position)
        {
            return;
        }

        var wasAtEnd = AtEnd;
        Goto(position);
        if (root.Version != rootVersion)
        {
            return;
        }

        AtEnd = position >= full;
        System.Invoke(UpdateCallback);
        if (AtEnd && !wasAtEnd && root.Version == rootVersion)
        {
            System.Invoke(CompleteCallback);
        }
    }

    private void GotoValue(double position)
    {
        if (!Started)
        {
            Capture();
        }

        Position = position;
        float share;
        if (Duration <= 0)
        {
            share = 1f;
        }
        else
        {
            RoundAt(position, out var round, out var local);
            share = (float)(local / Duration);
            if (IsBackward(round))
            {
                share = 1f - share;
            }
        }

        Apply(Easing.Evaluate(Ease, share, Overshoot));
    }

    private void GotoSequence(double position)
    {
        var root = Root;
        var v = root.Version;
        if (!Started)
        {
            Started = true;
            _round = 0;
            _playhead = 0;
            _roundFresh = true;
        }

        Position = position;
        RoundAt(position, out var round, out var local);
        while (_round < round)
        {
            PlayTo(IsBackward(_round) ? 0 : Duration, v, root);
            if (root.Version != v)
            {
                return;
            }

            // Rounds wholly inside one step are skipped: only their end state matters, not their callbacks.
            var next = round - _round > 1 ? round : _round + 1;
            var startOfNext = IsBackward(next) ? Duration : 0;
            if (_playhead != startOfNext)
            {
                JumpSilently(startOfNext > 0);
            }

            _round = next;
            _roundFresh = true;
        }

        PlayTo(TimelineAt(round, local), v, root);
    }

    private double TimelineAt(long round, double local)
    {
        if (Duration <= 0)
        {
            return 0;
        }

        var backward = IsBackward(round);
        if (Ease == Ease.Linear)
        {
            return backward ? Duration - local : local;
        }

        var share = (float)(local / Duration);
        if (backward)
        {
            share = 1f - share;
        }

        return Math.Clamp(Easing.Evaluate(Ease, share, Overshoot) * Duration, 0, Duration);
    }

    /// <summary>
    /// Moves the playhead within one round. Forwards, children are visited in timeline order so that the later one wins
    /// a shared property; backwards, in reverse order. A callback fires once each time the playhead passes it.
    /// </summary>
    private void PlayTo(double playhead, int rootVersion, TweenCore root)
    {
        var prev = _playhead;
        var fresh = _roundFresh;
        _roundFresh = false;
        var children = _children;
        if (children is null)
        {
            _playhead = playhead;
            return;
        }

        if (playhead >= prev)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (c.Core.Kind == CoreKind.Callback)
                {
                    var ahead = fresh ? c.Start >= prev - Epsilon : c.Start > prev + Epsilon;
                    if (ahead && c.Start <= playhead + Epsilon)
                    {
                        System.Invoke(c.Core.Callback);
                    }
                }
                else if (c.Start <= playhead + Epsilon && c.End >= prev - Epsilon)
                {
                    c.Core.GotoChild(Math.Clamp(playhead - c.Start, 0, c.End - c.Start), rootVersion, root);
                }

                if (root.Version != rootVersion)
                {
                    return;
                }
            }
        }
        else
        {
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var c = children[i];
                if (c.Core.Kind == CoreKind.Callback)
                {
                    var ahead = fresh ? c.Start <= prev + Epsilon : c.Start < prev - Epsilon;
                    if (ahead && c.Start >= playhead - Epsilon)
                    {
                        System.Invoke(c.Core.Callback);
                    }
                }
                else if (c.End >= playhead - Epsilon && c.Start <= prev + Epsilon)
                {
                    c.Core.GotoChild(Math.Clamp(playhead - c.Start, 0, c.End - c.Start), rootVersion, root);
                }

                if (root.Version != rootVersion)
                {
                    return;
                }
            }
        }

        _playhead = playhead;
    }

    /// <summary>Puts every child at its start (in reverse order, so the earliest wins) or its end, without callbacks.</summary>
    private void JumpSilently(bool toEnd)
    {
        var children = _children;
        if (children is not null)
        {
            if (toEnd)
            {
                for (var i = 0; i < children.Count; i++)
                {
                    children[i].Core.SetSilently(toEnd: true);
                }
            }
            else
            {
                for (var i = children.Count - 1; i >= 0; i--)
                {
                    var child = children[i].Core;
                    if (child.Started)
                    {
                        child.SetSilently(toEnd: false);
                    }
                }
            }
        }

        _playhead = toEnd ? Duration : 0;
    }

    private void SetSilently(bool toEnd)
    {
        switch (Kind)
        {
            case CoreKind.Value:
                GotoValue(toEnd ? FullDuration : 0);
                break;
            case CoreKind.Sequence:
            {
                Started = true;
                Position = toEnd ? FullDuration : 0;
                RoundAt(Position, out _round, out _);

                // A yoyo that ends on a backward round ends with its children back at their start.
                JumpSilently(toEnd && !IsBackward(_round));
                _roundFresh = !toEnd;
                break;
            }

            default:
                return;
        }

        AtEnd = toEnd;
    }

    private void Capture()
    {
        Started = true;
        switch (Mode)
        {
            case ValueMode.Rotate:
                StartRotation = Property == TweenProperty.Rotation ? Transform.rotation : Transform.localRotation;
                if (Relative)
                {
                    EndRotation = StartRotation * EndRotation;
                }

                break;
            case ValueMode.Punch:
                StartValue = Read();
                break;
            default:
                StartValue = Read();
                if (Relative)
                {
                    EndValue += StartValue;
                }

                break;
        }
    }

    private Transform Transform => (Transform)Subject!;

    private Vector4 Read()
    {
        switch (Property)
        {
            case TweenProperty.CustomFloat:
                return new Vector4(FloatGetter!(), 0, 0, 0);
            case TweenProperty.CustomVector3:
                return new Vector4(VectorGetter!(), 0);
            case TweenProperty.CustomColor:
                return ToVector(ColorGetter!());
            case TweenProperty.Position:
                return new Vector4(Transform.position, 0);
            case TweenProperty.LocalPosition:
                return new Vector4(Transform.localPosition, 0);
            case TweenProperty.PositionX:
                return new Vector4(Transform.position.X, 0, 0, 0);
            case TweenProperty.LocalPositionX:
                return new Vector4(Transform.localPosition.X, 0, 0, 0);
            case TweenProperty.PositionY:
                return new Vector4(Transform.position.Y, 0, 0, 0);
            case TweenProperty.LocalPositionY:
                return new Vector4(Transform.localPosition.Y, 0, 0, 0);
            case TweenProperty.LocalScale:
                return new Vector4(Transform.localScale, 0);
            case TweenProperty.LocalScaleY:
                return new Vector4(Transform.localScale.Y, 0, 0, 0);
            case TweenProperty.Alpha:
                return new Vector4(((IAlphaTarget)Subject!).Alpha, 0, 0, 0);
            case TweenProperty.Fill:
                return new Vector4(((IFillTarget)Subject!).FillAmount, 0, 0, 0);
            case TweenProperty.Color:
                return ToVector(((IColorTarget)Subject!).Color);
            default:
                return default;
        }
    }

    private void Write(Vector4 v)
    {
        switch (Property)
        {
            case TweenProperty.CustomFloat:
                FloatSetter!(v.X);
                break;
            case TweenProperty.CustomVector3:
                VectorSetter!(new Vector3(v.X, v.Y, v.Z));
                break;
            case TweenProperty.CustomColor:
                ColorSetter!(new Color(v.X, v.Y, v.Z, v.W));
                break;
            case TweenProperty.Position:
                Transform.position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalPosition:
                Transform.localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.PositionX:
            {
                var p = Transform.position;
                Transform.position = p with { X = v.X };
                break;
            }

            case TweenProperty.LocalPositionX:
            {
                var p = Transform.localPosition;
                Transform.localPosition = p with { X = v.X };
                break;
            }

            case TweenProperty.PositionY:
            {
                var p = Transform.position;
                Transform.position = p with { Y = v.X };
                break;
            }

            case TweenProperty.LocalPositionY:
            {
                var p = Transform.localPosition;
                Transform.localPosition = p with { Y = v.X };
                break;
            }

            case TweenProperty.LocalScale:
                Transform.localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalScaleY:
            {
                var s = Transform.localScale;
                Transform.localScale = s with { Y = v.X };
                break;
            }

            case TweenProperty.Alpha:
                ((IAlphaTarget)Subject!).Alpha = v.X;
                break;
            case TweenProperty.Fill:
                ((IFillTarget)Subject!).FillAmount = v.X;
                break;
            case TweenProperty.Color:
                ((IColorTarget)Subject!).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    private void Apply(float e)
    {
        switch (Mode)
        {
            case ValueMode.Rotate:
            {
                var q = Quaternion.Slerp(StartRotation, EndRotation, e);
                if (Property == TweenProperty.Rotation)
                {
                    Transform.rotation = q;
                }
                else
                {
                    Transform.localRotation = q;
                }

                break;
            }

            case ValueMode.Jump:
            {
                var v = StartValue + (EndValue - StartValue) * e;
                if (Count > 0 && e > 0f && e < 1f)
                {
                    // Each hop is a parabola peaking at the jump power halfway through it.
                    var x = e * Count;
                    var f = x - MathF.Floor(x);
                    v.Y += Power * 4f * f * (1f - f);
                }

                Write(v);
                break;
            }

            case ValueMode.Punch:
                Write(StartValue + new Vector4(PunchVector, 0) * PunchWave(e));
                break;
            default:
                Write(StartValue + (EndValue - StartValue) * e);
                break;
        }
    }

    /// <summary>
    /// Out to the full punch, then back past the start (scaled by the elasticity) in half-waves of falling amplitude,
    /// one more half-wave than the vibrato, ending exactly at the start.
    /// </summary>
    private float PunchWave(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        var halves = Count + 1;
        var x = t * halves;
        var k = (int)x;
        var amplitude = 1f - (float)k / halves;
        var s = MathF.Sin(x * MathF.PI);
        if ((k & 1) == 1)
        {
            s *= Elasticity;
        }

        return s * amplitude;
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
