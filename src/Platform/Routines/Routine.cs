namespace DravikCity.Platform.Routines;

/// <summary>
/// Handle of a routine started on a component. The default value names no routine; stopping it does nothing.
/// Handles stay safe after the routine ends: the engine reuses its bookkeeping, and a stale handle no longer matches it.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineState? State;
    internal readonly int Generation;

    internal Routine(RoutineState state)
    {
        State = state;
        Generation = state.Generation;
    }

    /// <summary>True while the routine has steps left and has not been stopped.</summary>
    public bool IsRunning => State is not null && State.Generation == Generation && State.Running;

    public bool Equals(Routine other) => ReferenceEquals(State, other.State) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(State, Generation);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}
