namespace DravikCity.Platform;

/// <summary>Runs the cooperative routines started on components.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    internal void Tick()
    {
    }

    internal void EndOfFrame()
    {
    }

    internal void StopAll(Component host)
    {
    }

    internal void StopAllOn(GameObject go)
    {
    }
}
