using System.Globalization;

namespace DravikCity.Game.City;

/// <summary>Short number texts for counters and price tags.</summary>
public static class Extensions
{
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>
    /// 999 as "999", 1500 as "1.5K", 250,000 as "250K", 1.5 million as "1.5m", 12 million as "12M". The division is in
    /// single precision and the digits round the way the number format does (halves away from zero).
    /// </summary>
    public static string KiloFormat(this int num)
    {
        if (num < 1000)
        {
            return num.ToString("#,0", Culture);
        }

        if (num < 100_000)
        {
            return (num / 1000f).ToString("0.0K", Culture);
        }

        if (num < 1_000_000)
        {
            return (num / 1000f).ToString("#,0K", Culture);
        }

        if (num < 10_000_000)
        {
            return (num / 1_000_000f).ToString("0.#m", Culture);
        }

        return (num / 1_000_000f).ToString("#,0M", Culture);
    }
}
