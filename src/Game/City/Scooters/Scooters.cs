using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A scooter the avatar can ride until its fuel runs out.</summary>
public sealed class Driveable : Component
{
    /// <summary>Capsule centre height of the rider.</summary>
    public float playerCapsuleYPos = 0.9f;

    /// <summary>Tilt of the rider's stacks about x.</summary>
    public float playerBagXEuler;

    /// <summary>Share of the tank left, 0 to 1.</summary>
    public float fuel = 1f;

    public PlayerController? driver;

    public bool DespawnPaused { get; private set; }

    /// <summary>Nobody rides it.</summary>
    public bool Empty => driver is null;

    public void PauseDespawn(bool paused) => DespawnPaused = paused;

    public void Drive(PlayerController player)
    {
        driver = player;
        transform.SetParent(player.transform, worldPositionStays: true);
    }

    public void Stop()
    {
        driver = null;
        transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>Burns a share of the tank; ignored once nobody rides it. An empty tank ends the ride.</summary>
    public void BurnFuel(float share)
    {
        if (driver is null || fuel <= 0f)
        {
            return;
        }

        fuel -= share;
        if (fuel <= 0f)
        {
            fuel = 0f;
            FuelBar.RaiseFuelFinished();
        }
    }
}

/// <summary>The HUD's fuel gauge; announces the end of the fuel.</summary>
public sealed class FuelBar : Component
{
    public static event Action? OnFuelFinished;

    public float duration;

    public bool Burning { get; private set; }

    public void StartBurning(float seconds)
    {
        duration = seconds;
        Burning = true;
    }

    internal static void RaiseFuelFinished() => OnFuelFinished?.Invoke();

    internal static void ResetStatics() => OnFuelFinished = null;
}
