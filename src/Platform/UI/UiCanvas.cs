using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>
/// Root of a screen-space UI tree. Its children are laid out in canvas units at the reference resolution (a portrait
/// 1080 x 1920 by default) and the whole canvas is scaled to the window.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public Vector2 referenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 matches the window's width, 1 its height, values between blend the two (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Canvas units to window pixels, from the last layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>Size of the canvas in canvas units, from the last layout.</summary>
    public Vector2 Size { get; internal set; } = DefaultReferenceResolution;

    /// <summary>Active elements in drawing order (parents before children), rebuilt by every layout.</summary>
    public IReadOnlyList<UiRect> DrawList => _drawList;

    internal readonly List<UiRect> _drawList = new();
    internal int RegistrationOrder;

    /// <summary>The scale from canvas units to pixels for a window of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return 1f;
        }

        var w = MathF.Log2(screen.X / referenceResolution.X);
        var h = MathF.Log2(screen.Y / referenceResolution.Y);
        var t = MathX.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, w + (h - w) * t);
    }

    protected internal override void OnEnable() => gameObject.Engine.Ui.Register(this);

    protected internal override void OnDisable() => gameObject.Engine.Ui.Unregister(this);
}
