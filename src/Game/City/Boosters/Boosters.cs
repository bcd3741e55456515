using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A pick-up booster lying beside the player, as the spawner and the carried stacks see it.</summary>
public sealed class CollectableBooster : Component
{
    public static bool CapacityBoosterActive { get; internal set; }

    public static bool X2BoosterActive { get; internal set; }

    public static event Action? OnCapacityBoosterActivated;

    public static event Action? OnCapacityBoosterEnded;

    public static event Action? OnX2BoosterActivated;

    public static event Action? OnX2BoosterEnded;

    /// <summary>Two boosters run at once: the hub shows its combo banner.</summary>
    public static event Action? OnBoosterCombo;

    /// <summary>The player took this booster.</summary>
    public bool activated;

    public bool DespawnPaused { get; private set; }

    public void PauseDespawn(bool paused) => DespawnPaused = paused;

    public void Activate() => activated = true;

    internal static void RaiseX2BoosterActivated()
    {
        X2BoosterActive = true;
        OnX2BoosterActivated?.Invoke();
    }

    internal static void RaiseX2BoosterEnded()
    {
        X2BoosterActive = false;
        OnX2BoosterEnded?.Invoke();
    }

    internal static void RaiseCapacityBoosterActivated()
    {
        CapacityBoosterActive = true;
        OnCapacityBoosterActivated?.Invoke();
    }

    internal static void RaiseCapacityBoosterEnded()
    {
        CapacityBoosterActive = false;
        OnCapacityBoosterEnded?.Invoke();
    }

    internal static void RaiseBoosterCombo() => OnBoosterCombo?.Invoke();

    internal static void ResetStatics()
    {
        OnBoosterCombo = null;
        CapacityBoosterActive = false;
        X2BoosterActive = false;
        OnCapacityBoosterActivated = null;
        OnCapacityBoosterEnded = null;
        OnX2BoosterActivated = null;
        OnX2BoosterEnded = null;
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
