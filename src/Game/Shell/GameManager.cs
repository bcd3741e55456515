using DravikCity.Platform;

namespace DravikCity.Game.Shell;

/// <summary>The game manager, as far as the money flow needs it: the lifetime collected count.</summary>
public sealed class GameManager : Component
{
    /// <summary>Lifetime count of collected money, raised by every pick-up.</summary>
    public static int TotalCollected;
}
