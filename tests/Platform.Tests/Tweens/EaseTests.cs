/*
 * Checks the easing curves by running real tweens on a FloatBox and comparing the value at chosen
 * times. Each test makes an Engine, starts a tween and moves time by hand with Step, so the
 * results do not depend on the clock. Curve values are fractions of the way from start to end and
 * may leave the range 0 to 1.
 */
using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Tweens;

[Collection("Statics")]
public sealed class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f)]
    [InlineData(Ease.InSine, 0.0761205f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.5f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f)]
    [InlineData(Ease.InCirc, 0.0317542f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.6614378f, 0.8660254f)]
    [InlineData(Ease.InBack, -0.0641366f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.8174097f, 1.0876975f)]
    public void A_tween_sampled_at_a_quarter_a_half_and_the_end_follows_its_curve(Ease ease, float atQuarter, float atHalf)
    {
        // The tween runs from 10 to 14, so a fraction f shows as 10 + 4f: InQuad at a quarter
        // gives 10.25, OutBack at a half about 14.35.
        var engine = new Engine();
        var box = new FloatBox { Value = 10f };
        box.To(14f, 1f).SetEase(ease);

        engine.Step(0f);
        Assert.Equal(10f, box.Value, 5);
        engine.Step(0.25f);
        Assert.Equal(10f + 4f * atQuarter, box.Value, 4);
        engine.Step(0.25f);
        Assert.Equal(10f + 4f * atHalf, box.Value, 4);
        engine.Step(0.25f);
        engine.Step(0.25f);
        // No tolerance here: the end value must be hit exactly.
        Assert.Equal(14f, box.Value);
    }

    [Fact]
    public void Out_back_runs_past_the_end_by_its_overshoot_and_settles_on_the_end()
    {
        var engine = new Engine();
        var plain = new FloatBox();
        var strong = new FloatBox();
        plain.To(1f, 1f).SetEase(Ease.OutBack);
        strong.To(1f, 1f).SetEase(Ease.OutBack, 2f);

        var peak = 0f;
        for (var i = 0; i < 20; i++)
        {
            engine.Step(0.05f);
            peak = MathF.Max(peak, plain.Value);
            // Ten steps of 0.05 s are the halfway point. With overshoot 2 the curve gives 1 + 0.25
            // * (3 * -0.5 + 2) = 1.125.
            if (i == 9)
            {
                Assert.Equal(1.125f, strong.Value, 4);
            }
        }

        // The default overshoot peaks about 10 % past the end.
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.Equal(1f, plain.Value);
        Assert.Equal(1f, strong.Value);
    }

    [Fact]
    public void A_value_tween_eases_out_by_default()
    {
        var engine = new Engine();
        var box = new FloatBox();
        box.To(1f, 1f);

        engine.Step(0.25f);

        // 0.4375 is 1 - 0.75 * 0.75, the OutQuad value at a quarter.
        Assert.Equal(0.4375f, box.Value, 5);
    }
}
