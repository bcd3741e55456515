/*
 * Draws small interface pictures from plain Raylib shapes, chosen by a name string. Knows answers
 * whether a name has a picture, and Draw paints it, sizing parts as fractions of the target
 * rectangle's shorter side, so a picture keeps its proportions at different sizes. Parts are
 * painted back to front, so the order of calls within a picture decides what covers what.
 * Crossed-out names go through CrossedOut and one nested Draw before the slash is added, and the
 * star is built by its own helper. Nothing is stored between calls; Draw must run while Raylib is
 * drawing a frame.
 */
using System.Numerics;
using DravikCity.Platform.UI;
using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>Draws the stand-in pictures by name: simple, bold shapes that read at a glance at phone size.</summary>
internal static class Icons
{
    /// <summary>
    /// This list is kept by hand beside the cases in Draw, so a new picture has to be added in both
    /// places. "circle" is the one name here without its own case: it reaches Draw's default
    /// branch, which paints a plain disc. Null matches no pattern and gives false.
    /// </summary>
    public static bool Knows(string? name) => name is UiSprites.Money or UiSprites.Diamond or UiSprites.Hotdog or UiSprites.Star
        or UiSprites.Lock or UiSprites.Ad or "settings" or "close" or "check" or "play" or "map" or "shop" or "mission"
        or "sound" or "music" or "vibration" or "sound_off" or "music_off" or "vibration_off" or "arrow" or "coin" or "circle" or "person" or "fuel"
        or "jacket" or "hat" or "shoes" or "sun" or "worker" or "hat_none" or "shoes_none";

    // The picture under a crossed-out one, as a literal: cutting the name would allocate on every frame.
    private static string CrossedOut(string name) => name switch
    {
        "sound_off" => "sound",
        "music_off" => "music",
        "vibration_off" => "vibration",
        "hat_none" => "hat",
        _ => "shoes",
    };

