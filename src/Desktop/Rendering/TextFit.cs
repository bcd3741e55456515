namespace DravikCity.Desktop.Rendering;

/// <summary>Shortens a name so that a line of it and a fixed ending fits a width, as a phone's ad strip does.</summary>
internal static class TextFit
{
    public const string Ellipsis = "...";

    /// <summary>
    /// <paramref name="name"/> followed by <paramref name="ending"/> when that fits <paramref name="maxWidth"/>; else
    /// the longest start of the name that fits with an ellipsis before the ending, or the ending alone.
    /// </summary>
    public static string Shorten(string name, string ending, float maxWidth, Func<string, float> width)
    {
        var whole = name + ending;
        if (width(whole) <= maxWidth)
        {
            return whole;
        }

        // Widths grow with length, so the longest fitting start is found by halving.
        var lo = 0;
        var hi = name.Length - 1;
        var best = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (width(Cut(name, mid) + ending) <= maxWidth)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best > 0 ? Cut(name, best) + ending : ending.TrimStart(' ', '·');
    }

    private static string Cut(string name, int length) => name[..length].TrimEnd() + Ellipsis;
}
