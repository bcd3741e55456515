/*
 * Announces the start and end of capacity and speed boosts through static events, and keeps static
 * flags for code that asks between them. The capacity raisers change their flag along with the
 * event, while the speed raisers only pass the event on. Flags and handlers are static, so they
 * stay until ResetStatics clears them.
 */
using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A pick-up booster lying beside the player, as the spawner and the carried stacks see it.</summary>
public sealed class CollectableBooster : Component
{
    public static bool CapacityBoosterActive { get; internal set; }

    public static bool X2BoosterActive { get; internal set; }

    public static event Action? OnCapacityBoosterActivated;

    public static event Action? OnCapacityBoosterEnded;

    internal static void RaiseCapacityBoosterActivated()
    {
        // Set before the event, so a handler that reads the flag already sees the boost running.
        CapacityBoosterActive = true;
        OnCapacityBoosterActivated?.Invoke();
    }

    internal static void RaiseCapacityBoosterEnded()
    {
        CapacityBoosterActive = false;
        OnCapacityBoosterEnded?.Invoke();
    }

    internal static void ResetStatics()
    {
        CapacityBoosterActive = false;
        X2BoosterActive = false;
        // Handlers are dropped without an end event being raised.
        OnCapacityBoosterActivated = null;
        OnCapacityBoosterEnded = null;
    }
}

/// <summary>The HUD's booster badges, as the carried stacks hear them.</summary>
public static class BoosterButton
{
    public static event Action? OnSpeedBoosterActivated;

    public static event Action? OnSpeedBoosterEnded;

    internal static void RaiseSpeedBoosterActivated() => OnSpeedBoosterActivated?.Invoke();

    internal static void RaiseSpeedBoosterEnded() => OnSpeedBoosterEnded?.Invoke();

    internal static void ResetStatics()
    {
        OnSpeedBoosterActivated = null;
        OnSpeedBoosterEnded = null;
    }
}
