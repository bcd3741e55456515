namespace DravikCity.Platform.Tweens;

/// <summary>Something with an opacity that tweens can fade (images, texts, fading groups).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a fill share from 0 to 1 that tweens can run (gauges, progress bars).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something with a colour that tweens can change.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Fades, fills and colour changes. Their target is the object tweened.</summary>
public static class TargetTweens
{
    public static Tween TweenAlpha(this IAlphaTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Tween.NewValue(TweenSystem.For(target), target, TweenProperty.Alpha, ValueMode.Lerp, new(to, 0, 0, 0), duration));
    }

    public static Tween TweenFill(this IFillTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Tween.NewValue(TweenSystem.For(target), target, TweenProperty.Fill, ValueMode.Lerp, new(to, 0, 0, 0), duration));
    }

    public static Tween TweenColor(this IColorTarget target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Tween.NewValue(TweenSystem.For(target), target, TweenProperty.Color, ValueMode.Lerp, new(to.r, to.g, to.b, to.a), duration));
    }
}
