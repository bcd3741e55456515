using System.Numerics;
using DravikCity.Platform.Stores;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// A small pill in the bottom-left corner of the game's view while the player's progress is not reaching the disk (no
/// data folder, or the preferences or the save file cannot be written), so a player does not find out only at the
/// next start.
/// </summary>
internal sealed unsafe class ProgressNotice
{
    public const string Text = "Progress is not being saved";

    private static readonly RColor Backdrop = new(20, 30, 45, 190);
    private static readonly RColor Mark = new(255, 190, 60, 255);

    private readonly FontSet _fonts;
    private readonly CardLabel _label = new();

    // The text never changes, so it is measured again only when the window's size changes the type size.
    private float _measuredSize = -1f;
    private Vector2 _measured;

    public ProgressNotice(FontSet fonts)
    {
        _fonts = fonts;
        _label.Set(Text);
    }

    /// <summary>Draws the pill when progress is not being saved; nothing otherwise.</summary>
    public void Draw(int width, int height)
    {
        if (!Storage.ProgressNotSaved)
        {
            return;
        }

        // Sized from the portrait reference (540 wide), so it reads at 540 x 960 and stays small on larger windows.
        var s = MathF.Max(0.5f, MathF.Min(width / 540f, height / 960f));
        var size = 17f * s;
        if (size != _measuredSize)
        {
            fixed (byte* p = _label.Bytes)
            {
                _measured = _fonts.Measure(false, p, size);
            }

            _measuredSize = size;
        }

        var text = _measured;

        var pad = 8f * s;
        var dot = 5f * s;
        var pill = new Rectangle(10f * s, height - 12f * s - (text.Y + 2 * pad * 0.75f), text.X + 3 * pad + 2 * dot, text.Y + 2 * pad * 0.75f);
        Raylib.DrawRectangleRounded(pill, 0.5f, 8, Backdrop);
        var middle = pill.Y + pill.Height / 2;
        Raylib.DrawCircleV(new Vector2(pill.X + pad + dot, middle), dot, Mark);
        fixed (byte* p = _label.Bytes)
        {
            _fonts.Draw(false, p, new Vector2(pill.X + 2 * pad + 2 * dot, middle - text.Y / 2), size, RColor.White);
        }
    }
}
