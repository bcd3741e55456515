namespace DravikCity.Platform.Tweens;

/// <summary>Updates every running tween once per frame.</summary>
public sealed class TweenSystem
{
    private readonly Engine _engine;

    internal TweenSystem(Engine engine) => _engine = engine;

    internal void Update(float scaledDelta, float unscaledDelta)
    {
    }

    internal void KillTargetsOf(GameObject go)
    {
    }
}
