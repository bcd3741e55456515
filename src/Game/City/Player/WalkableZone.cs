using DravikCity.Platform;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.City;

/// <summary>
/// Ground a district adds to where the avatar may walk while the district is open: its rectangles join the shared
/// walkable area when the object is switched on and leave it when switched off.
/// </summary>
public sealed class WalkableZone : Component
{
    public GroundRect[] rects = Array.Empty<GroundRect>();

    /// <summary>The avatar's walkable area, shared by every zone of the world.</summary>
    public List<GroundRect>? area;

    private bool _added;

    protected override void OnEnable()
    {
        if (area is null || _added)
        {
            return;
        }

        area.AddRange(rects);
        _added = true;
    }

    protected override void OnDisable()
    {
        if (area is null || !_added)
        {
            return;
        }

        foreach (var r in rects)
        {
            area.Remove(r);
        }

        _added = false;
    }
}
