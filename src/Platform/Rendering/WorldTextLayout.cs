using System.Numerics;
using DravikCity.Platform.Cameras;

namespace DravikCity.Platform.Rendering;

/// <summary>A box on screen in window pixels, y counted down from the top edge.</summary>
public readonly record struct ScreenBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>Whether the two boxes share some area (touching edges do not count).</summary>
    public bool Overlaps(in ScreenBox o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public ScreenBox Moved(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };

    public static ScreenBox Union(in ScreenBox a, in ScreenBox b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new ScreenBox(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}

/// <summary>Measures a world text at a pixel height, in the font the window draws it with.</summary>
public interface IWorldTextMeasure
{
    Vector2 Measure(WorldText text, float pixelHeight);
}

/// <summary>One world text as the layout placed it for a frame.</summary>
public struct PlacedWorldText
{
    public WorldText Text;

    /// <summary>Line height in pixels.</summary>
    public float Pixels;

    /// <summary>Distance along the camera's view direction.</summary>
    public float Depth;

    /// <summary>The measured text.</summary>
    public Vector2 TextSize;

    /// <summary>What is drawn: the card (text plus padding) or the bare text.</summary>
    public ScreenBox Box;

    /// <summary>The item index of the card a caption goes with, or -1.</summary>
    public int Card;

    /// <summary>No room was found for it this frame: it is not drawn.</summary>
    public bool Hidden;

    public readonly bool IsCard => Text.CardColor.a > 0;

    /// <summary>The card's padding around the text, in pixels (0 for a bare caption).</summary>
    public readonly float Pad => IsCard ? Pixels * WorldTextLayout.CardPadding : 0f;

    /// <summary>Where the text itself starts inside <see cref="Box"/>.</summary>
    public readonly Vector2 TextTopLeft => new(Box.X + Pad, Box.Y + Pad * 0.6f);
}

/// <summary>
/// Lays the world's floating texts out on screen so that they read: each price card with its captions moves as one
/// group, nearer groups first; a group that would cover an already placed group or a HUD element (a UI rect marked
/// <see cref="UI.UiRect.KeepsWorldTextOut"/>) is pushed aside by the smallest move that clears everything, and kept
/// inside the window; one that cannot move far enough without leaving its place in the world is hidden for the frame.
/// Buffers are kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class WorldTextLayout
{
    /// <summary>A card's padding around its text, as a fraction of the line height.</summary>
    public const float CardPadding = 0.35f;

    // How far a group may be pushed, in its own heights (vertically) and widths (sideways), before it is hidden.
    private const float MaxShiftHeights = 2.5f;
    private const float MaxShiftWidths = 0.6f;
    private const int MaxCandidates = 48;
    private const float MaxWidthOfWindow = 0.9f;

    private PlacedWorldText[] _items = new PlacedWorldText[32];
    private ScreenBox[] _keepOut = new ScreenBox[16];
    private ScreenBox[] _placed = new ScreenBox[32];
    private readonly Vector2[] _candidates = new Vector2[MaxCandidates];
    private int _count;
    private int _keepOutCount;

    /// <summary>The texts of the last run, far ones first (the order to draw them in).</summary>
    public ReadOnlySpan<PlacedWorldText> Items => _items.AsSpan(0, _count);

    /// <summary>The HUD rects of the last run that texts keep clear of.</summary>
    public ReadOnlySpan<ScreenBox> KeepOut => _keepOut.AsSpan(0, _keepOutCount);

    /// <summary>Projects, measures and arranges every visible world text of the engine for a view of the given size.</summary>
    public void Run(Engine engine, in CameraPose pose, float farClip, int width, int height, IWorldTextMeasure measure)
    {
        Collect(engine, pose, farClip, width, height, measure);
        CollectKeepOut(engine, height);
        Arrange(_items.AsSpan(0, _count), KeepOut, width, height, height * 0.008f, _placed, _candidates);
    }

    /// <summary>A world point on screen (pixels, y down) and its depth; false when it lies behind the camera.</summary>
    public static bool Project(in CameraPose pose, Vector3 world, int width, int height, out Vector2 screen, out float depth)
    {
        var v = world - pose.Position;
        depth = Vector3.Dot(v, pose.Forward);
        if (depth <= 1e-4f)
        {
            screen = default;
            return false;
        }

        var focal = height * 0.5f / MathF.Tan(pose.FieldOfView * 0.5f * MathX.Deg2Rad);
        var x = Vector3.Dot(v, pose.Right) / depth;
        var y = Vector3.Dot(v, pose.Up) / depth;
        screen = new Vector2(width * 0.5f + x * focal, height * 0.5f - y * focal);
        return true;
    }

    private void Collect(Engine engine, in CameraPose pose, float farClip, int width, int height, IWorldTextMeasure measure)
    {
        var texts = engine.Rendering.Texts;
        var tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * MathX.Deg2Rad);
        _count = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.Visible || t.Chars.IsEmpty || t.Color.a <= 0.002f)
            {
                continue;
            }

            if (!Project(pose, t.transform.position + t.Offset, width, height, out var screen, out var depth) || depth < 0.5f || depth > farClip)
            {
                continue;
            }

            var pixels = t.Size * height / (2f * tanHalf * depth);
            if (pixels < 5f || screen.X < -width || screen.X > 2 * width || screen.Y < -height || screen.Y > 2 * height)
            {
                continue;
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
            }

            pixels = MathF.Min(pixels, height * 0.12f);
            var m = measure.Measure(t, pixels);
            var card = t.CardColor.a > 0;
            var pad = card ? pixels * CardPadding : 0f;
            var widest = width * MaxWidthOfWindow;
            if (m.X + pad * 2 > widest && m.X > 0)
            {
                // A text close to the camera would run off both edges: it is drawn smaller, to fit the window.
                pixels *= widest / (m.X + pad * 2);
                m = measure.Measure(t, pixels);
                pad = card ? pixels * CardPadding : 0f;
            }

            _items[_count++] = new PlacedWorldText
            {
                Text = t,
                Pixels = pixels,
                Depth = depth,
                TextSize = m,
                Box = new ScreenBox(screen.X - m.X * 0.5f - pad, screen.Y - m.Y * 0.5f - pad * 0.6f, m.X + pad * 2, m.Y + pad * 1.2f),
                Card = -1,
            };
        }

        // Far first, the order they are drawn in; an insertion sort needs no comparer and the list is short and
        // nearly sorted from one frame to the next.
        var items = _items;
        for (var i = 1; i < _count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].Depth < item.Depth)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }

        for (var i = 0; i < _count; i++)
        {
            if (items[i].Text.AttachedTo is not { } owner)
            {
                continue;
            }

            for (var j = 0; j < _count; j++)
            {
                if (j != i && ReferenceEquals(items[j].Text, owner))
                {
                    items[i].Card = j;
                    break;
                }
            }
        }

        if (_placed.Length < _count)
        {
            Array.Resize(ref _placed, _items.Length);
        }
    }

    private void CollectKeepOut(Engine engine, int height)
    {
        _keepOutCount = 0;
        var canvases = engine.Ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var scale = canvas.scaleFactor;
            var list = canvas.DrawList;
            for (var i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.KeepsWorldTextOut || !r.isActiveAndEnabled || r.EffectiveAlpha <= 0.002f)
                {
                    continue;
                }

                if (_keepOutCount == _keepOut.Length)
                {
                    Array.Resize(ref _keepOut, _keepOutCount * 2);
                }

                var b = r.CanvasBounds();
                var box = new ScreenBox(b.xMin * scale, height - b.yMax * scale, b.width * scale, b.height * scale);
                // A text squeezed between a top-bar pill and the window's edge reads as part of the HUD: keep that
                // strip clear as well.
                if (box.Y < box.Height)
                {
                    box = box with { Y = 0f, Height = box.Bottom };
                }

                _keepOut[_keepOutCount++] = box;
            }
        }
    }

    /// <summary>
    /// Arranges texts given far to near (captions name their card by index): groups are placed nearest first, each at
    /// the smallest move from its place (kept inside the window) that covers no placed group and no keep-out rect.
    /// </summary>
    public static void Arrange(Span<PlacedWorldText> items, ReadOnlySpan<ScreenBox> keepOut, float width, float height, float margin)
    {
        var placed = new ScreenBox[items.Length];
        Arrange(items, keepOut, width, height, margin, placed, new Vector2[MaxCandidates]);
    }

    private static void Arrange(Span<PlacedWorldText> items, ReadOnlySpan<ScreenBox> keepOut, float width, float height, float margin,
        Span<ScreenBox> placed, Span<Vector2> candidates)
    {
        var placedCount = 0;
        var window = new ScreenBox(0, 0, width, height);
        for (var h = items.Length - 1; h >= 0; h--)
        {
            ref var head = ref items[h];
            head.Hidden = false;
            if (head.Card >= 0)
            {
                continue;
            }

            SeatCaptions(items, h, margin);
            var group = head.Box;
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i].Card == h)
                {
                    group = ScreenBox.Union(group, items[i].Box);
                }
            }

            if (!group.Overlaps(window))
            {
                Hide(items, h);
                continue;
            }

            if (Place(group, keepOut, placed[..placedCount], window, margin, candidates, out var move))
            {
                Shift(items, h, move);
                placed[placedCount++] = group.Moved(move);
            }
            else
            {
                Hide(items, h);
            }
        }
    }

    // A caption that falls on its own card (seen from above, the two stand on one line of sight) moves to the card's
    // nearer side, past any caption of the card already there.
    private static void SeatCaptions(Span<PlacedWorldText> items, int head, float margin)
    {
        var card = items[head].Box;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Card != head)
            {
                continue;
            }

            ref var caption = ref items[i].Box;
            if (!Grown(caption, margin).Overlaps(card))
            {
                continue;
            }

            var up = caption.Y + caption.Height * 0.5f <= card.Y + card.Height * 0.5f;
            caption = caption with { Y = up ? card.Y - margin - caption.Height : card.Bottom + margin };
            for (var j = 0; j < items.Length; j++)
            {
                if (j != i && items[j].Card == head && Grown(caption, margin).Overlaps(items[j].Box))
                {
                    caption = caption with { Y = up ? items[j].Box.Y - margin - caption.Height : items[j].Box.Bottom + margin };
                }
            }
        }
    }

    private static ScreenBox Grown(in ScreenBox box, float margin) =>
        new(box.X - margin * 0.5f, box.Y - margin * 0.5f, box.Width + margin, box.Height + margin);

    // The smallest move of the group, kept inside the window, that leaves it clear of every obstacle.
    private static bool Place(in ScreenBox group, ReadOnlySpan<ScreenBox> keepOut, ReadOnlySpan<ScreenBox> placed, in ScreenBox window,
        float margin, Span<Vector2> candidates, out Vector2 move)
    {
        var inside = Inside(group, window, margin);
        var maxX = MathF.Max(group.Width * MaxShiftWidths, MathF.Abs(inside.X));
        var maxY = MathF.Max(group.Height * MaxShiftHeights, MathF.Abs(inside.Y));
        var count = 1;
        candidates[0] = inside;
        var found = false;
        var best = 0f;
        move = default;
        Span<Vector2> steps = stackalloc Vector2[4];
        for (var c = 0; c < count; c++)
        {
            var at = candidates[c];
            var box = group.Moved(at);
            if (!FirstObstacle(box, keepOut, placed, margin, out var o))
            {
                var cost = at.LengthSquared();
                if (!found || cost < best)
                {
                    found = true;
                    best = cost;
                    move = at;
                }

                continue;
            }

            // Step past the obstacle on each of its four sides.
            steps[0] = new Vector2(0, o.Y - margin - box.Bottom);
            steps[1] = new Vector2(0, o.Bottom + margin - box.Y);
            steps[2] = new Vector2(o.X - margin - box.Right, 0);
            steps[3] = new Vector2(o.Right + margin - box.X, 0);
            for (var s = 0; s < 4 && count < candidates.Length; s++)
            {
                var next = at + steps[s];
                if (MathF.Abs(next.X) > maxX || MathF.Abs(next.Y) > maxY || !Within(group.Moved(next), window, margin))
                {
                    continue;
                }

                candidates[count++] = next;
            }
        }

        return found;
    }

    // The move that brings a group fully inside the window (none when it is wider or taller than the window).
    private static Vector2 Inside(in ScreenBox g, in ScreenBox window, float margin)
    {
        var dx = 0f;
        var dy = 0f;
        if (g.Width + 2 * margin <= window.Width)
        {
            dx = g.X < window.X + margin ? window.X + margin - g.X : g.Right > window.Right - margin ? window.Right - margin - g.Right : 0f;
        }

        if (g.Height + 2 * margin <= window.Height)
        {
            dy = g.Y < window.Y + margin ? window.Y + margin - g.Y : g.Bottom > window.Bottom - margin ? window.Bottom - margin - g.Bottom : 0f;
        }

        return new Vector2(dx, dy);
    }

    private static bool Within(in ScreenBox g, in ScreenBox window, float margin) =>
        (g.Width + 2 * margin > window.Width || (g.X >= window.X + margin - 0.01f && g.Right <= window.Right - margin + 0.01f))
        && (g.Height + 2 * margin > window.Height || (g.Y >= window.Y + margin - 0.01f && g.Bottom <= window.Bottom - margin + 0.01f));

    private static bool FirstObstacle(in ScreenBox box, ReadOnlySpan<ScreenBox> keepOut, ReadOnlySpan<ScreenBox> placed, float margin,
        out ScreenBox obstacle)
    {
        // A margin's gap is kept to every obstacle, so pushed groups do not end up touching.
        var grown = Grown(box, margin);
        for (var k = 0; k < keepOut.Length; k++)
        {
            if (grown.Overlaps(keepOut[k]))
            {
                obstacle = keepOut[k];
                return true;
            }
        }

        for (var p = 0; p < placed.Length; p++)
        {
            if (grown.Overlaps(placed[p]))
            {
                obstacle = placed[p];
                return true;
            }
        }

        obstacle = default;
        return false;
    }

    private static void Shift(Span<PlacedWorldText> items, int head, Vector2 move)
    {
        items[head].Box = items[head].Box.Moved(move);
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Card == head)
            {
                items[i].Box = items[i].Box.Moved(move);
                items[i].Hidden = false;
            }
        }
    }

    private static void Hide(Span<PlacedWorldText> items, int head)
    {
        items[head].Hidden = true;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Card == head)
            {
                items[i].Hidden = true;
            }
        }
    }
}
