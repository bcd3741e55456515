using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>
/// The placement of a UI element inside its parent's rect: anchors (fractions of the parent), a pivot (fraction of
/// itself), a size added to the anchored span, and a position of the pivot relative to the anchors. The position is the
/// object's <c>transform.localPosition</c> (x, y), so tweens of the local position move UI too; scale and the z
/// rotation come from the transform as well and turn about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchored span; with both anchors equal it is the size itself.</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor point, in canvas units: <c>transform.localPosition</c> (x, y).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }
        set => transform.localPosition = new Vector3(value.X, value.Y, transform.localPosition.Z);
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise (the transform's z angle).</summary>
    public float rotation
    {
        get => transform.localEulerAngles.Z;
        set
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, value);
        }
    }

    /// <summary>Clip the drawing and the hit-testing of children to this rect.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>World texts (price cards, captions) are drawn clear of this rect rather than under it.</summary>
    public bool KeepsWorldTextOut { get; set; }

    /// <summary>The rect in its own space (the pivot at the origin), from the last layout.</summary>
    public Rect rect { get; internal set; }

    /// <summary>Own space to canvas space, from the last layout.</summary>
    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Alpha after every fading group above, from the last layout.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>False when a fading group above is not interactable.</summary>
    public bool GroupsInteractable { get; internal set; } = true;

    /// <summary>False when a fading group above lets the pointer through (its controls still take presses).</summary>
    public bool BlocksPointer { get; internal set; } = true;

    /// <summary>The canvas-space clip of the nearest clipping ancestors, when one applies.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>The canvas the element was last laid out in.</summary>
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>The engine frame of the last layout; elements not laid out this frame are not on screen.</summary>
    public int LayoutFrame { get; internal set; } = -1;

    /// <summary>The element's enabled graphic (image or text), from the last layout.</summary>
    public UiGraphic? Graphic { get; internal set; }

    /// <summary>The control (this element's or the nearest one above it on its canvas) a press here goes to, from the last layout.</summary>
    public IUiPointerHandler? PressOwner { get; internal set; }

    /// <summary>Whether the pointer can hit the element at all (a raycast target graphic or a control).</summary>
    public bool CatchesPointer { get; internal set; }

    internal Vector2 PivotInParent;

    /// <summary>Size in canvas units (ignoring scale), from the last layout.</summary>
    public Vector2 Size => rect.size;

    /// <summary>Sets both anchors and the pivot to one point of the parent, e.g. (0.5, 1) for top centre.</summary>
    public UiRect Anchor(Vector2 point)
    {
        anchorMin = point;
        anchorMax = point;
        pivot = point;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given inset.</summary>
    public UiRect Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Canvas-space bounds of the (possibly rotated) rect.</summary>
    public Rect CanvasBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetCanvasCorners(c);
        var x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A canvas point in this element's own space; false when the element is scaled to nothing.</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>Whether a canvas point falls inside the rect (and inside the clip of clipping ancestors).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (Clip is { } c && !c.Contains(canvasPoint))
        {
            return false;
        }

        return CanvasToLocal(canvasPoint, out var local) && rect.Contains(local);
    }
}
