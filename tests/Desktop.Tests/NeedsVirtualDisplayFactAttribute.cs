namespace DravikCity.Desktop.Tests;

/// <summary>A fact that needs xvfb-run to open a window; it is skipped, with the reason, on machines without it.</summary>
public sealed class NeedsVirtualDisplayFactAttribute : FactAttribute
{
    public NeedsVirtualDisplayFactAttribute()
    {
        if (VirtualDisplay.XvfbRun is null)
        {
            Skip = "xvfb-run is not installed, so no virtual display can host the window (install xvfb and xauth).";
        }
    }
}

internal static class VirtualDisplay
{
    /// <summary>The full path of xvfb-run on the PATH, or null.</summary>
    public static string? XvfbRun { get; } = Find("xvfb-run");

    private static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
