using System.Numerics;
using DravikCity.Game.City;

namespace DravikCity.Game.Content;

/// <summary>
/// Command-line shortcuts into the city for looking at a feature (the desktop's --open-map and --ride-scooter): the
/// map opened, a scooter mounted. A world where no scooter shows yet (a fresh save, before the first buildings) gets
/// one beside the avatar.
/// </summary>
public sealed class CityShortcuts
{
    /// <summary>Where the scooter brought for the ride stands, from the avatar.</summary>
    public static readonly Vector3 ScooterOffset = new(1.4f, 0f, 0.6f);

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
        if (_openMap && MapManager.instance is { } map && map != _opened && CityController.instance is not null)
        {
            _opened = map;
            map.ShowMap();
        }

        if (_ride && PlayerController.instance is { Driving: false } player && DriveableController.instance is { } scooters
            && (FirstEmpty(scooters, shown: true) ?? BringScooter(scooters, player)) is { } scooter)
        {
            player.Drive(scooter);
        }
    }

    private static Driveable? FirstEmpty(DriveableController scooters, bool shown)
    {
        foreach (var scooter in scooters.driveables)
        {
            if (scooter.IsAlive && scooter.Empty && scooter.gameObject.activeSelf == shown)
            {
                return scooter;
            }
        }

        return null;
    }

    private static Driveable? BringScooter(DriveableController scooters, PlayerController player)
    {
        var scooter = FirstEmpty(scooters, shown: false);
        scooter?.Spawn(player.transform.position + ScooterOffset, player.transform.eulerAngles);
        return scooter;
    }
}
