using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.City;

/// <summary>
/// Lines about a remote or saved value that cannot be used and what is used instead. Each line is told once per
/// process, however many scenes, buildings or panels read the value: a bad value says so, it does not flood the log.
/// </summary>
public static class FallbackLog
{
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);

    /// <summary>Logs the line as an error the first time it is met.</summary>
    public static void Once(string tag, string line)
    {
        if (Told.Add(line))
        {
            EngineLog.Error(tag, line);
        }
    }

    /// <summary>Forgets what was told (a fresh process).</summary>
    internal static void Reset() => Told.Clear();
}
