/*
 * Checks the drawing side of the engine: display colours, the lists of what is to be drawn,
 * particle emitters and alpha tweens. Each test makes its own Engine and passes it to the objects
 * it creates. Components join or leave the lists under engine.Rendering as they or their objects
 * are switched, without a step. Particles, tweens and destruction need engine.Step to advance, so
 * those tests run a set number of steps first.
 */
using DravikCity.Platform.Tweens;
using DravikCity.Platform.Rendering;

namespace DravikCity.Platform.Tests.Rendering;

[Collection("Statics")]
public sealed class RenderingTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Saturation_blends_the_colour_towards_its_grey(float saturation)
    {
        var engine = new Engine();
        var r = new GameObject("b", engine).AddComponent<Renderable>();
        r.Color = new Color(0.9f, 0.3f, 0.2f, 0.6f);
        r.Saturation = saturation;
        var c = r.DisplayColor;
        var spread = MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
        // Blending towards one grey shrinks the gaps between channels by the saturation, whatever
        // that grey is. The colour's gap is 0.9 - 0.2 = 0.7, so a saturation of 0.5 must leave
        // 0.35.
        Assert.Equal(0.7f * saturation, spread, 3);
        Assert.Equal(0.6f, c.a);
    }

    [Fact]
    public void Only_renderables_on_active_objects_are_in_the_drawing_list()
    {
        var engine = new Engine();
        var reg = engine.Rendering;
        var parent = new GameObject("district", engine);
        var child = new GameObject("house", engine);
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Renderable>();
        var text = child.AddComponent<WorldText>();
        Assert.Contains(r, reg.Renderables);
        Assert.Contains(text, reg.Texts);

        parent.SetActive(false);
        Assert.DoesNotContain(r, reg.Renderables);
        Assert.DoesNotContain(text, reg.Texts);

        parent.SetActive(true);
        Assert.Contains(r, reg.Renderables);
        // Destruction takes effect during the step that follows, and the child goes with its
        // parent.
        engine.Destroy(parent);
        engine.Step(0.02f);
        Assert.DoesNotContain(r, reg.Renderables);
    }

    /// <summary>
    /// First, middle and last of five, the positions where removal from a list is most likely to go
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Switching_one_renderable_off_leaves_every_other_one_listed(int off)
    {
        var engine = new Engine();
        var all = new List<Renderable>();
        for (var i = 0; i < 5; i++)
        {
            all.Add(new GameObject("r" + i, engine).AddComponent<Renderable>());
        }

        all[off].gameObject.SetActive(false);
        // The remainder wraps round at the end: with off = 4 this is item 0, and the one left off
        // below is item 1.
        all[(off + 1) % 5].enabled = false;
        all[(off + 1) % 5].enabled = true;
        all[off].gameObject.SetActive(true);
        all[(off + 2) % 5].gameObject.SetActive(false);

        var listed = engine.Rendering.Renderables;
        // Two of the three switched items are back on, so four remain and none may be listed
        // twice. Their order is not checked.
        Assert.Equal(4, listed.Count);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(i != (off + 2) % 5, listed.Contains(all[i]));
        }
    }

    [Fact]
    public void An_emitter_emits_at_its_rate_while_playing_and_its_particles_die_out_after_a_stop()
    {
        var engine = new Engine();
        var go = new GameObject("fire", engine);
        var fire = go.AddComponent<ParticleEmitter>();
        fire.Kind = ParticleKind.Fire;
        fire.Rate = 20;
        fire.Play();
        for (var i = 0; i < 25; i++)
        {
            engine.Step(0.02f);
        }

        Assert.True(fire.IsPlaying);
        // 25 steps of 0.02 are half a second, so a rate of 20 gives 10 particles at most. The
        // lower bound leaves room for a late start or an early end.
        Assert.InRange(fire.Count, 8, 10);
        Assert.All(fire.Particles.ToArray(), p => Assert.True(p.Position.Y > 0));

        fire.Stop();
        // The engine runs on for 1.2 seconds, giving the particles already in the air time to
        // reach the end of their lives.
        for (var i = 0; i < 60; i++)
        {
            engine.Step(0.02f);
        }

        Assert.False(fire.IsPlaying);
        Assert.Equal(0, fire.Count);
    }

    [Fact]
    public void A_burst_that_does_not_loop_stops_by_itself()
    {
        var engine = new Engine();
        var sparkle = new GameObject("sparkle", engine).AddComponent<ParticleEmitter>();
        sparkle.Loop = false;
        sparkle.Duration = 0.5f;
        sparkle.Play();
        // 30 steps make 0.6 seconds, just past the duration of 0.5, and Stop is never called.
        for (var i = 0; i < 30; i++)
        {
            engine.Step(0.02f);
        }

        Assert.False(sparkle.IsPlaying);
    }

    [Fact]
    public void Switching_an_emitter_off_clears_it()
    {
        var engine = new Engine();
        var smoke = new GameObject("smoke", engine).AddComponent<ParticleEmitter>();
        smoke.Kind = ParticleKind.Smoke;
        smoke.PlayOnEnable = true;
        // The emitter was already enabled when PlayOnEnable was set, so the object has to go off
        // and on again for the flag to act.
        smoke.gameObject.SetActive(false);
        smoke.gameObject.SetActive(true);
        Assert.True(smoke.IsPlaying);
        engine.Step(0.5f);
        Assert.True(smoke.Count > 0);
        smoke.gameObject.SetActive(false);
        Assert.Equal(0, smoke.Count);
        Assert.DoesNotContain(smoke, engine.Rendering.Emitters);
    }

    [Fact]
    public void Tweens_fade_a_renderable_through_its_alpha()
    {
        var engine = new Engine();
        var r = new GameObject("b", engine).AddComponent<Renderable>();
        r.TweenAlpha(0.2f, 0.1f);
        // These steps cover 0.2 seconds, twice the length of the tween, so the alpha must also
        // hold its target after the end.
        for (var i = 0; i < 10; i++)
        {
            engine.Step(0.02f);
        }

        Assert.Equal(0.2f, r.Color.a, 3);
    }
}
