namespace DravikCity.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, shown as a filled bar (progress, fuel, upgrade levels); an interactable
/// slider is set by pressing and dragging along it.
/// </summary>
public sealed class UiSlider : Component, IUiPointerHandler, IUiDragHandler, IFillTarget
{
    private float _value;
    private float _min;
    private float _max = 1f;

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            this.value = _value;
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            this.value = _value;
        }
    }

    public bool wholeNumbers { get; set; }

    /// <summary>False by default: most bars in the game are read-only progress.</summary>
    public bool interactable { get; set; }

    /// <summary>The bar's track colour (drawn when no fill image is given).</summary>
    public Color TrackColor { get; set; } = new(0.1f, 0.12f, 0.18f, 0.55f);

    /// <summary>The bar's fill colour (drawn when no fill image is given).</summary>
    public Color FillColor { get; set; } = new(0.36f, 0.85f, 0.38f);

    /// <summary>An image whose fill amount follows the slider; when set the slider draws nothing itself.</summary>
    public UiImage? FillImage { get; set; }

    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value)
            {
                return;
            }

            _value = v;
            if (FillImage is not null)
            {
                FillImage.fillAmount = normalizedValue;
            }

            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : MathX.Clamp01((_value - _min) / (_max - _min));
        set => this.value = MathX.LerpUnclamped(_min, _max, MathX.Clamp01(value));
    }

    /// <summary>Tweens run the bar through its normalised value.</summary>
    float IFillTarget.FillAmount
    {
        get => normalizedValue;
        set => normalizedValue = value;
    }

    public void SetValueWithoutNotify(float v)
    {
        _value = Clamp(v);
        if (FillImage is not null)
        {
            FillImage.fillAmount = normalizedValue;
        }
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private bool IsInteractable => interactable && gameObject.activeInHierarchy && (GetComponent<UiRect>()?.GroupsInteractable ?? true);

    bool IUiPointerHandler.AcceptsPointer => IsInteractable;

    bool IUiDragHandler.AcceptsDrag => IsInteractable;

    private void SetFromPointer(in UiPointerEvent e)
    {
        var r = GetComponent<UiRect>();
        if (r is not null && r.CanvasToLocal(e.Position, out var local) && r.rect.width > 0)
        {
            normalizedValue = (local.X - r.rect.xMin) / r.rect.width;
        }
    }

    void IUiPointerHandler.OnPointerDown(in UiPointerEvent e) => SetFromPointer(e);

    void IUiPointerHandler.OnPointerHeld(in UiPointerEvent e)
    {
    }

    void IUiPointerHandler.OnPointerUp(in UiPointerEvent e, bool click)
    {
    }

    void IUiDragHandler.OnBeginDrag(in UiPointerEvent e) => SetFromPointer(e);

    void IUiDragHandler.OnDrag(in UiPointerEvent e) => SetFromPointer(e);

    void IUiDragHandler.OnEndDrag(in UiPointerEvent e)
    {
    }

    void IUiDragHandler.OnScroll(float notches)
    {
    }
}
