using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A district's worker bot; it announces itself when it appears (the HUD's worker counter hears it).</summary>
public sealed class DistrictBot : Component
{
    /// <summary>Raised when a worker appears, only in the new HUD layout.</summary>
    public static event Action<DistrictBot>? BotGenerated;

    internal static void RaiseBotGenerated(DistrictBot bot) => BotGenerated?.Invoke(bot);
}
