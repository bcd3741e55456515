namespace DravikCity.Platform;

/// <summary>Timed and repeating invocations of component methods.</summary>
public sealed class InvocationScheduler
{
    private readonly Engine _engine;

    internal InvocationScheduler(Engine engine) => _engine = engine;

    internal void Tick()
    {
    }

    internal void CancelAll(Component host)
    {
    }

    internal void CancelAllOn(GameObject go)
    {
    }
}
