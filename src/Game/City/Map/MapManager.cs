using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.City;

/// <summary>The city map overlay, as far as the hub's map button reaches it; the overlay itself comes with the map.</summary>
public sealed class MapManager : Component
{
    public static MapManager? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowMap() => EngineLog.Info(nameof(MapManager), "map asked");
}