    /// <summary>Draws an icon centred in a screen rect (pixels), in its own colours, faded by <paramref name="alpha"/>.</summary>
    public static void Draw(string name, Rectangle r, Color tint, float alpha)
    {
        // The shorter side sets the scale and the centre anchors it, so a 100 by 40 rectangle
        // gives a picture 40 units across in its middle, not a stretched one. Offsets below are
        // fractions of s, with y growing downwards.
        var s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The tint's own alpha and the fade multiply: 200 faded by 0.5 gives 100. The clamp comes
        // before the byte cast, because a fade above 1 could otherwise wrap round to a faint
        // value.
        var a = (byte)Math.Clamp((int)(tint.A * alpha), 0, 255);
        // Multiplies a base colour by the tint, channel by channel in integers: 60 under a tint of
        // 128 gives 60 * 128 / 255 = 30. A white tint leaves the base colour as written, and a
        // white base takes on the tint exactly. The alpha is the combined one, not the tint's.
        Color Tinted(byte rr, byte gg, byte bb) => new((byte)(rr * tint.R / 255), (byte)(gg * tint.G / 255), (byte)(bb * tint.B / 255), a);
        // For details that must stay dark under whatever tint is given; only the fade affects it.
        var dark = new Color((byte)30, (byte)40, (byte)55, a);
        switch (name)
        {
            case UiSprites.Money:
            {
                var w = s * 0.95f;
                var h = s * 0.55f;
                var rect = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
                Raylib.DrawRectangleRounded(rect, 0.25f, 6, Tinted(60, 170, 75));
                // The rim scales with the note but is held to at least one pixel, so it does not
                // thin away on small icons.
                Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 6, MathF.Max(1, s * 0.05f), Tinted(30, 110, 45));
                Raylib.DrawCircleV(c, h * 0.3f, Tinted(150, 225, 140));
                break;
            }

            case "coin":
                // The smaller disc on top leaves a darker rim 0.12 of s wide: at s = 50 the radii
                // are 22.5 and 16.5, a rim of 6.
                Raylib.DrawCircleV(c, s * 0.45f, Tinted(230, 170, 30));
                Raylib.DrawCircleV(c, s * 0.33f, Tinted(255, 210, 70));
                break;
            case UiSprites.Diamond:
            {
                var top = new Vector2(c.X, c.Y - s * 0.45f);
                var left = new Vector2(c.X - s * 0.42f, c.Y - s * 0.1f);
                var right = new Vector2(c.X + s * 0.42f, c.Y - s * 0.1f);
                var bottom = new Vector2(c.X, c.Y + s * 0.45f);
                // Raylib expects triangle corners counter-clockwise as seen on screen and culls
                // the other winding by default, so swapping two corners makes a facet vanish. The
                // triangles in the other pictures keep the same order.
                Raylib.DrawTriangle(top, left, right, Tinted(150, 235, 255));
                Raylib.DrawTriangle(left, bottom, right, Tinted(60, 180, 235));
                break;
            }

            case UiSprites.Hotdog:
            {
                var bun = new Rectangle(c.X - s * 0.45f, c.Y - s * 0.18f, s * 0.9f, s * 0.36f);
                Raylib.DrawRectangleRounded(bun, 1f, 8, Tinted(235, 180, 90));
                // The sausage is 0.96 of s long against the bun's 0.9, so it sticks out by 0.03 of
                // s at both ends. It has to be drawn after the bun to show.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.48f, c.Y - s * 0.09f, s * 0.96f, s * 0.18f), 1f, 8, Tinted(200, 70, 50));
                break;
            }

            case UiSprites.Star:
                Star(c, s * 0.48f, Tinted(255, 205, 40));
                break;
            case UiSprites.Lock:
            {
                // Angles run clockwise on screen because y points down, so 180 to 360 is the upper
                // half of the ring. Its centre lies on the body's top edge, which makes the
                // shackle's two ends meet the body; move one and the other must follow.
                Raylib.DrawRing(new Vector2(c.X, c.Y - s * 0.08f), s * 0.18f, s * 0.28f, 180, 360, 16, Tinted(120, 130, 150));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.34f, c.Y - s * 0.08f, s * 0.68f, s * 0.5f), 0.25f, 6, Tinted(230, 180, 50));
                Raylib.DrawCircleV(new Vector2(c.X, c.Y + s * 0.14f), s * 0.07f, dark);
                break;
            }

            // Two names share one picture: a light card with a red triangle pointing right.
            case UiSprites.Ad:
            case "play":
            {
                var rect = new Rectangle(c.X - s * 0.45f, c.Y - s * 0.33f, s * 0.9f, s * 0.66f);
                Raylib.DrawRectangleRounded(rect, 0.3f, 6, Tinted(250, 250, 250));
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.12f, c.Y - s * 0.18f), new Vector2(c.X - s * 0.12f, c.Y + s * 0.18f),
                    new Vector2(c.X + s * 0.2f, c.Y), Tinted(230, 80, 60));
                break;
            }

            case "settings":
                // Half of the octagon's 45 degree step, so that flat sides rather than corners
                // face up, down, left and right.
                Raylib.DrawPoly(c, 8, s * 0.45f, 22.5f, Tinted(245, 245, 250));
                Raylib.DrawCircleV(c, s * 0.36f, Tinted(245, 245, 250));
                Raylib.DrawCircleV(c, s * 0.16f, Tinted(90, 100, 120));
                break;
            case "close":
                Raylib.DrawLineEx(new Vector2(c.X - s * 0.3f, c.Y - s * 0.3f), new Vector2(c.X + s * 0.3f, c.Y + s * 0.3f), s * 0.14f, Tinted(255, 255, 255));
                Raylib.DrawLineEx(new Vector2(c.X + s * 0.3f, c.Y - s * 0.3f), new Vector2(c.X - s * 0.3f, c.Y + s * 0.3f), s * 0.14f, Tinted(255, 255, 255));
                break;
            case "check":
                // The two strokes share the point at (-0.08, 0.25), the bottom of the tick; both
                // calls must change together or the tick comes apart.
                Raylib.DrawLineEx(new Vector2(c.X - s * 0.32f, c.Y), new Vector2(c.X - s * 0.08f, c.Y + s * 0.25f), s * 0.14f, Tinted(255, 255, 255));
                Raylib.DrawLineEx(new Vector2(c.X - s * 0.08f, c.Y + s * 0.25f), new Vector2(c.X + s * 0.34f, c.Y - s * 0.28f), s * 0.14f, Tinted(255, 255, 255));
                break;
            case "map":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.4f, c.Y - s * 0.32f, s * 0.8f, s * 0.64f), 0.15f, 4, Tinted(120, 200, 120));
                Raylib.DrawLineEx(new Vector2(c.X - s * 0.4f, c.Y + s * 0.1f), new Vector2(c.X + s * 0.4f, c.Y - s * 0.05f), s * 0.08f, Tinted(250, 250, 250));
                Raylib.DrawCircleV(new Vector2(c.X + s * 0.12f, c.Y - s * 0.12f), s * 0.1f, Tinted(230, 70, 60));
                break;
            case "shop":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.36f, c.Y - s * 0.15f, s * 0.72f, s * 0.55f), 0.2f, 4, Tinted(255, 170, 60));
                // The same upper half-ring as the lock's shackle, centred on the bag's top edge to
                // form a handle.
                Raylib.DrawRing(new Vector2(c.X, c.Y - s * 0.15f), s * 0.14f, s * 0.21f, 180, 360, 12, Tinted(255, 170, 60));
                break;
            case "mission":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.32f, c.Y - s * 0.42f, s * 0.64f, s * 0.84f), 0.15f, 4, Tinted(250, 245, 230));
                for (var i = 0; i < 3; i++)
                {
                    // Line tops fall at -0.22, -0.04 and 0.14 of s. The integer cast drops
                    // fractions, so the minimum of 1 keeps the lines visible once 0.06 of s is
                    // below a pixel, at sizes under about 17.
                    Raylib.DrawRectangle((int)(c.X - s * 0.2f), (int)(c.Y - s * 0.22f + i * s * 0.18f), (int)(s * 0.4f), (int)MathF.Max(1, s * 0.06f), dark);
                }

                break;
            // The nested call gets a name with a case of its own, so it goes only one level deep.
            // It receives the tint with 0.7 of its alpha (255 becomes 178) and the same fade, so
            // the picture underneath is dimmer than the slash, which uses the full combined alpha
            // and stays red under any tint. A new crossed-out name also needs an arm in
            // CrossedOut, whose fallback is the shoes.
            case "sound_off":
            case "music_off":
            case "vibration_off":
            case "hat_none":
            case "shoes_none":
                // The setting's own picture, crossed out (and a hat or shoes card that puts nothing on).
                Draw(CrossedOut(name), r, new Color(tint.R, tint.G, tint.B, (byte)(tint.A * 0.7f)), alpha);
                Raylib.DrawLineEx(new Vector2(c.X - s * 0.38f, c.Y - s * 0.38f), new Vector2(c.X + s * 0.38f, c.Y + s * 0.38f), s * 0.12f,
                    new Color((byte)230, (byte)70, (byte)60, a));
                break;
            case "music":
                // A pair of beamed notes.
                Raylib.DrawCircleV(new Vector2(c.X - s * 0.22f, c.Y + s * 0.24f), s * 0.13f, Tinted(255, 255, 255));
                Raylib.DrawCircleV(new Vector2(c.X + s * 0.2f, c.Y + s * 0.16f), s * 0.13f, Tinted(255, 255, 255));
                // Both stems are 0.54 of s long and end level with the centres of their note
                // heads, overlapping the heads' right edges so that they join.
                Raylib.DrawRectangleV(new Vector2(c.X - s * 0.13f, c.Y - s * 0.3f), new Vector2(s * 0.07f, s * 0.54f), Tinted(255, 255, 255));
                Raylib.DrawRectangleV(new Vector2(c.X + s * 0.29f, c.Y - s * 0.38f), new Vector2(s * 0.07f, s * 0.54f), Tinted(255, 255, 255));
                // The beam is a slanted four-sided shape cut into two triangles along the diagonal
                // from (-0.13, -0.3) to (0.36, -0.26). Its outer ends line up with the outer edges
                // of the stems.
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.13f, c.Y - s * 0.3f), new Vector2(c.X + s * 0.36f, c.Y - s * 0.26f),
                    new Vector2(c.X + s * 0.36f, c.Y - s * 0.4f), Tinted(255, 255, 255));
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.13f, c.Y - s * 0.3f), new Vector2(c.X - s * 0.13f, c.Y - s * 0.16f),
                    new Vector2(c.X + s * 0.36f, c.Y - s * 0.26f), Tinted(255, 255, 255));
                break;
            case "vibration":
                // A phone between two pairs of buzz marks.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.17f, c.Y - s * 0.32f, s * 0.34f, s * 0.64f), 0.3f, 6, Tinted(255, 255, 255));
                Raylib.DrawRectangleV(new Vector2(c.X - s * 0.34f, c.Y - s * 0.18f), new Vector2(s * 0.06f, s * 0.36f), Tinted(255, 255, 255));
                Raylib.DrawRectangleV(new Vector2(c.X + s * 0.28f, c.Y - s * 0.18f), new Vector2(s * 0.06f, s * 0.36f), Tinted(255, 255, 255));
                // The outer marks are shorter than the inner ones, 0.2 of s against 0.36, so the
                // buzz seems to fade outwards.
                Raylib.DrawRectangleV(new Vector2(c.X - s * 0.45f, c.Y - s * 0.1f), new Vector2(s * 0.05f, s * 0.2f), Tinted(255, 255, 255));
                Raylib.DrawRectangleV(new Vector2(c.X + s * 0.4f, c.Y - s * 0.1f), new Vector2(s * 0.05f, s * 0.2f), Tinted(255, 255, 255));
                break;
            case "sound":
                Raylib.DrawRectangle((int)(c.X - s * 0.32f), (int)(c.Y - s * 0.12f), (int)(s * 0.2f), (int)(s * 0.24f), Tinted(255, 255, 255));
                // The cone is a trapezium made of two triangles with a common diagonal, widening
                // from 0.24 to 0.68 of s. It begins at -0.14, slightly inside the box's right edge
                // at -0.12.
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.14f, c.Y - s * 0.12f), new Vector2(c.X - s * 0.14f, c.Y + s * 0.12f),
                    new Vector2(c.X + s * 0.12f, c.Y + s * 0.34f), Tinted(255, 255, 255));
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.14f, c.Y - s * 0.12f), new Vector2(c.X + s * 0.12f, c.Y + s * 0.34f),
                    new Vector2(c.X + s * 0.12f, c.Y - s * 0.34f), Tinted(255, 255, 255));
                break;
            case "arrow":
                // Points up. The head's base lies at 0.05 of s below the centre while the shaft
                // starts at the centre, so the two overlap.
                Raylib.DrawTriangle(new Vector2(c.X, c.Y - s * 0.42f), new Vector2(c.X - s * 0.36f, c.Y + s * 0.05f), new Vector2(c.X + s * 0.36f, c.Y + s * 0.05f), Tinted(255, 255, 255));
                Raylib.DrawRectangle((int)(c.X - s * 0.14f), (int)(c.Y), (int)(s * 0.28f), (int)(s * 0.4f), Tinted(255, 255, 255));
                break;
            case "person":
                // The head ends at -0.04 of s and the shoulders begin at 0, which leaves a thin
                // gap between them.
                Raylib.DrawCircleV(new Vector2(c.X, c.Y - s * 0.22f), s * 0.18f, Tinted(255, 255, 255));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y, s * 0.6f, s * 0.42f), 0.6f, 6, Tinted(255, 255, 255));
                break;
            case "fuel":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.28f, c.Y - s * 0.36f, s * 0.5f, s * 0.76f), 0.2f, 4, Tinted(230, 70, 60));
                Raylib.DrawRectangle((int)(c.X - s * 0.16f), (int)(c.Y - s * 0.26f), (int)(s * 0.26f), (int)(s * 0.2f), Tinted(255, 230, 220));
                break;
            case "jacket":
            {
                // Body, two sleeves and a collar notch, in the tint.
                var body = Tinted(255, 255, 255);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.24f, c.Y - s * 0.3f, s * 0.48f, s * 0.68f), 0.2f, 4, body);
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.24f, c.Y - s * 0.3f), new Vector2(c.X - s * 0.46f, c.Y + s * 0.12f),
                    new Vector2(c.X - s * 0.24f, c.Y + s * 0.04f), body);
                Raylib.DrawTriangle(new Vector2(c.X + s * 0.24f, c.Y - s * 0.3f), new Vector2(c.X + s * 0.24f, c.Y + s * 0.04f),
                    new Vector2(c.X + s * 0.46f, c.Y + s * 0.12f), body);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.46f, c.Y + s * 0.04f, s * 0.13f, s * 0.3f), 0.4f, 4, body);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.33f, c.Y + s * 0.04f, s * 0.13f, s * 0.3f), 0.4f, 4, body);
                // The collar is fixed white instead of tinted, so it stands out on a coloured
                // jacket. It must follow the body it is painted over, and its tip at -0.14 is
                // where the front seam starts.
                Raylib.DrawTriangle(new Vector2(c.X - s * 0.1f, c.Y - s * 0.3f), new Vector2(c.X, c.Y - s * 0.14f), new Vector2(c.X + s * 0.1f, c.Y - s * 0.3f),
                    new Color((byte)255, (byte)255, (byte)255, a));
                Raylib.DrawLineEx(new Vector2(c.X, c.Y - s * 0.14f), new Vector2(c.X, c.Y + s * 0.36f), MathF.Max(1, s * 0.03f), dark);
                break;
            }

            case "hat":
            {
                var hat = Tinted(255, 255, 255);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.45f, c.Y + s * 0.12f, s * 0.9f, s * 0.14f), 1f, 8, hat);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.26f, c.Y - s * 0.36f, s * 0.52f, s * 0.56f), 0.3f, 6, hat);
                // The band ends at 0.10 of s, just above the brim's top at 0.12, and is painted
                // last to lie over the crown.
                Raylib.DrawRectangle((int)(c.X - s * 0.26f), (int)(c.Y + s * 0.02f), (int)(s * 0.52f), (int)MathF.Max(1, s * 0.08f), dark);
                break;
            }

            case "shoes":
            {
                var shoe = Tinted(255, 255, 255);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.42f, c.Y - s * 0.2f, s * 0.3f, s * 0.36f), 0.4f, 6, shoe);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.42f, c.Y + s * 0.02f, s * 0.84f, s * 0.2f), 0.8f, 8, shoe);
                // The sole strip overlaps the foot's lower edge, and is at least a pixel high so
                // that it survives the integer cast.
                Raylib.DrawRectangle((int)(c.X - s * 0.42f), (int)(c.Y + s * 0.18f), (int)(s * 0.84f), (int)MathF.Max(1, s * 0.06f), dark);
                Raylib.DrawCircleV(new Vector2(c.X - s * 0.05f, c.Y + s * 0.02f), s * 0.04f, dark);
                Raylib.DrawCircleV(new Vector2(c.X + s * 0.08f, c.Y + s * 0.02f), s * 0.04f, dark);
                break;
            }

            case "sun":
            {
                var sun = Tinted(255, 255, 255);
                for (var i = 0; i < 8; i++)
                {
                    // Eight rays, 45 degrees apart. They start at 0.3 of s while the disc ends at
                    // 0.25, so a ring of background separates them.
                    var angle = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    Raylib.DrawLineEx(c + dir * s * 0.3f, c + dir * s * 0.47f, MathF.Max(1, s * 0.08f), sun);
                }

                Raylib.DrawCircleV(c, s * 0.25f, sun);
                break;
            }

            case "worker":
                // A person under a hard hat.
                Raylib.DrawCircleV(new Vector2(c.X, c.Y - s * 0.16f), s * 0.17f, Tinted(255, 255, 255));
                // An inner radius of 0 turns the ring into a filled half-disc. It is wider than
                // the head (0.22 against 0.17), is painted over its top, and keeps its yellow
                // whatever the tint.
                Raylib.DrawRing(new Vector2(c.X, c.Y - s * 0.2f), 0, s * 0.22f, 180, 360, 12, new Color((byte)255, (byte)205, (byte)40, a));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y + s * 0.06f, s * 0.6f, s * 0.38f), 0.6f, 6, Tinted(255, 255, 255));
                break;
            // Serves "circle" and also a name that matches no case, so an unknown picture shows as
            // a tinted disc instead of failing.
            default:
                Raylib.DrawCircleV(c, s * 0.45f, Tinted(255, 255, 255));
                break;
        }
    }

    /// <summary>
    /// Fills a five-pointed star of radius r without heap allocation, since the ten corners live on
    /// the stack.
    /// </summary>
    private static void Star(Vector2 c, float r, Color color)
    {
        // Five triangles from the centre to each point, and the inner pentagon.
        Span<Vector2> outer = stackalloc Vector2[5];
        Span<Vector2> inner = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // The first tip is at -90 degrees, straight up on screen, and the rest follow in steps
            // of 72. The notch after a tip lies 36 degrees further on, at 0.45 of the radius; a
            // larger factor makes a fatter star.
            var a = -MathF.PI / 2 + i * MathF.Tau / 5;
            var b = a + MathF.PI / 5;
            outer[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            inner[i] = c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * r * 0.45f;
        }

        for (var i = 0; i < 5; i++)
        {
            // The notch before tip i, wrapping round: for i = 0 this is inner[4]. Adding 4 instead
            // of subtracting 1 keeps the index from going negative.
            var prev = inner[(i + 4) % 5];
            Raylib.DrawTriangle(outer[i], prev, inner[i], color);
            // The slice of the inner pentagon beneath this tip. The notches are swapped relative
            // to the call above because, seen from the centre, that order is the counter-clockwise
            // one.
            Raylib.DrawTriangle(c, inner[i], prev, color);
        }
    }
}
