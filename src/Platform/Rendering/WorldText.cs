using System.Numerics;

namespace DravikCity.Platform.Rendering;

/// <summary>
/// Text floating in the world (price signs, labels): drawn at the object's position plus <see cref="Offset"/>,
/// <see cref="Size"/> world units high, facing the camera when <see cref="Billboard"/> is on (else along the object's
/// forward). A card colour with alpha draws a rounded card behind it.
/// </summary>
public sealed class WorldText : Component, IColorTarget, IAlphaTarget, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                Version++;
            }
        }
    }

    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 0.6f;

    public Color Color { get; set; } = Color.white;

    float IAlphaTarget.Alpha
    {
        get => Color.a;
        set => Color = Color with { a = MathX.Clamp01(value) };
    }

    public Vector3 Offset { get; set; }

    public bool Billboard { get; set; } = true;

    public bool Visible { get; set; } = true;

    /// <summary>The card a caption belongs to: the screen layout moves the two together, so the caption stays beside it.</summary>
    public WorldText? AttachedTo { get; set; }

    /// <summary>Card behind the text; transparent for none.</summary>
    public Color CardColor { get; set; } = Color.clear;

    public bool Bold { get; set; } = true;

    /// <summary>Changes whenever the text changes, so renderers re-encode only then.</summary>
    public int Version { get; private set; }

    /// <summary>Scratch slot for the host renderer; a copy made by instantiating gets its own.</summary>
    [field: NonSerialized]
    public object? RendererData { get; set; }

    protected internal override void OnEnable() => gameObject.Engine.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Engine.Rendering.Remove(this);
}
