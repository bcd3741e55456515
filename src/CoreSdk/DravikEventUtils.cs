namespace DravikCity.CoreSdk;

/// <summary>
/// Attribution milestones. Only the level milestone hook exists so far; it sends nothing until the milestone
/// tokens and the attribution adapter are wired.
/// </summary>
public sealed class DravikEventUtils
{
    private static DravikEventUtils? _instance;

    private DravikEventUtils()
    {
    }

    public static DravikEventUtils GetInstance() => _instance ??= new DravikEventUtils();

    /// <summary>The level milestone of the level just started.</summary>
    public void SendLevelEvents(int level)
    {
    }

    internal static void Reset() => _instance = null;
}
