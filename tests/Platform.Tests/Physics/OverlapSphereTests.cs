/*
 * Checks which colliders a sphere query returns, in what order, and how many. The tests create an
 * Engine, place volumes through Scene and call the static query, mostly without a step in between.
 * Two forms are covered: one fills a caller's array nearest first and returns the count, the other
 * returns a new array in registration order. Layer masks, ties in distance, full arrays, disabled
 * volumes and fresh positions each have a case.
 */
using System.Numerics;
using DravikCity.Platform.Physics;
using PhysicsQuery = DravikCity.Platform.Physics.Physics;

namespace DravikCity.Platform.Tests.Physics;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// the query is static and names no engine.
/// </summary>
[Collection("Statics")]
public sealed class OverlapSphereTests
{
    private static Collider OnLayer(Collider c, int layer)
    {
        c.gameObject.layer = layer;
        return c;
    }

    [Fact]
    public void Finds_what_the_sphere_touches_on_the_masked_layers_nearest_first()
    {
        // The variable is dropped, but the engine must exist before objects are created and the
        // static query is called.
        _ = new Engine();
        var far = OnLayer(Scene.Sphere("far item", new Vector3(9, 0, 0)), 7);
        var pile = OnLayer(Scene.Box("pile", new Vector3(-2, 0, 0), new Vector3(2, 1, 2)), 9);
        OnLayer(Scene.Box("pay area", new Vector3(0, 0, 2)), 8);
        var near = OnLayer(Scene.Sphere("near item", new Vector3(1, 0, 0)), 7);
        OnLayer(Scene.Sphere("outside", new Vector3(30, 0, 0)), 7);

        var results = new Collider[20];
        // The mask has one bit per layer: 128 for layer 7 plus 512 for layer 9. The pay area on
        // layer 8 is well within reach, so only the mask keeps it out, while "outside" has the
        // right layer but lies 30 away.
        var count = PhysicsQuery.OverlapSphere(Vector3.Zero, 10f, results, (1 << 7) | (1 << 9));

        Assert.Equal(new[] { near, pile, far }, results.Take(count));
        // Without a result array the order is that of creation, so the far item comes first here
        // although it is the most distant.
        Assert.Equal(new[] { far, pile, near }, PhysicsQuery.OverlapSphere(Vector3.Zero, 10f, PhysicsQuery.LayerMask(7, 9)));
    }

    [Fact]
    public void A_world_wide_query_keeps_the_twenty_nearest_and_breaks_ties_by_registration()
    {
        _ = new Engine();

        // Registered far to near, so keeping the first twenty registered would keep the farthest.
        var all = new List<Collider>();
        for (var i = 30; i >= 1; i--)
        {
            all.Add(Scene.Sphere("item" + i, new Vector3(i, 0, 0), 0.1f));
        }

        var tieA = Scene.Sphere("tie a", new Vector3(0, 0, 5), 0.1f);
        var tieB = Scene.Sphere("tie b", new Vector3(0, 0, -5), 0.1f);

        // There are 32 volumes in reach for 20 slots. The two ties at distance 5 take two of them,
        // leaving 18 for the items, so the last kept is item18.
        var results = new Collider[20];
        var count = PhysicsQuery.OverlapSphere(Vector3.Zero, 2000f, results, PhysicsQuery.AllLayers);

        Assert.Equal(20, count);
        var names = results.Select(c => c.gameObject.name).ToArray();
        // Item5 and both ties are 5 away, and item5 was created before them, so it precedes "tie
        // a" and "tie b".
        Assert.Equal(new[] { "item1", "item2", "item3", "item4", "item5", "tie a", "tie b", "item6" }, names.Take(8));
        Assert.Equal("item18", names[^1]);
        Assert.DoesNotContain(all[0], results); // item30
    }

    [Fact]
    public void Stops_at_the_size_of_the_result_array()
    {
        _ = new Engine();
        var items = new List<Collider>();
        for (var i = 0; i < 5; i++)
        {
            items.Add(Scene.Sphere("item" + i, new Vector3(i, 0, 0)));
        }

        // Five are in reach but three fit. The items were created nearest first, so the first
        // three created are also the three expected.
        var results = new Collider[3];
        Assert.Equal(3, PhysicsQuery.OverlapSphere(Vector3.Zero, 100f, results, PhysicsQuery.AllLayers));
        Assert.Equal(items.Take(3), results);
        // An empty array is valid input and gives a count of 0 instead of an exception.
        Assert.Equal(0, PhysicsQuery.OverlapSphere(Vector3.Zero, 100f, Array.Empty<Collider>(), PhysicsQuery.AllLayers));
    }

    [Fact]
    public void Triggers_can_be_left_out_and_switched_off_volumes_are_never_found()
    {
        _ = new Engine();
        var wall = Scene.Box("wall", Vector3.Zero, trigger: false);
        Scene.Box("area", Vector3.Zero);
        var off = Scene.Sphere("off", Vector3.Zero);
        off.enabled = false;
        var hidden = Scene.Sphere("hidden", Vector3.Zero);
        hidden.gameObject.SetActive(false);

        Assert.Equal(new Collider[] { wall }, PhysicsQuery.OverlapSphere(Vector3.Zero, 1f, PhysicsQuery.AllLayers, includeTriggers: false));
        // Triggers are included by default, so this finds the wall and the area. The disabled
        // collider and the one on the inactive object stay out in both calls.
        Assert.Equal(2, PhysicsQuery.OverlapSphere(Vector3.Zero, 1f).Length);
    }

    [Theory]
    [InlineData(1.45f, 0f, true)] // just past the face of the 2 x 2 box: within the query radius 0.5
    [InlineData(1.45f, 1.45f, false)] // past the corner diagonally: sqrt(2) x 0.45 = 0.64 away
    [InlineData(0f, 0f, true)] // inside
    public void A_box_is_hit_by_distance_to_its_surface(float x, float z, bool hit)
    {
        _ = new Engine();
        Scene.Box("box", Vector3.Zero, new Vector3(2, 2, 2));

        // At x = 1.45 the centre is 1.45 from the box centre but only 0.45 from its face, so
        // measuring to the centre would miss it. Growing the box by 0.5 on each side instead would
        // wrongly accept the corner case.
        Assert.Equal(hit, PhysicsQuery.OverlapSphere(new Vector3(x, 0, z), 0.5f).Length == 1);
    }

    [Fact]
    public void A_query_sees_positions_set_since_the_last_step()
    {
        var engine = new Engine();
        var item = Scene.Sphere("item", Vector3.Zero, 0.1f);
        engine.Step(0.02f);

        // The step has already run with the item at the origin. Moving it without another step
        // means a query that relied on positions from that step would fail both checks below.
        item.transform.position = new Vector3(50, 0, 0);

        Assert.Empty(PhysicsQuery.OverlapSphere(Vector3.Zero, 1f));
        Assert.Single(PhysicsQuery.OverlapSphere(new Vector3(50, 0, 0), 1f));
    }
}
