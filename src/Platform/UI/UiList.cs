using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>
/// A vertical, scrollable list whose rows are made by a factory (the row template) and reused: asking for fewer rows
/// switches the spare ones off, asking for more makes only the missing ones. Rows are stacked from the top with
/// <see cref="spacing"/>; the list clips them to its rect and scrolls by drag or mouse wheel.
/// </summary>
public sealed class UiList : Component, IUiDragHandler
{
    private readonly List<GameObject> _rows = new();
    private Func<Transform, int, GameObject>? _template;
    [NonSerialized]
    private float _velocity;

    [NonSerialized]
    private bool _dragging;

    public float spacing { get; set; } = 16f;

    public Padding padding { get; set; } = Padding.All(16);

    /// <summary>How far the rows are scrolled up, in canvas units (0 shows the first row at the top).</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Rows in use (the first <see cref="Count"/> of the pool).</summary>
    public int Count { get; private set; }

    /// <summary>Height of all rows in use with spacing and padding, from the last layout.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The row template: makes row <c>index</c> under the given parent and returns it.</summary>
    public void SetTemplate(Func<Transform, int, GameObject> makeRow) => _template = makeRow;

    /// <summary>Rows are copies of a template object (kept switched off itself); each copy is switched on.</summary>
    public void SetTemplate(GameObject template)
    {
        template.SetActive(false);
        _template = (parent, _) =>
        {
            var row = gameObject.Engine.Instantiate(template, parent);
            row.SetActive(true);
            return row;
        };
    }

    /// <summary>Makes sure there are <paramref name="count"/> active rows and returns them through <see cref="GetRow"/>.</summary>
    public void SetCount(int count)
    {
        if (count < 0)
        {
            count = 0;
        }

        while (_rows.Count < count)
        {
            if (_template is null)
            {
                throw new InvalidOperationException("A list needs a row template before it can make rows.");
            }

            var row = _template(transform, _rows.Count);
            if (row.transform.parent != transform)
            {
                row.transform.SetParent(transform, worldPositionStays: false);
            }

            _rows.Add(row);
        }

        for (var i = 0; i < _rows.Count; i++)
        {
            _rows[i].SetActive(i < count);
        }

        Count = count;
    }

    public GameObject GetRow(int index) => _rows[index];

    /// <summary>Every row made so far, including the spare ones switched off.</summary>
    public IReadOnlyList<GameObject> Pool => _rows;

    public void ScrollToTop()
    {
        ScrollOffset = 0;
        _velocity = 0;
    }

    internal void Arrange(UiRect self)
    {
        var rect = self.rect;
        var pad = padding;
        var cursor = pad.top;
        var width = rect.width - pad.left - pad.right;
        var any = false;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (!row.activeSelf || row.GetComponent<UiRect>() is not { } r)
            {
                continue;
            }

            if (any)
            {
                cursor += spacing;
            }

            any = true;
            var h = r.sizeDelta.Y;
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(0, 1);
            r.sizeDelta = new Vector2(width, h);
            r.anchoredPosition = new Vector2(pad.left + r.pivot.X * width, -(cursor + (1 - r.pivot.Y) * h) + ScrollOffset);
            cursor += h;
        }

        ContentHeight = cursor + pad.bottom;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxOffset(rect.height));
        self.ClipChildren = true;
    }

    private float MaxOffset(float viewHeight) => MathF.Max(0, ContentHeight - viewHeight);

    protected internal override void Update()
    {
        if (_dragging || _velocity == 0)
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        ScrollOffset += _velocity * dt;
        _velocity *= MathF.Exp(-6f * dt);
        if (MathF.Abs(_velocity) < 5f)
        {
            _velocity = 0;
        }
    }

    bool IUiDragHandler.AcceptsDrag => gameObject.activeInHierarchy;

    void IUiDragHandler.OnBeginDrag(in UiPointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
    }

    void IUiDragHandler.OnDrag(in UiPointerEvent e)
    {
        ScrollOffset += e.Delta.Y;
        var dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = e.Delta.Y / dt;
        }
    }

    void IUiDragHandler.OnEndDrag(in UiPointerEvent e) => _dragging = false;

    void IUiDragHandler.OnScroll(float notches)
    {
        ScrollOffset -= notches * WheelStep;
        _velocity = 0;
    }
}
