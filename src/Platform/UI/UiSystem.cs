using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>The canvases of one engine: lays them out for a window size and finds what the pointer is over.</summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> _canvases = new();
    private readonly Engine _engine;
    private int _registrations;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>Enabled canvases from the bottom one to the top one.</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            Sort();
            return _canvases;
        }
    }

    /// <summary>The window size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    internal void Register(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = ++_registrations;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(UiCanvas canvas) => _canvases.Remove(canvas);

    private void Sort()
    {
        // Sorting orders may change at any time; an insertion sort over a handful of canvases costs nothing.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }

    }

    private static int Compare(UiCanvas a, UiCanvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    /// <summary>Lays out every canvas for a window of <paramref name="screenSize"/> pixels.</summary>
    public void Layout(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Sort();
        var frame = _engine.Clock.FrameCount;
        for (var i = 0; i < _canvases.Count; i++)
        {
            UiLayoutPass.Run(_canvases[i], screenSize, frame);
        }
    }

    /// <summary>
    /// The top element under a window point (pixels, y up from the bottom) that catches the pointer, honouring the clips
    /// of clipping parents; null when the point is over the 3D view. Inside a fading group that lets the pointer through,
    /// only the parts of controls that would take the press (a button, a toggle, a slider) are hit: the group's empty
    /// area passes the press on to what lies beneath, so a pop-up can let drags reach the joystick and still be pressed.
    /// </summary>
    public UiRect? HitTest(Vector2 screenPoint)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            var p = screenPoint / canvas.scaleFactor;
            var list = canvas._drawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (r.CatchesPointer && (r.BlocksPointer || r.PressOwner is { AcceptsPointer: true }) && r.ContainsCanvasPoint(p))
                {
                    return r;
                }
            }
        }

        return null;
    }
}

/// <summary>Computes rects, matrices, group values and the drawing order of one canvas.</summary>
internal static class UiLayoutPass
{
    internal static void Run(UiCanvas canvas, Vector2 screen, int frame)
    {
        var scale = canvas.ScaleFor(screen);
        canvas.scaleFactor = scale;
        var size = screen.X > 0 && screen.Y > 0 ? screen / scale : canvas.referenceResolution;
        canvas.Size = size;
        canvas._drawList.Clear();

        var full = new Rect(0, 0, size.X, size.Y);
        var go = canvas.gameObject;
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        ApplyGroup(go, ref alpha, ref interactable, ref blocks);
        var owner = go.GetComponent<IUiPointerHandler>();
        if (go.GetComponent<UiRect>() is { } own)
        {
            own.rect = full;
            own.LocalToCanvas = Matrix3x2.Identity;
            Stamp(own, canvas, frame, alpha, interactable, blocks, null, owner);
            canvas._drawList.Add(own);
        }

        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), canvas, frame, full, Matrix3x2.Identity, alpha, interactable, blocks, null, owner);
        }
    }

    private static void Visit(Transform t, UiCanvas canvas, int frame, Rect parentRect, Matrix3x2 parentMatrix,
        float alpha, bool interactable, bool blocks, Rect? clip, IUiPointerHandler? owner)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed || go.GetComponent<UiCanvas>() is not null)
        {
            return;
        }

        ApplyGroup(go, ref alpha, ref interactable, ref blocks);
        // The nearest control at or above takes a press on this element, as the pointer's press walk finds it.
        owner = go.GetComponent<IUiPointerHandler>() ?? owner;
        var rect = parentRect;
        var matrix = parentMatrix;
        if (go.GetComponent<UiRect>() is { } r)
        {
            ComputeRect(r, parentRect);
            go.GetComponent<LayoutGroup>()?.Arrange(r, parentRect);
            go.GetComponent<SnapCarousel>()?.Arrange(r);
            go.GetComponent<UiList>()?.Arrange(r);

            var s = t.localScale;
            var sx = s.X;
            var sy = s.Y;
            if (go.GetComponent<UiButton>() is { IsPressed: true } b)
            {
                sx *= b.PressedScale;
                sy *= b.PressedScale;
            }

            var angle = r.rotation;
            matrix = Matrix3x2.CreateScale(sx, sy);
            if (angle != 0)
            {
                matrix *= Matrix3x2.CreateRotation(angle * MathX.Deg2Rad);
            }

            matrix *= Matrix3x2.CreateTranslation(r.PivotInParent) * parentMatrix;
            r.LocalToCanvas = matrix;
            Stamp(r, canvas, frame, alpha, interactable, blocks, clip, owner);
            canvas._drawList.Add(r);
            rect = r.rect;
            if (r.ClipChildren)
            {
                var bounds = r.CanvasBounds();
                clip = clip is { } c ? Rect.Intersect(c, bounds) : bounds;
            }
        }

        for (var i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), canvas, frame, rect, matrix, alpha, interactable, blocks, clip, owner);
        }
    }

    private static void ApplyGroup(GameObject go, ref float alpha, ref bool interactable, ref bool blocks)
    {
        if (go.GetComponent<FadingGroup>() is { } g && g.enabled)
        {
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.BlocksPointer;
        }
    }

    private static void Stamp(UiRect r, UiCanvas canvas, int frame, float alpha, bool interactable, bool blocks, Rect? clip,
        IUiPointerHandler? owner)
    {
        r.PressOwner = owner;
        r.Canvas = canvas;
        r.LayoutFrame = frame;
        r.EffectiveAlpha = alpha;
        r.GroupsInteractable = interactable;
        r.BlocksPointer = blocks;
        r.Clip = clip;
        var g = r.gameObject.GetComponent<UiGraphic>();
        r.Graphic = g is { enabled: true } ? g : null;
        r.CatchesPointer = (r.Graphic?.raycastTarget ?? false)
            || r.gameObject.GetComponent<IUiPointerHandler>() is not null
            || r.gameObject.GetComponent<IUiDragHandler>() is not null;
    }

    /// <summary>The rect in its own space and the pivot's place in the parent's space.</summary>
    internal static void ComputeRect(UiRect r, Rect parent)
    {
        var aMin = parent.min + r.anchorMin * parent.size;
        var aMax = parent.min + r.anchorMax * parent.size;
        var size = Vector2.Max(aMax - aMin + r.sizeDelta, Vector2.Zero);
        var anchorRef = aMin + (aMax - aMin) * r.pivot;
        r.PivotInParent = anchorRef + r.anchoredPosition;
        r.rect = new Rect(-r.pivot.X * size.X, -r.pivot.Y * size.Y, size.X, size.Y);
    }
}
