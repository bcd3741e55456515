namespace DravikCity.Platform.Async;

/// <summary>The main loop's synchronization context and task queue, pumped once per frame.</summary>
public sealed class MainLoopContext
{
    private readonly Engine _engine;

    internal MainLoopContext(Engine engine) => _engine = engine;

    internal void Pump()
    {
    }
}
