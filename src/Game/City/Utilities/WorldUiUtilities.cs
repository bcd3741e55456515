using System.Collections;
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>
/// Stacks the texts of a sign (a price tag and the like) in equal bands from top to bottom over its sprite; the price
/// text gets the wider band.
/// </summary>
public sealed class AdjustChildren : Component
{
    private const float PriceWidthDivisor = 1.4f;
    private const float TextWidthDivisor = 2f;
    private const float BandHeightDivisor = 1.2f;

    public Renderable? sprite;

    public GameObject? priceTextObject;

    public readonly List<UiRect> rects = new();

    protected override void OnEnable() => Adjust();

    protected override void Start() => StartCoroutine(AdjustNextFrame());

    /// <summary>Lays the rectangles of the object and its active children out over the sprite.</summary>
    public void Adjust()
    {
        sprite ??= GetComponent<Renderable>();
        rects.Clear();
        gameObject.GetComponentsInChildren(false, rects);
        if (sprite is null || rects.Count == 0)
        {
            return;
        }

        var w = sprite.Size.X;
        var h = sprite.Size.Y;
        var n = rects.Count;
        for (var i = 0; i < n; i++)
        {
            var r = rects[i];
            var width = r.gameObject == priceTextObject ? w / PriceWidthDivisor : w / TextWidthDivisor;
            r.sizeDelta = new Vector2(width, h / (n * BandHeightDivisor));
            var p = r.transform.localPosition;
            r.transform.localPosition = new Vector3(0f, (n - 1) / 2f * h / n - i * h / n, p.Z);
        }
    }

    private IEnumerator AdjustNextFrame()
    {
        yield return null;
        Adjust();
    }
}

/// <summary>Fits a box trigger to the sprite on the same object, one frame after it starts.</summary>
public sealed class ColliderMatcher : Component
{
    public Renderable? sprite;

    public BoxCollider? collider;

    protected override void Start() => StartCoroutine(MatchNextFrame());

    public void Match()
    {
        sprite ??= GetComponent<Renderable>();
        collider ??= GetComponent<BoxCollider>();
        if (sprite is not null && collider is not null)
        {
            collider.size = new Vector3(0.85f * sprite.Size.X, 0.95f * sprite.Size.Y, 2f);
        }
    }

    private IEnumerator MatchNextFrame()
    {
        yield return null;
        Match();
    }
}

/// <summary>A billboard: every frame the object's forward axis points at the main camera.</summary>
public sealed class CameraLookAt : Component
{
    public Transform? camera;

    protected override void Start() => camera ??= GameCamera.main?.transform;

    protected override void Update()
    {
        if (camera is null || !camera.gameObject.IsAlive)
        {
            return;
        }

        var to = camera.position - transform.position;
        if (to.LengthSquared() > 1e-8f)
        {
            transform.rotation = MathX.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
    }
}

/// <summary>A screen panel the player can drag around inside an area.</summary>
public sealed class DragableUI : Component, IUiDragHandler
{
    /// <summary>The rectangle moved; its own when not set.</summary>
    public UiRect? dragObject;

    /// <summary>The rectangle it moves in; when not set, the highest ancestor that is a screen rectangle.</summary>
    public UiRect? dragArea;

    public Vector2 originalLocalPointerPosition;

    public Vector3 originalPanelLocalPosition;

    public bool AcceptsDrag => isActiveAndEnabled;

    protected override void Awake()
    {
        dragObject ??= GetComponent<UiRect>();
        if (dragArea is null)
        {
            var t = transform;
            while (t.parent is { } parent && parent.gameObject.GetComponent<UiRect>() is { } rect)
            {
                dragArea = rect;
                t = parent;
            }
        }
    }

    public void OnBeginDrag(in UiPointerEvent e)
    {
        if (dragObject is null || dragArea is null)
        {
            return;
        }

        originalPanelLocalPosition = AsVector3(dragObject.anchoredPosition, dragObject.transform.localPosition.Z);
        dragArea.CanvasToLocal(e.PressPosition, out originalLocalPointerPosition);
    }

    public void OnDrag(in UiPointerEvent e)
    {
        if (dragObject is null || dragArea is null || !dragArea.CanvasToLocal(e.Position, out var local))
        {
            return;
        }

        var offset = local - originalLocalPointerPosition;
        dragObject.anchoredPosition = new Vector2(originalPanelLocalPosition.X + offset.X, originalPanelLocalPosition.Y + offset.Y);
    }

    public void OnEndDrag(in UiPointerEvent e)
    {
    }

    public void OnScroll(float delta)
    {
    }

    /// <summary>Keeps the dragged rectangle inside its area.</summary>
    public void ClampToArea()
    {
        if (dragObject is null || dragArea is null)
        {
            return;
        }

        var area = dragArea.rect;
        var own = dragObject.rect;
        var p = dragObject.anchoredPosition;
        var x = Math.Clamp(p.X, area.xMin - own.xMin, Math.Max(area.xMin - own.xMin, area.xMax - own.xMax));
        var y = Math.Clamp(p.Y, area.yMin - own.yMin, Math.Max(area.yMin - own.yMin, area.yMax - own.yMax));
        dragObject.anchoredPosition = new Vector2(x, y);
    }

    private static Vector3 AsVector3(Vector2 v, float z) => new(v.X, v.Y, z);
}

/// <summary>Remaining-time texts.</summary>
public static class TimeSpanExtensions
{
    /// <summary>"1 Days :5 Hours", or "2 Hours :7 Minutes" under a day.</summary>
    public static string FormatRemainingTime(this TimeSpan span) => span.Days != 0
        ? string.Concat(Digits(span.Days), " Days :", Digits(span.Hours), " Hours")
        : string.Concat(Digits(span.Hours), " Hours :", Digits(span.Minutes), " Minutes");

    /// <summary>"3 Minutes7Seconds".</summary>
    public static string FormatRemainingTimeToSeconds(this TimeSpan span) =>
        string.Concat(Digits(span.Minutes), " Minutes", Digits(span.Seconds), "Seconds");

    private static string Digits(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
