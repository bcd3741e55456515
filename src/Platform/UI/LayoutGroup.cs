using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>Places the active children of its rect in a row or a column; see the two concrete layouts.</summary>
public abstract class LayoutGroup : Component
{
    public float spacing { get; set; }

    public Padding padding { get; set; }

    /// <summary>Where the children sit as a block when they do not fill the rect.</summary>
    public TextAlignment childAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Stretches each child across the rect (height for a row, width for a column).</summary>
    public bool StretchChildren { get; set; }

    /// <summary>Grows or shrinks the rect along the layout direction to fit its children (for anchors that meet).</summary>
    public bool FitContent { get; set; }

    /// <summary>Total length of the children along the layout direction, from the last layout.</summary>
    public float ContentLength { get; private set; }

    internal abstract bool Vertical { get; }

    /// <summary>Sets the children's anchors, sizes and positions inside <paramref name="self"/>'s current rect.</summary>
    internal void Arrange(UiRect self, Rect parentRect)
    {
        var t = self.transform;
        var vertical = Vertical;
        var pad = padding;

        // The content length first, so a fitting rect knows its size before the children are placed in it.
        var total = 0f;
        var count = 0;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<UiRect>() is not { } r)
            {
                continue;
            }

            total += vertical ? r.sizeDelta.Y : r.sizeDelta.X;
            count++;
        }

        if (count > 1)
        {
            total += spacing * (count - 1);
        }

        ContentLength = total;
        if (FitContent)
        {
            var size = self.sizeDelta;
            self.sizeDelta = vertical ? size with { Y = total + pad.top + pad.bottom } : size with { X = total + pad.left + pad.right };
            UiLayoutPass.ComputeRect(self, parentRect);
        }

        var rect = self.rect;
        var innerW = rect.width - pad.left - pad.right;
        var innerH = rect.height - pad.top - pad.bottom;
        var (hAlign, vAlign) = childAlignment.Fractions();

        // Cursor runs along the main axis from the top (column) or the left (row), in the rect's own space.
        var free = (vertical ? innerH : innerW) - total;
        var start = free <= 0 ? 0 : (vertical ? vAlign : hAlign) * free;
        var cursor = start;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<UiRect>() is not { } r)
            {
                continue;
            }

            var size = r.sizeDelta;
            if (StretchChildren)
            {
                size = vertical ? size with { X = innerW } : size with { Y = innerH };
                r.sizeDelta = size;
            }

            var topLeft = new Vector2(0, 1);
            r.anchorMin = topLeft;
            r.anchorMax = topLeft;
            float x, y;
            if (vertical)
            {
                x = pad.left + hAlign * (innerW - size.X) + r.pivot.X * size.X;
                y = -(pad.top + cursor + (1 - r.pivot.Y) * size.Y);
                cursor += size.Y + spacing;
            }
            else
            {
                x = pad.left + cursor + r.pivot.X * size.X;
                y = -(pad.top + vAlign * (innerH - size.Y) + (1 - r.pivot.Y) * size.Y);
                cursor += size.X + spacing;
            }

            r.anchoredPosition = new Vector2(x, y);
        }
    }
}

/// <summary>Children side by side from the left, <see cref="LayoutGroup.spacing"/> apart.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    internal override bool Vertical => false;
}

/// <summary>Children one below the other from the top, <see cref="LayoutGroup.spacing"/> apart.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    internal override bool Vertical => true;
}
