namespace DravikCity.Platform.Physics;

/// <summary>Trigger volumes, solid blockers and overlap queries of one engine.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    internal void FixedStep(float dt)
    {
    }

    internal void OnComponentActivated(Component c)
    {
    }

    internal void OnComponentDeactivated(Component c)
    {
    }
}
