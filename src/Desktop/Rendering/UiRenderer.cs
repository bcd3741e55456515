/*
 * Turns the laid-out elements of the UI canvases into Raylib draw calls, one frame per call to
 * Draw. Draw lays the canvases out, then passes each visible element through SetClip and
 * DrawElement, which hands it to DrawSlider, DrawImage or DrawText. Those three get their pixel
 * box from ScreenRect, which reads _scale and _screenHeight, so both must be set before an element
 * is drawn. Later elements cover earlier ones, so list order is paint order. DrawJoystick uses
 * none of this state and can be called on its own.
 */
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Input;
using DravikCity.Platform.UI;
using Raylib_cs;
using PColor = DravikCity.Platform.Color;
using RColor = Raylib_cs.Color;
using URect = DravikCity.Platform.UI.Rect;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// Draws the UI model over the 3D view: every laid-out element of every canvas in order, images (rounded, filled,
/// icons), texts with their rich runs, default slider bars, clipping for lists and carousels, and the floating
/// joystick. Canvas units (y up) become window pixels (y down) through the canvas scale.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontSet _fonts;
    /// <summary>
    /// Pixels per canvas unit for the canvas being drawn; it changes from canvas to canvas within a
    /// frame.
    /// </summary>
    private float _scale;
    private float _screenHeight;
    /// <summary>
    /// The clip the scissor was last set to, in canvas units, or null when no scissor is on. Only
    /// SetClip may change the scissor, or the two fall out of step.
    /// </summary>
    private URect? _activeClip;

    public UiRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>Elements drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    public void Draw(Engine engine, int width, int height)
    {
        var ui = engine.Ui;
        // Layout must come first: the draw lists, clips and matrices read below have to match this
        // window size.
        ui.Layout(new Vector2(width, height));
        _screenHeight = height;
        Rlgl.DisableBackfaceCulling();
        var drawn = 0;
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            _scale = canvas.scaleFactor;
            var list = canvas.DrawList;
            for (var i = 0; i < list.Count; i++)
            {
                var r = list[i];
                // At 0.002 an alpha scales to about 0.5 of 255, which truncates to 0, so nothing
                // visible is lost by skipping.
                if (r.EffectiveAlpha <= 0.002f || !r.isActiveAndEnabled)
                {
                    continue;
                }

                SetClip(r.Clip);
                if (DrawElement(r))
                {
                    drawn++;
                }
            }

            // Clips are compared in canvas units, so an equal rect on the next canvas, with
            // another scale, would wrongly keep this one's scissor. Ending it here also keeps the
            // last clip from cropping whatever is drawn after the UI.
            SetClip(null);
        }

        DrawnCount = drawn;
    }

    /// <summary>The floating joystick: a soft base where the drag began and a knob under the thumb.</summary>
    public static void DrawJoystick(FloatingJoystick stick, int height)
    {
        if (!stick.Active)
        {
            return;
        }

        // The stick is already in pixels but with y up, so only y is flipped and no canvas scale
        // applies: y 100 in a 720-pixel window becomes 620.
        var origin = new Vector2(stick.Origin.X, height - stick.Origin.Y);
        var knob = new Vector2(stick.Knob.X, height - stick.Knob.Y);
        var r = stick.RadiusPixels;
        Raylib.DrawCircleV(origin, r * 1.05f, new RColor(20, 30, 45, 60));
        Raylib.DrawRing(origin, r * 0.96f, r * 1.05f, 0, 360, 48, new RColor(255, 255, 255, 150));
        Raylib.DrawCircleV(knob + new Vector2(0, r * 0.06f), r * 0.45f, new RColor(20, 30, 45, 70));
        Raylib.DrawCircleV(knob, r * 0.45f, new RColor(255, 255, 255, 230));
        Raylib.DrawCircleV(knob, r * 0.32f, new RColor(235, 240, 250, 255));
    }

    private void SetClip(URect? clip)
    {
        // Neighbours in a list usually share a clip, and each scissor change makes Raylib flush
        // its batch, so an unchanged clip costs nothing.
        if (clip == _activeClip)
        {
            return;
        }

        // Raylib's scissor does not nest, so the old one is ended before another begins.
        if (_activeClip is not null)
        {
            Raylib.EndScissorMode();
        }

        _activeClip = clip;
        if (clip is { } c)
        {
            var x = (int)MathF.Floor(c.xMin * _scale);
            // The scissor wants its top edge measured from the top of the window, hence yMax: with
            // height 720, scale 2 and yMax 300 it is 720 - 600 = 120.
            var y = (int)MathF.Floor(_screenHeight - c.yMax * _scale);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.width * _scale)), Math.Max(0, (int)MathF.Ceiling(c.height * _scale)));
        }
    }

    private bool DrawElement(UiRect r)
    {
        var any = false;
        var slider = r.gameObject.GetComponent<UiSlider>();
        // A slider without a fill image of its own gets the default bars, drawn first so that a
        // graphic on the same element lands on top.
        if (slider is { FillImage: null })
        {
            DrawSlider(r, slider);
            any = true;
        }

        switch (r.Graphic)
        {
            case UiImage image:
                DrawImage(r, image);
                // Counts as drawn even when DrawImage finds the box too small and returns early.
                return true;
            case UiText text:
                DrawText(r, text);
                return true;
        }

        return any;
    }

    /// <summary>The element's screen rect when it is not rotated; false when it is (then corners are needed).</summary>
    private bool ScreenRect(UiRect r, out Rectangle rect, out float rotation, out Vector2 pivot)
    {
        // The lengths of the matrix rows give the scale, the first row's angle the rotation, and
        // the third row the pivot's place on the canvas. The rect is the box before rotation, and
        // it is filled in even when the result is false. With scale 2, height 720, pivot (100, 50)
        // and a local rect from x -20 to 20 and y -10 to 10, the pivot is at pixel (200, 620) and
        // the rect is (160, 600, 80, 40).
        var m = r.LocalToCanvas;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        rotation = MathF.Atan2(m.M12, m.M11) * MathX.Rad2Deg;
        var lr = r.rect;
        var p = new Vector2(m.M31, m.M32);
        pivot = new Vector2(p.X * _scale, _screenHeight - p.Y * _scale);
        var w = lr.width * sx * _scale;
        var h = lr.height * sy * _scale;
        rect = new Rectangle(pivot.X + lr.xMin * sx * _scale, pivot.Y - lr.yMax * sy * _scale, w, h);
        return MathF.Abs(rotation) < 0.01f;
    }

    private void DrawImage(UiRect r, UiImage image)
    {
        var color = image.color;
        var tint = 1f;
        if (r.gameObject.GetComponent<UiButton>() is { } button)
        {
            // Disabled wins over pressed, and a toggle's press is looked at only when the element
            // has no button.
            tint = !button.IsInteractable ? button.DisabledTint : button.IsPressed ? button.PressedTint : 1f;
        }
        else if (r.gameObject.GetComponent<UiToggle>() is { IsPressed: true })
        {
            tint = 0.85f;
        }

        var alpha = color.a * r.EffectiveAlpha;
        // Tint darkens the colour but leaves alpha alone. Clamping comes before the cast because a
        // value above 1 would not fit a byte.
        var rc = new RColor(
            (byte)(MathX.Clamp01(color.r * tint) * 255f), (byte)(MathX.Clamp01(color.g * tint) * 255f),
            (byte)(MathX.Clamp01(color.b * tint) * 255f), (byte)(MathX.Clamp01(alpha) * 255f));
        var straight = ScreenRect(r, out var rect, out var rotation, out var pivot);
        if (rect.Width <= 0.5f || rect.Height <= 0.5f)
        {
            return;
        }

        if (image.sprite is { } sprite && Icons.Knows(sprite))
        {
            // An icon shows its fill through a smaller box. Its colour goes in opaque because
            // alpha is passed separately and would otherwise be given twice.
            var icon = FillCut(rect, image);
            Icons.Draw(sprite, icon, new RColor((byte)(rc.R), rc.G, rc.B, (byte)255), MathX.Clamp01(alpha));
            return;
        }

        // When TryDraw returns false the image falls through to the plain coloured shape below.
        if (image.sprite is { } file && ImageSprites.IsFile(file) && ImageSprites.TryDraw(file, rect, alpha))
        {
            return;
        }

        if (!straight)
        {
            // Rotated rects are drawn square-cornered about their pivot; the game only spins small badges.
            var origin = new Vector2(pivot.X - rect.X, pivot.Y - rect.Y);
            // DrawRectanglePro puts the origin point at the given position and turns about it. Its
            // angles run clockwise on screen while the canvas, with y up, turns the other way,
            // hence the minus sign.
            Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), origin, -rotation, rc);
            return;
        }

        var radius = image.Rounded ? image.CornerRadius * _scale : 0f;
        // Raylib takes roundness as a fraction of half the shorter side: a 12-pixel radius on a
        // 100 by 40 box gives 24 / 40 = 0.6, and anything past a full half circle is capped at 1.
        var roundness = radius <= 0 ? 0f : MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
        if (image.DropShadow)
        {
            var shadow = new Rectangle(rect.X, rect.Y + MathF.Max(2f, 8f * _scale), rect.Width, rect.Height);
            Fill(shadow, roundness, new RColor(10, 20, 40, (int)(70 * MathX.Clamp01(r.EffectiveAlpha))));
        }

        if (image.fillMethod == FillMethod.Radial360)
        {
            var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            var rad = MathF.Min(rect.Width, rect.Height) * 0.5f;
            // Raylib's angle 0 points right and grows clockwise, so -90 is the top. A fill of 0.25
            // sweeps from the top to the right, or from the left to the top when filling from the
            // end.
            var sweep = 360f * image.fillAmount;
            if (image.FillFromEnd)
            {
                Raylib.DrawCircleSector(centre, rad, -90f - sweep, -90f, 48, rc);
            }
            else
            {
                Raylib.DrawCircleSector(centre, rad, -90f, -90f + sweep, 48, rc);
            }

            return;
        }

        var cut = FillCut(rect, image);
        if (cut.Width > 0.25f && cut.Height > 0.25f)
        {
            Fill(cut, roundness, rc);
        }

        // The outline follows the whole rect, not the cut, so a partly filled or empty bar keeps
        // its full frame.
        var outline = image.OutlineColor;
        if (outline.a > 0)
        {
            var oc = SceneRenderer.ToRaylib(outline with { a = outline.a * r.EffectiveAlpha });
            var thick = MathF.Max(1f, image.OutlineWidth * _scale);
            if (roundness > 0)
            {
                Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, oc);
            }
            else
            {
                Raylib.DrawRectangleLinesEx(rect, thick, oc);
            }
        }
    }

    private static Rectangle FillCut(Rectangle rect, UiImage image)
    {
        // Pixel y runs down, so an ordinary vertical fill rises from the bottom: a box at y 100,
        // 40 high and filled 0.25, becomes y 130, height 10. Radial and unfilled images keep the
        // whole rect.
        var f = image.fillAmount;
        return image.fillMethod switch
        {
            FillMethod.Horizontal => image.FillFromEnd
                ? new Rectangle(rect.X + rect.Width * (1 - f), rect.Y, rect.Width * f, rect.Height)
                : new Rectangle(rect.X, rect.Y, rect.Width * f, rect.Height),
            FillMethod.Vertical => image.FillFromEnd
                ? new Rectangle(rect.X, rect.Y, rect.Width, rect.Height * f)
                : new Rectangle(rect.X, rect.Y + rect.Height * (1 - f), rect.Width, rect.Height * f),
            _ => rect,
        };
    }

    // Enough corner segments to look round at the corner's size in pixels, and no more.
    private static int RoundSegments(Rectangle rect, float roundness)
    {
        // Undoes the roundness fraction to get pixels, then allows one segment per 3: roundness
        // 0.6 on a 40-pixel side is radius 12, so 4 segments.
        var radius = roundness * MathF.Min(rect.Width, rect.Height) * 0.5f;
        return Math.Clamp((int)(radius / 3f), 2, 12);
    }

    private static void Fill(Rectangle rect, float roundness, RColor color)
    {
        if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(rect, roundness, RoundSegments(rect, roundness), color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawSlider(UiRect r, UiSlider slider)
    {
        ScreenRect(r, out var rect, out _, out _);
        if (rect.Width <= 1 || rect.Height <= 1)
        {
            return;
        }

        var a = r.EffectiveAlpha;
        Raylib.DrawRectangleRounded(rect, 1f, 12, SceneRenderer.ToRaylib(slider.TrackColor with { a = slider.TrackColor.a * a }));
        var f = slider.normalizedValue;
        if (f > 0)
        {
            var inset = MathF.Min(rect.Height * 0.15f, 6f);
            // The fill is never narrower than it is high, so a small value still shows as a round
            // dot. On a 200 by 20 bar the inset is 3, and a value of 0.02 gives 14 pixels instead
            // of 3.9.
            var inner = new Rectangle(rect.X + inset, rect.Y + inset, MathF.Max(rect.Height - 2 * inset, (rect.Width - 2 * inset) * f), rect.Height - 2 * inset);
            Raylib.DrawRectangleRounded(inner, 1f, 12, SceneRenderer.ToRaylib(slider.FillColor with { a = slider.FillColor.a * a }));
        }
    }

    private void DrawText(UiRect r, UiText text)
    {
        var s = text.text;
        if (s.Length == 0)
        {
            return;
        }

        // The layout stays on the text between frames and is rebuilt only when the text's version
        // or the wrap width changes; -1 means no wrapping.
        if (text.RendererData is not TextLayout layout)
        {
            layout = new TextLayout();
            text.RendererData = layout;
        }

        ScreenRect(r, out var rect, out _, out _);
        var lr = r.rect;
        var wrap = text.WordWrap ? lr.width : -1f;
        if (layout.Version != text.Version || layout.WrapWidth != wrap)
        {
            layout.Build(text, _fonts, wrap);
        }

        var runs = text.Runs;
        var alpha = text.color.a * r.EffectiveAlpha;
        if (alpha <= 0.002f)
        {
            return;
        }

        // Canvas units to pixels, shrunk when the label would overflow its rect.
        var k = _scale * rect.Width / MathF.Max(1e-3f, lr.width * _scale);
        var fit = 1f;
        if (text.ShrinkToFit && layout.Width > 0 && layout.Height > 0)
        {
            // Shrinks but never enlarges, and stops at half size: a layout 300 wide in a 200 rect
            // gets 0.67, while one 500 wide gets 0.5 and still overflows. Line breaks stay as they
            // were laid out.
            fit = MathF.Min(1f, MathF.Min(lr.width / layout.Width, lr.height / layout.Height));
            fit = MathF.Max(fit, 0.5f);
        }

        // The canvas scale cancels inside k, leaving canvas scale times the element's own
        // horizontal scale: 2 and 1.5 on a 100-wide rect give 2 * 300 / 200 = 3.
        var px = k * fit;
        var (hAlign, vAlign) = text.alignment.Fractions();
        var blockH = layout.Height * px;
        var top = rect.Y + (rect.Height - blockH) * vAlign;
        var outline = text.OutlineColor;
        var hasOutline = outline.a > 0;
        var oc = SceneRenderer.ToRaylib(outline with { a = outline.a * r.EffectiveAlpha });
        // Pins the text bytes so the garbage collector cannot move them while the font calls hold
        // pointers into them.
        fixed (byte* bytes = layout.Bytes)
        {
            var pieces = layout.Pieces;
            for (var i = 0; i < layout.PieceCount; i++)
            {
                ref var p = ref pieces[i];
                var run = runs[p.Run];
                var lineW = layout.LineWidths[p.Line] * px;
                var lineTop = top + layout.LineTop(p.Line) * px;
                var lineH = layout.LineHeights[p.Line] * px;
                var size = run.Size * px;
                // Each line is aligned by its own width, then the piece is placed at its offset
                // within that line.
                var x = rect.X + (rect.Width - lineW) * hAlign + p.X * px;

                // Smaller runs sit on the line's baseline, as text of mixed sizes does.
                var y = lineTop + (lineH - size * 1.12f) + size * 0.06f;
                // A sprite index of zero or more marks an inline icon. It takes the text's alpha
                // but not the run's colour, and an unknown name leaves its gap empty.
                if (p.Sprite >= 0)
                {
                    var name = UiSprites.NameOf(p.Sprite);
                    var box = new Rectangle(x, y + size * 0.02f, size * 1.05f, size);
                    if (name is not null)
                    {
                        Icons.Draw(name, box, new RColor((byte)255, (byte)255, (byte)255, (byte)255), alpha);
                    }

                    continue;
                }

                // The run supplies only red, green and blue; alpha comes from the text and its
                // element.
                var c = run.Color;
                var color = new RColor((byte)(MathX.Clamp01(c.r) * 255f), (byte)(MathX.Clamp01(c.g) * 255f), (byte)(MathX.Clamp01(c.b) * 255f), (byte)(MathX.Clamp01(alpha) * 255f));
                if (hasOutline)
                {
                    _fonts.DrawOutlined(run.Bold, bytes + p.Offset, new Vector2(x, y), size, color, oc);
                }
                else
                {
                    _fonts.Draw(run.Bold, bytes + p.Offset, new Vector2(x, y), size, color);
                }
            }
        }
    }

}
