namespace DravikCity.Desktop.Rendering;

/// <summary>A world text's box on screen, in pixels with y down; a card has a background, a caption has none.</summary>
internal struct CardBox
{
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public bool IsCard;

    public CardBox(float x, float y, float width, float height, bool isCard)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        IsCard = isCard;
    }

    public readonly float Bottom => Y + Height;

    public readonly bool Overlaps(in CardBox other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Bottom && other.Y < Bottom;
}

/// <summary>
/// Moves world texts so that they read: none stays under the HUD's top bar (it goes just below it), and a caption that
/// would sit on a price card moves to the nearer free side of that card. Prices are what the player looks for, so the
/// cards keep their places and only captions give way. Works in place, without allocating.
/// </summary>
internal static class WorldCardLayout
{
    public static void Arrange(Span<CardBox> boxes, ReadOnlySpan<CardBox> keepOut, float margin)
    {
        for (var i = 0; i < boxes.Length; i++)
        {
            ClearOf(ref boxes[i], keepOut, margin);
        }

        for (var i = 0; i < boxes.Length; i++)
        {
            ref var caption = ref boxes[i];
            if (caption.IsCard)
            {
                continue;
            }

            for (var j = 0; j < boxes.Length; j++)
            {
                ref readonly var card = ref boxes[j];
                if (!card.IsCard || !caption.Overlaps(card))
                {
                    continue;
                }

                var above = card.Y - margin - caption.Height;
                var below = card.Bottom + margin;
                var goAbove = MathF.Abs(above - caption.Y) <= MathF.Abs(below - caption.Y);
                var moved = caption with { Y = goAbove ? above : below };
                if (goAbove && UnderAny(moved, keepOut))
                {
                    moved.Y = below;
                }

                caption = moved;
            }
        }
    }

    // Pushed down below each bar it would sit under, until it is under none (the bars may come in any order).
    private static void ClearOf(ref CardBox box, ReadOnlySpan<CardBox> keepOut, float margin)
    {
        for (var pass = 0; pass <= keepOut.Length; pass++)
        {
            var moved = false;
            for (var k = 0; k < keepOut.Length; k++)
            {
                if (box.Overlaps(keepOut[k]))
                {
                    box.Y = keepOut[k].Bottom + margin;
                    moved = true;
                }
            }

            if (!moved)
            {
                return;
            }
        }
    }

    private static bool UnderAny(in CardBox box, ReadOnlySpan<CardBox> keepOut)
    {
        for (var k = 0; k < keepOut.Length; k++)
        {
            if (box.Overlaps(keepOut[k]))
            {
                return true;
            }
        }

        return false;
    }
}
