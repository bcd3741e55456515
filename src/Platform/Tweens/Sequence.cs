namespace DravikCity.Platform.Tweens;

/// <summary>
/// A handle to a timeline of tweens, intervals and callbacks that plays as one tween. Items are placed by their
/// position on the timeline; a sequence takes items only until its first update or until it is put into another
/// sequence. Tweens put into a sequence are driven by it: their own delay shifts them on the timeline, endless loops
/// become one round, and they take their start values when the playhead first reaches them.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(TweenCore core) => _handle = new Tween(core);

    public bool IsActive => _handle.IsActive;

    public bool IsPlaying => _handle.IsPlaying;

    /// <summary>Places a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (_handle.Live is { } s && tween.Live is { } t)
        {
            s.System.AddChild(s, t, s.Duration);
        }

        return this;
    }

    /// <summary>Places a tween so it starts with the tween last appended or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        if (_handle.Live is { } s && tween.Live is { } t)
        {
            s.System.AddChild(s, t, s.LastStart);
        }

        return this;
    }

    /// <summary>Places a tween at a position of the timeline, in seconds; the timeline grows when it ends later.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (_handle.Live is { } s && tween.Live is { } t)
        {
            s.System.AddChild(s, t, StartOf(atPosition));
        }

        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (_handle.Live is { } s && seconds > 0 && float.IsFinite(seconds) && TweenSystem.CanTakeItems(s))
        {
            s.Duration += seconds;
        }

        return this;
    }

    /// <summary>Adds a pause at the start of the timeline, moving everything already placed later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (_handle.Live is { } s && seconds > 0 && float.IsFinite(seconds) && TweenSystem.CanTakeItems(s))
        {
            TweenSystem.ShiftChildren(s, seconds);
            s.Duration += seconds;
            s.LastStart += seconds;
        }

        return this;
    }

    /// <summary>Calls back when the playhead reaches the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_handle.Live is { } s)
        {
            s.System.AddCallback(s, s.Duration, callback);
        }

        return this;
    }

    /// <summary>Calls back when the playhead passes a position of the timeline, in seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_handle.Live is { } s)
        {
            s.System.AddCallback(s, StartOf(atPosition), callback);
        }

        return this;
    }

    public Sequence SetEase(Ease ease) => Wrap(_handle.SetEase(ease));

    public Sequence SetEase(Ease ease, float overshoot) => Wrap(_handle.SetEase(ease, overshoot));

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) => Wrap(_handle.SetLoops(loops, loopType));

    public Sequence SetDelay(float seconds) => Wrap(_handle.SetDelay(seconds));

    public Sequence SetUpdate(bool unscaled) => Wrap(_handle.SetUpdate(unscaled));

    public Sequence SetTarget(object? target) => Wrap(_handle.SetTarget(target));

    public Sequence OnUpdate(Action? callback) => Wrap(_handle.OnUpdate(callback));

    public Sequence OnComplete(Action? callback) => Wrap(_handle.OnComplete(callback));

    public Sequence OnKill(Action? callback) => Wrap(_handle.OnKill(callback));

    public Sequence Pause() => Wrap(_handle.Pause());

    public Sequence Play() => Wrap(_handle.Play());

    public void Kill(bool complete = false) => _handle.Kill(complete);

    public void Complete() => _handle.Complete();

    public float ElapsedPercentage(bool includeLoops = true) => _handle.ElapsedPercentage(includeLoops);

    /// <summary>The sequence as a plain tween handle, to nest it in another sequence or keep it with other tweens.</summary>
    public Tween ToTween() => _handle;

    public static implicit operator Tween(Sequence sequence) => sequence._handle;

    private Sequence Wrap(Tween _) => this;

    public bool Equals(Sequence other) => _handle.Equals(other._handle);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => _handle.GetHashCode();

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    // A NaN position would never be reached and an infinite one would keep the sequence from ever completing.
    private static float StartOf(float atPosition) => float.IsFinite(atPosition) && atPosition > 0 ? atPosition : 0;
}
