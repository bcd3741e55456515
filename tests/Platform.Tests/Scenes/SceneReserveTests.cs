/*
 * Measures that objects, tweens and agents set up while a scene loads can enter play without
 * managed allocation. Each test registers a scene builder on a headless host, loads the scene,
 * steps it to get one-time costs out of the way, and then compares the thread's allocated bytes
 * before and after the busy moment. The counter covers the calling thread, so work done on another
 * thread would not show. Final counts or positions prove that the work took place, since doing
 * nothing would also allocate nothing.
 */
using System.Numerics;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Scenes;

[Collection("Statics")]
public sealed class SceneReserveTests : IDisposable
{
    /// <summary>
    /// The factory is static and would outlive the test, so it is cleared here.
    /// </summary>
    public void Dispose() => Renderable.NewRendererData = null;

    [Fact]
    public void Objects_a_loaded_scene_holds_switched_off_are_switched_on_in_play_without_growing_any_list()
    {
        Renderable.NewRendererData = static () => new object();
        var host = new HeadlessHost(0.02f);
        var parked = new List<GameObject>();
        host.Engine.Scenes.Register(0, "Pooled", _ =>
        {
            // 300 objects are measured; the one at index 300 is spent on the warm-up.
            for (var i = 0; i < 301; i++)
            {
                var go = new GameObject("note " + i);
                // Rows of 20, spaced 3 apart: i = 45 lands at x = 15, z = 6, as i / 20 is integer
                // division.
                go.transform.position = new System.Numerics.Vector3(3f * (i % 20), 0f, 3f * (i / 20));
                go.AddComponent<Renderable>();
                go.AddComponent<BoxCollider>().isTrigger = true;
                go.AddComponent<WorldText>().Text = "$";
                go.SetActive(false);
                parked.Add(go);
            }
        });
        host.LoadScene(0);
        // Renderer data must exist while the objects are still off, or its creation would fall
        // inside the measured stretch.
        Assert.All(parked, go => Assert.NotNull(go.GetComponent<Renderable>()!.RendererData));

        // The first object ever switched on makes the engine's cached callbacks; that is once per process.
        parked[300].SetActive(true);
        host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            parked[i].SetActive(true);
        }

        // Stepping before the second reading also counts work put off until the next frames.
        host.Step(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(301, host.Engine.Rendering.Renderables.Count);
        Assert.Equal(301, host.Engine.Physics.ColliderCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_loaded_scene_has_tweens_in_stock_for_a_busy_moment_of_play()
    {
        var host = new HeadlessHost(0.02f);
        var items = new List<Transform>();
        host.Engine.Scenes.Register(0, "Notes", _ =>
        {
            for (var i = 0; i < 40; i++)
            {
                items.Add(new GameObject("note " + i).transform);
            }
        });
        host.LoadScene(0);
        host.Step();

        // Forty notes in the air at once, each with a move and a turn, as a stack paid out while workers stack theirs.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < items.Count; i++)
        {
            items[i].TweenMove(new Vector3(i, 1f, 0f), 0.5f);
            items[i].TweenLocalRotate(Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), 0.5f);
        }

        // 40 steps of 0.02 cover 0.8, past the 0.5 duration, so finishing the 80 tweens is
        // measured too.
        host.Step(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new Vector3(39f, 1f, 0f), items[39].position);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Agents_a_loaded_scene_holds_switched_off_join_the_walk_in_play_without_growing_any_list()
    {
        var host = new HeadlessHost(0.02f);
        var parked = new List<NavAgent>();
        NavSurface surface = null!;
        host.Engine.Scenes.Register(0, "Crowd", _ =>
        {
            surface = new GameObject("navigation").AddComponent<NavSurface>();
            surface.bounds = new GroundRect(-40, -40, 40, 40);
            surface.walkable = new[] { new GroundRect(-38, -38, 38, 38) };
            for (var i = 0; i < 201; i++)
            {
                var go = new GameObject("walker " + i);
                go.transform.position = new Vector3(3f * (i % 20) - 30f, 0f, 3f * (i / 20) - 30f);
                // Switched off before the agent is added, so the agent starts out on an inactive
                // object.
                go.SetActive(false);
                parked.Add(go.AddComponent<NavAgent>());
            }
        });
        host.LoadScene(0);
        parked[200].gameObject.SetActive(true);
        parked[200].destination = new Vector3(30f, 0f, 30f);
        host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            parked[i].gameObject.SetActive(true);
            // Mirroring through the origin keeps the target walkable: (-30, -30) goes to (30, 30),
            // within the 38 limit.
            var p = parked[i].transform.position;
            parked[i].destination = new Vector3(-p.X, 0f, -p.Z);
        }

        // Read before stepping, because steps may work the queue down.
        var waiting = surface.Planner!.Pending;
        host.Step(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(201, surface.AgentCount);
        Assert.True(waiting >= 200, waiting + " waiting for a path");
        Assert.Equal(0, allocated);
    }
}
