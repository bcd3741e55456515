/*
 * Attaches a skin component to a lot or road, giving it the surface's mesh, its present colour and
 * a summer colour. Both entry points share one generic helper and differ only in skin type and
 * colour.
 */
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Content;

/// <summary>The summer looks of the city's surfaces: sandy lots and sun-bleached roads while the event runs.</summary>
public static class EventSkins
{
    public static readonly Color SummerGround = new(0.97f, 0.88f, 0.64f);
    public static readonly Color SummerRoad = new(0.58f, 0.55f, 0.52f);

    public static void Ground(GameObject lot) => Skin<GroundController>(lot, SummerGround);

    public static void Road(GameObject road) => Skin<RoadController>(road, SummerRoad);

    private static void Skin<T>(GameObject surface, Color summer)
        where T : SurfaceSkin, new()
    {
        if (surface.GetComponent<Renderable>() is { } mesh)
        {
            var skin = surface.AddComponent<T>();
            skin.mesh = mesh;
            // Reads the colour the mesh has now, so the surface must already wear its normal
            // colour when this is called.
            skin.defaultMat = mesh.Color;
            skin.summerEventMat = summer;
        }
    }
}
