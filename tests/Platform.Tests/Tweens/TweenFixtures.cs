using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Tweens;

/// <summary>A float the tests tween through a getter and a setter.</summary>
internal sealed class FloatBox
{
    public float Value;

    public Tween To(float to, float duration) => Tween.To(() => Value, v => Value = v, to, duration);
}

/// <summary>Stands in for a UI image: something with an alpha, a fill and a colour.</summary>
internal sealed class FakeImage : Component, IAlphaTarget, IFillTarget, IColorTarget
{
    public float Alpha { get; set; } = 1f;

    public float FillAmount { get; set; }

    public Color Color { get; set; } = Color.white;
}
