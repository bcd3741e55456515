using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>
/// A horizontal row of items (the active children with a rect, in sibling order) that the player swipes; on release it
/// glides to the nearest item and reports <see cref="SwipeSettled"/>. <see cref="CenteredItemChanged"/> fires whenever
/// another item becomes the centred one, during a swipe or a glide.
/// </summary>
public sealed class SnapCarousel : Component, IUiDragHandler
{
    private float _offset;
    private float _target;
    // The state of a swipe in progress; a copy starts at rest.
    [NonSerialized]
    private float _velocity;

    [NonSerialized]
    private bool _dragging;

    [NonSerialized]
    private bool _settling;

    [NonSerialized]
    private bool _swiped;

    [NonSerialized]
    private int _lastCentered = -1;

    /// <summary>Distance between the centres of neighbouring items, in canvas units.</summary>
    public float ItemSpacing { get; set; } = 600f;

    /// <summary>How much of a release's speed carries the glide on (seconds of travel at that speed).</summary>
    public float FlingSeconds { get; set; } = 0.12f;

    /// <summary>How quickly the glide closes in (per second); higher is snappier.</summary>
    public float SettleRate { get; set; } = 14f;

    /// <summary>The centred item's index; raised during swipes and glides.</summary>
    public event Action<int>? CenteredItemChanged;

    /// <summary>A swipe came to rest on an item; raised once per swipe with the item's index.</summary>
    public event Action<int>? SwipeSettled;

    /// <summary>Scroll position in canvas units: item i sits at i × spacing − offset from the centre.</summary>
    public float Offset => _offset;

    public bool IsDragging => _dragging;

    public bool IsSettling => _settling;

    public int ItemCount
    {
        get
        {
            var n = 0;
            var t = transform;
            for (var i = 0; i < t.childCount; i++)
            {
                if (IsItem(t.GetChild(i).gameObject))
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Index of the item nearest the centre; -1 when there are no items.</summary>
    public int CenteredIndex
    {
        get
        {
            var count = ItemCount;
            return count == 0 ? -1 : Math.Clamp(MathX.RoundToInt(_offset / Spacing), 0, count - 1);
        }
    }

    /// <summary>The object of the centred item, or null when there are none.</summary>
    public GameObject? CenteredItem => GetItem(CenteredIndex);

    public GameObject? GetItem(int index)
    {
        if (index < 0)
        {
            return null;
        }

        var t = transform;
        var n = 0;
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (IsItem(go) && n++ == index)
            {
                return go;
            }
        }

        return null;
    }

    private float Spacing => ItemSpacing > 1e-3f ? ItemSpacing : 1e-3f;

    private static bool IsItem(GameObject go) => go.activeSelf && !go.IsDestroyed && go.GetComponent<UiRect>() is not null;

    /// <summary>Centres an item, gliding there or jumping at once. Reports a change of centred item, never a settled swipe.</summary>
    public void ScrollTo(int index, bool instant = false)
    {
        var count = ItemCount;
        if (count == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, count - 1);
        _target = index * Spacing;
        _swiped = false;
        _velocity = 0;
        if (instant)
        {
            _offset = _target;
            _settling = false;
        }
        else
        {
            _settling = true;
        }

        ReportCentered();
    }

    protected internal override void Update()
    {
        if (!_settling || _dragging)
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        _offset += (_target - _offset) * (1f - MathF.Exp(-SettleRate * dt));
        if (MathF.Abs(_target - _offset) < 0.5f)
        {
            _offset = _target;
            _settling = false;
            ReportCentered();
            if (_swiped)
            {
                _swiped = false;
                SwipeSettled?.Invoke(CenteredIndex);
            }

            return;
        }

        ReportCentered();
    }

    private void ReportCentered()
    {
        var c = CenteredIndex;
        if (c != _lastCentered)
        {
            _lastCentered = c;
            if (c >= 0)
            {
                CenteredItemChanged?.Invoke(c);
            }
        }
    }

    internal void Arrange(UiRect self)
    {
        var t = transform;
        var n = 0;
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!IsItem(go))
            {
                continue;
            }

            var r = go.GetComponent<UiRect>()!;
            r.anchorMin = centre;
            r.anchorMax = centre;
            r.anchoredPosition = new Vector2(n * Spacing - _offset, r.anchoredPosition.Y);
            n++;
        }

        if (_lastCentered < 0 && n > 0)
        {
            _lastCentered = CenteredIndex;
        }
    }

    bool IUiDragHandler.AcceptsDrag => gameObject.activeInHierarchy && ItemCount > 0;

    void IUiDragHandler.OnBeginDrag(in UiPointerEvent e)
    {
        _dragging = true;
        _settling = false;
        _velocity = 0;
    }

    void IUiDragHandler.OnDrag(in UiPointerEvent e)
    {
        var count = ItemCount;
        var max = (count - 1) * Spacing;
        var slack = Spacing * 0.3f;
        _offset = Math.Clamp(_offset - e.Delta.X, -slack, max + slack);
        var dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = -e.Delta.X / dt;
        }

        ReportCentered();
    }

    void IUiDragHandler.OnEndDrag(in UiPointerEvent e)
    {
        _dragging = false;
        var count = ItemCount;
        if (count == 0)
        {
            return;
        }

        var projected = _offset + _velocity * FlingSeconds;
        var from = MathX.RoundToInt(_offset / Spacing);
        var to = Math.Clamp(MathX.RoundToInt(projected / Spacing), from - 1, from + 1);
        _target = Math.Clamp(to, 0, count - 1) * Spacing;
        _velocity = 0;
        _settling = true;
        _swiped = true;
    }

    void IUiDragHandler.OnScroll(float notches)
    {
    }
}
