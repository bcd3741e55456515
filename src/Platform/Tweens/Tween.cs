using System.Numerics;

namespace DravikCity.Platform.Tweens;

/// <summary>
/// A handle to a running tween or sequence. Setters return the handle so calls chain. A handle stays safe to keep after
/// its tween has finished or been killed: it then reports inactive and every call on it does nothing. The default
/// handle is inactive too.
/// </summary>
/// <remarks>
/// A tween takes its start value on its first update after its delay, not when it is made. Value tweens ease with
/// <see cref="Ease.OutQuad"/> unless told otherwise; sequences play their timeline linearly.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The tween, while this handle still refers to it.</summary>
    internal TweenCore? Live => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>Alive: neither finished nor killed (a tween inside a live sequence counts as alive).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Alive and not paused (waiting out its delay counts as playing).</summary>
    public bool IsPlaying => Live is { } c && !c.Root.Paused;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
        }

        return this;
    }

    /// <summary>Sets the ease with the overshoot of <see cref="Ease.OutBack"/> and <see cref="Ease.InBack"/>.</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.Overshoot = overshoot;
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds in all, or for ever when it is -1. Ignored inside a sequence.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { State: CoreState.Running } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Waits this many seconds before taking the start value. Only before the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { State: CoreState.Running, Started: false } c)
        {
            c.DelayLeft = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        }

        return this;
    }

    /// <summary>True: follows real time and goes on while the game is paused by a time scale of 0.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } c)
        {
            c.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>Sets what <see cref="Kill(object, bool)"/> and <see cref="IsTweening"/> know this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.Target = target;
        }

        return this;
    }

    /// <summary>The end value is taken as an offset from the start value. Only before the tween has started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false, Kind: CoreKind.Value } c)
        {
            c.Relative = relative;
        }

        return this;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c)
        {
            c.UpdateCallback = callback;
        }

        return this;
    }

    /// <summary>Called when the tween reaches its end, by playing or by <see cref="Complete"/>.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c)
        {
            c.CompleteCallback = callback;
        }

        return this;
    }

    /// <summary>Called when the tween is removed, whether killed or finished.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } c)
        {
            c.KillCallback = callback;
        }

        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c)
        {
            c.Paused = true;
        }

        return this;
    }

    public Tween Play()
    {
        if (Live is { } c)
        {
            c.Paused = false;
        }

        return this;
    }

    /// <summary>
    /// Removes the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion. A tween
    /// inside a sequence is controlled through the sequence, so this does nothing for it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c)
        {
            c.System.Kill(c, complete);
        }
    }

    /// <summary>Jumps to the end (for endless loops, the end of the current round), runs the completion and removes the tween.</summary>
    public void Complete()
    {
        if (Live is { } c)
        {
            c.System.Complete(c);
        }
    }

    /// <summary>The share of the tween played so far, of all rounds or of the current round; 0 for an inactive handle.</summary>
    public float ElapsedPercentage(bool includeLoops = true) => Live?.ElapsedPercentage(includeLoops) ?? 0f;

    /// <summary>Tweens a value through a getter and a setter; the getter is read once, at the start.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = NewValue(Engine.Current.Tweens, null, TweenProperty.CustomFloat, ValueMode.Lerp, new Vector4(to, 0, 0, 0), duration);
        c.FloatGetter = getter;
        c.FloatSetter = setter;
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = NewValue(Engine.Current.Tweens, null, TweenProperty.CustomVector3, ValueMode.Lerp, new Vector4(to, 0), duration);
        c.VectorGetter = getter;
        c.VectorSetter = setter;
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = NewValue(Engine.Current.Tweens, null, TweenProperty.CustomColor, ValueMode.Lerp, new Vector4(to.r, to.g, to.b, to.a), duration);
        c.ColorGetter = getter;
        c.ColorSetter = setter;
        return new Tween(c);
    }

    /// <summary>A new empty sequence of the current engine.</summary>
    public static Sequence Sequence() => new(Engine.Current.Tweens.Create(CoreKind.Sequence));

    /// <summary>Kills every tween whose target is <paramref name="target"/>, and every sequence holding one; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.For(target).Kill(target, complete);

    /// <summary>Whether any live tween or sequence has <paramref name="target"/> as the target of itself or of a tween it holds.</summary>
    public static bool IsTweening(object target) => TweenSystem.For(target).IsTweening(target);

    internal static TweenCore NewValue(TweenSystem system, object? subject, TweenProperty property, ValueMode mode, Vector4 end, float duration)
    {
        var c = system.Create(CoreKind.Value);
        c.Subject = subject;
        c.Target = subject;
        c.Property = property;
        c.Mode = mode;
        c.EndValue = end;
        c.Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        return c;
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
