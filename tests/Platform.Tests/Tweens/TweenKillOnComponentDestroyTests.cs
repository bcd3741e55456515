/*
 * Checks that destroying a single component ends the tweens aimed at it, while a tween on the
 * transform of the same object plays on.
 */
using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Tweens;

[Collection("Statics")]
public sealed class TweenKillOnComponentDestroyTests
{
    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Destroying_a_component_kills_the_tweens_aimed_at_it_but_not_its_objects_others()
    {
        var engine = new Engine();
        var go = new GameObject("panel", engine);
        var fader = go.AddComponent<Fader>();
        fader.TweenAlpha(0f, 1f);
        go.transform.TweenMoveY(5f, 1f);
        engine.Step(0.1f);

        engine.Destroy(fader);
        engine.Step(0.1f);
        var alphaAtDestroy = fader.Alpha;
        // At most 0.7 s of the 1 s move has passed by now, so the transform's tween cannot have
        // simply finished.
        engine.Step(0.5f);

        Assert.False(Tween.IsTweening(fader));
        Assert.Equal(alphaAtDestroy, fader.Alpha);
        Assert.True(Tween.IsTweening(go.transform));
    }
}
