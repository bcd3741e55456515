using System.Numerics;
using RColor = Raylib_cs.Color;

namespace DravikCity.Desktop.Rendering;

/// <summary>A fixed text of an ad or prompt card, encoded once and re-encoded only when it changes.</summary>
internal sealed class CardLabel
{
    public byte[] Bytes = new byte[32];

    public void Set(string text) => Utf8Label.Encode(text, 0, text.Length, ref Bytes, 0);
}

/// <summary>Draws card labels centred on a point, the way the ad and prompt cards lay out their texts.</summary>
internal static unsafe class CardText
{
    public static void Centre(FontSet fonts, CardLabel label, bool bold, Vector2 centre, float size, RColor color)
    {
        fixed (byte* p = label.Bytes)
        {
            var m = fonts.Measure(bold, p, size);
            fonts.Draw(bold, p, new Vector2(centre.X - m.X / 2, centre.Y - m.Y / 2), size, color);
        }
    }

    public static void Left(FontSet fonts, CardLabel label, bool bold, Vector2 leftMiddle, float size, RColor color)
    {
        fixed (byte* p = label.Bytes)
        {
            var m = fonts.Measure(bold, p, size);
            fonts.Draw(bold, p, new Vector2(leftMiddle.X, leftMiddle.Y - m.Y / 2), size, color);
        }
    }

    public static int StableHash(string text)
    {
        var h = 17;
        foreach (var ch in text)
        {
            h = unchecked(h * 31 + ch);
        }

        return h & int.MaxValue;
    }

    public static RColor FromHsv(float hue, float saturation, float value)
    {
        var c = Raylib_cs.Raylib.ColorFromHSV(hue, saturation, value);
        return new RColor(c.R, c.G, c.B, (byte)255);
    }

    public static RColor Darker(RColor c) => new((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A);
}
