using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A worker bot, as the hot-dog stack sees it: it can be fed.</summary>
public sealed class BotController : Component
{
    public int HotdogsEaten { get; private set; }

    /// <summary>Out of energy: waits to be fed hot dogs.</summary>
    public bool Exhausted { get; set; }

    /// <summary>One hot dog has been given to this worker.</summary>
    public void Feed() => HotdogsEaten++;
}
