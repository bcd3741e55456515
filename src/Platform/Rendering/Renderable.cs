using System.Numerics;

namespace DravikCity.Platform.Rendering;

/// <summary>The primitive a renderable is drawn as.</summary>
public enum Shape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Plane,
    Quad,
}

/// <summary>A painted detail the renderer adds to a shape, so simple boxes read as buildings or roads.</summary>
public enum SurfacePattern
{
    None,

    /// <summary>Rows of windows on the sides of a box.</summary>
    Windows,

    /// <summary>A dashed white line along the longer side (roads).</summary>
    LaneMarks,

    /// <summary>Diagonal stripes (barriers, construction).</summary>
    Stripes,

    /// <summary>A soft checker (plazas, lots).</summary>
    Tiles,
}

/// <summary>Something the renderer draws at its object's world transform. Data only: no drawing happens here.</summary>
public sealed class Renderable : Component, IColorTarget, IAlphaTarget, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>Size in local units before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Colour; an alpha below 1 draws the shape see-through (unbought buildings).</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>1 is full colour; 0 is grey (locked or unbought things).</summary>
    public float Saturation { get; set; } = 1f;

    public bool Visible { get; set; } = true;

    /// <summary>Characters get a soft blob shadow under them.</summary>
    public bool CastsBlobShadow { get; set; }

    public SurfacePattern Pattern { get; set; }

    /// <summary>Scratch slot for the host renderer (its cached world matrix); a copy made by instantiating gets its own.</summary>
    [field: NonSerialized]
    public object? RendererData { get; set; } = NewRendererData?.Invoke();

    /// <summary>
    /// Makes the host renderer's scratch data for each renderable as it is made (switched on or not), so something
    /// first shown in the middle of play (a scooter coming back, a note leaving the pool) costs the renderer nothing then.
    /// </summary>
    public static Func<object>? NewRendererData { get; set; }

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => Color.a;
        set => Color = Color with { a = MathX.Clamp01(value) };
    }

    /// <summary>The colour as drawn: blended towards its grey by <see cref="Saturation"/>.</summary>
    public Color DisplayColor
    {
        get
        {
            var c = Color;
            var s = MathX.Clamp01(Saturation);
            if (s >= 1f)
            {
                return c;
            }

            // Unbought things go a light grey rather than a dark one, so the city still looks friendly.
            var grey = 0.35f + 0.5f * (0.299f * c.r + 0.587f * c.g + 0.114f * c.b);
            return new Color(grey + (c.r - grey) * s, grey + (c.g - grey) * s, grey + (c.b - grey) * s, c.a);
        }
    }

    protected internal override void OnEnable() => gameObject.Engine.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Engine.Rendering.Remove(this);
}
