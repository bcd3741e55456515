/*
 * Turns two start-up flags into actions polled from Drive: each call checks whether the objects a
 * shortcut needs exist yet, so a shortcut simply waits until the city is up.
 */
using DravikCity.Game.City;

namespace DravikCity.Desktop;

/// <summary>Command-line shortcuts into the city for looking at a feature: the map opened, a scooter mounted.</summary>
public sealed class CityShortcuts
{
    private readonly bool _openMap;
    private readonly bool _ride;
    private MapManager? _opened;

    public CityShortcuts(bool openMap, bool ride)
    {
        _openMap = openMap;
        _ride = ride;
    }

    /// <summary>Call before every frame.</summary>
    public void Drive()
    {
        // Remembering the map instance lets the player close it for good; a different instance
        // opens again.
        if (_openMap && MapManager.instance is { } map && map != _opened && CityController.instance is not null)
        {
            _opened = map;
            map.ShowMap();
        }

        // Nothing is remembered here: after a dismount, the next call mounts the first living,
        // empty, active scooter again.
        if (_ride && PlayerController.instance is { Driving: false } player && DriveableController.instance is { } scooters)
        {
            foreach (var scooter in scooters.driveables)
            {
                if (scooter.IsAlive && scooter.Empty && scooter.gameObject.activeSelf)
                {
                    player.Drive(scooter);
                    break;
                }
            }
        }
    }
}
