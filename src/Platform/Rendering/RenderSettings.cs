using System.Numerics;

namespace DravikCity.Platform.Rendering;

/// <summary>The look of a scene: sun, ambient light, ground and fog. One per scene; defaults apply without one.</summary>
public sealed class RenderSettings : Component
{
    /// <summary>Direction the sunlight travels (pointing down into the scene).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    public Color AmbientColor { get; set; } = new(0.55f, 0.6f, 0.7f);

    /// <summary>Colour of the endless ground plane; transparent for none.</summary>
    public Color GroundColor { get; set; } = new(0.56f, 0.78f, 0.42f);

    public float GroundHeight { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.86f, 0.96f);

    /// <summary>Distance from the camera where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 80f;

    public float FogEnd { get; set; } = 260f;

    protected internal override void OnEnable() => gameObject.Engine.Rendering.Settings = this;

    protected internal override void OnDisable()
    {
        var reg = gameObject.Engine.Rendering;
        if (reg.Settings == this)
        {
            reg.Settings = null;
        }
    }
}
