namespace DravikCity.Platform.UI;

/// <summary>Something drawn in a UI rect: a colour, and whether it catches the pointer. Tweens fade and tint it.</summary>
public abstract class UiGraphic : Component, IAlphaTarget, IColorTarget
{
    public Color color { get; set; } = Color.white;

    /// <summary>When true the element is hit by the pointer and blocks what lies beneath.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Scratch slot for the host renderer (cached textures, encoded text); game code leaves it alone.</summary>
    /// <remarks>Not copied when the object is instantiated: a copy gets its own cache.</remarks>
    [field: NonSerialized]
    public object? RendererData { get; set; }

    float IAlphaTarget.Alpha
    {
        get => color.a;
        set => color = color with { a = MathX.Clamp01(value) };
    }

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }
}

/// <summary>A coloured rect, optionally an icon (by stand-in name), rounded, and cut by a fill amount.</summary>
public sealed class UiImage : UiGraphic, IFillTarget
{
    private float _fillAmount = 1f;

    /// <summary>Stand-in for a picture: an icon name the renderer knows ("money", "ad", ...) or null for a plain rect.</summary>
    public string? sprite { get; set; }

    /// <summary>Rounded corners, for panels and buttons.</summary>
    public bool Rounded { get; set; }

    /// <summary>Corner radius in canvas units when rounded.</summary>
    public float CornerRadius { get; set; } = 24f;

    public FillMethod fillMethod { get; set; } = FillMethod.None;

    /// <summary>Horizontal fills grow from the left unless set; vertical from the bottom; radial clockwise from the top.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>0 to 1, the visible part when a fill method is set.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathX.Clamp01(value);
    }

    float IFillTarget.FillAmount
    {
        get => fillAmount;
        set => fillAmount = value;
    }

    /// <summary>A dark copy drawn a little below, so panels stand off the scene.</summary>
    public bool DropShadow { get; set; }

    /// <summary>Outline colour; transparent for none.</summary>
    public Color OutlineColor { get; set; } = Color.clear;

    public float OutlineWidth { get; set; } = 4f;
}
