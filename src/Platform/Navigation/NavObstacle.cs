namespace DravikCity.Platform.Navigation;

/// <summary>
/// A body that agents steer round and never walk through, moved by something else (the avatar's controller): it
/// does not give way and takes no part in the planning, so the walkable ground stays as it is while it moves.
/// </summary>
public sealed class NavObstacle : Component
{
    // Every enabled obstacle of every engine; a surface picks out its own each frame (there are only a few).
    internal static readonly List<NavObstacle> All = new();

    /// <summary>Body radius agents keep clear of.</summary>
    public float radius = 0.45f;

    protected internal override void OnEnable() => All.Add(this);

    protected internal override void OnDisable() => All.Remove(this);
}
