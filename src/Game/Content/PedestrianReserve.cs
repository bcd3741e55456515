using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Content;

/// <summary>
/// The pedestrians a world scene can ever ask for, made with the scene and kept switched off, handed out one by one
/// in place of a new pedestrian each (a purchase made a whole object tree that stayed, garbage in fast play). A
/// parked one waits at the root and the origin, undrawn and unwoken, so switched on it wakes where and as a new one
/// would; its shirt and speed are drawn at hand-out, so the random draws keep their order. Once it is empty, new ones
/// are made as before.
/// </summary>
public sealed class PedestrianReserve
{
    private readonly NPC[] _parked;
    private readonly Renderable[] _shirts;
    private int _next;

    /// <summary>Parks <paramref name="count"/> pedestrians in the engine's open scene.</summary>
    public PedestrianReserve(int count)
    {
        count = Math.Max(0, count);
        _parked = new NPC[count];
        _shirts = new Renderable[count];
        for (var i = 0; i < count; i++)
        {
            _parked[i] = WorldPrefabs.ParkedPedestrian(out _shirts[i]);
        }
    }

    /// <summary>Parked pedestrians not handed out yet.</summary>
    public int Left => _parked.Length - _next;

    /// <summary>
    /// Pedestrians to park for a layout: the people every building brings when it stands (each stands once a scene,
    /// at load or when bought), at most what one scene shows, since those past that hide themselves at once.
    /// </summary>
    public static int SizeFor(WorldLayout layout)
    {
        var people = 0;
        foreach (var district in layout.Districts)
        {
            foreach (var building in district.Buildings)
            {
                people += Math.Max(0, building.Npc);
            }
        }

        return Math.Min(people, NPC.MaxPedestriansPerScene);
    }

    /// <summary>A pedestrian switched on at the root and the origin, dressed: a parked one while any is left, else a new one.</summary>
    public GameObject HandOut()
    {
        while (_next < _parked.Length)
        {
            var i = _next++;
            var npc = _parked[i];
            var go = npc.gameObject;
            if (!go.IsAlive || go.IsDestroyPending)
            {
                continue;
            }

            WorldPrefabs.DressPedestrian(npc, _shirts[i]);
            go.SetActive(true);
            return go;
        }

        return WorldPrefabs.Pedestrian();
    }
}
