/*
 * Runs a game world at 60 steps a second and watches the short particle effects that
 * ParticleManager puts on building meshes. One test follows a sparkle until it fades and then sees
 * the same object return as smoke on another building; the other measures that repeated sparkles
 * allocate nothing once warmed up. Both read the manager's static instance after the fixture has
 * opened the world, and the xUnit collection keeps them from running beside other tests in it.
 */
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Tests.World;

/// <summary>The sparkle of a building that stands and the smoke of one that burnt down.</summary>
[Collection("Statics")]
public sealed class BuildingEffectTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_sparkle_plays_fades_and_is_gone_after_the_same_time_as_before_and_the_next_one_reuses_its_object()
    {
        using var f = new WorldFixture(Frame);
        var world = f.OpenWithFirstDistrictFinished();
        var effects = ParticleManager.instance!;
        f.StepSeconds(90f);
        var mesh = world.Buildings[0].mainMesh!;

        var first = effects.RenewBuilding(mesh)!;
        Assert.Same(mesh.transform, first.transform.parent);
        Assert.Equal(mesh.transform.position, first.transform.position);
        f.Step();
        Assert.True(first.HasParticlesOrPlays);
        Assert.Contains(first, f.Engine.Rendering.Emitters);

        // 0.6 s of sparkle, then 3 s for the last particles to fade: it stays up to then and no longer.
        f.StepSeconds(3.5f);
        Assert.True(first.gameObject.activeSelf);
        // One frame plus 3.5 s is about 3.52 s, just short of the 3.6 s life; this step takes it
        // to about 3.72 s.
        f.StepSeconds(0.2f);
        Assert.False(first.gameObject.activeSelf);
        Assert.DoesNotContain(first, f.Engine.Rendering.Emitters);

        var other = world.Buildings[3].mainMesh!;
        var second = effects.FailSmoke(other)!;
        // Sparkle and smoke share idle objects, so name, kind, parent and position must all be set
        // anew on reuse.
        Assert.Same(first, second);
        Assert.Equal("Fail smoke", second.gameObject.name);
        Assert.Equal(ParticleKind.Smoke, second.Kind);
        Assert.Same(other.transform, second.transform.parent);
        Assert.Equal(other.transform.position, second.transform.position);
        Assert.True(second.gameObject.activeSelf);
        Assert.True(second.IsPlaying);
    }

    [Fact]
    public void Purchases_sparkle_without_making_objects_once_the_effects_are_warm()
    {
        using var f = new WorldFixture(Frame);
        var world = f.OpenWithFirstDistrictFinished();
        var effects = ParticleManager.instance!;
        f.StepSeconds(90f);
        var a = world.Buildings[0].mainMesh!;
        var b = world.Buildings[1].mainMesh!;

        // Two at once, as a player buys one building and a worker the next.
        for (var round = 0; round < 2; round++)
        {
            effects.RenewBuilding(a);
            effects.RenewBuilding(b);
            // 4 s outlasts the 3.6 s life, so both objects are idle again before the next pair is
            // asked for.
            f.StepSeconds(4f);
        }

        var idle = effects.OneShotsIdle;
        // Only allocations between the two readings count, so the idle count is read before and
        // the asserts follow after.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 5; round++)
        {
            effects.RenewBuilding(a);
            effects.RenewBuilding(b);
            f.StepSeconds(4f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(idle, effects.OneShotsIdle);
        Assert.Equal(0, effects.OneShotsShowing);
    }
}
