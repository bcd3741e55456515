/*
 * Proves that a busy scene can step physics, query and move an avatar without allocating managed
 * memory on the test thread. It sets up a grid of trigger areas, circling movers, solid walls and
 * a walking avatar, then drives them through the local Frame function. The first 300 frames warm
 * things up and the next 300 are measured between two readings of the thread's allocation counter.
 * Enter counts taken over the same frames show that contacts really occurred.
 */
using System.Numerics;
using DravikCity.Platform.Input;
using DravikCity.Platform.Movement;
using DravikCity.Platform.Physics;
using PhysicsQuery = DravikCity.Platform.Physics.Physics;

namespace DravikCity.Platform.Tests.Physics;

[Collection("Statics")]
public sealed class PhysicsAllocationTests
{
    /// <summary>
    /// Counts in plain integers, because a ContactLog would build strings in its callbacks and so
    /// add allocations of its own to the measurement.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enters;
        public int Stays;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerStay(Collider other) => Stays++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Two_hundred_areas_with_movers_step_query_and_walk_without_allocating()
    {
        var engine = new Engine();
        var areas = new List<Counter>();
        for (var i = 0; i < 200; i++)
        {
            // The areas form 20 columns by 10 rows, 3 apart. Area 45 lands in column 5 and row 2,
            // at (15, 0, 6). Each is 2 wide, which leaves gaps of 1 where a mover of radius 0.4
            // can be clear of them.
            var area = Scene.Box("area" + i, new Vector3(i % 20 * 3f, 0, i / 20 * 3f), new Vector3(2, 1, 2));
            areas.Add(area.gameObject.AddComponent<Counter>());
        }

        var movers = new List<SphereCollider>();
        for (var i = 0; i < 20; i++)
        {
            var mover = Scene.Sphere("mover" + i, Vector3.Zero, 0.4f);
            mover.gameObject.AddComponent<Counter>();
            movers.Add(mover);
        }

        for (var i = 0; i < 10; i++)
        {
            Scene.Box("wall" + i, new Vector3(i * 6f, 1, 31), new Vector3(2, 2, 2), trigger: false);
        }

        var avatar = new GameObject("avatar");
        avatar.AddComponent<ThirdPersonInput>();
        var controller = avatar.AddComponent<ThirdPersonController>();
        avatar.AddComponent<CapsuleCollider>().isTrigger = true;
        controller.WalkableArea = new[] { new GroundRect(-5, -5, 65, 35) };
        var results = new Collider[20];

        void Frame(int f)
        {
            for (var k = 0; k < movers.Count; k++)
            {
                // Circles of different sizes, each coming round every 100 steps.
                var angle = (f + k * 5) * MathF.Tau / 100f;
                // Radii run from 5 to 24 around (28, 14), near the middle of the grid, so the
                // movers cross different sets of areas.
                var r = 5f + k;
                movers[k].transform.position = new Vector3(28 + MathF.Cos(angle) * r, 0, 14 + MathF.Sin(angle) * r);
            }

            // A pooled item switched off and on again, as pick-ups are.
            movers[f % movers.Count].enabled = f % 2 == 0;
            controller.Move(new Vector3(MathF.Cos(f * 0.05f), 0, MathF.Sin(f * 0.03f)) * 0.3f);
            engine.Physics.FixedStep(0.02f);
            // The result array is created once outside Frame and reused, since a query that
            // returned a new array would allocate each time. Mask 1 selects layer 0.
            PhysicsQuery.OverlapSphere(movers[0].transform.position, 6f, results, 1);
        }

        // These frames take the movers' paths through three full circles, so one-time costs such
        // as growing buffers fall outside the measured part.
        for (var f = 0; f < 300; f++)
        {
            Frame(f);
        }

        var enters = 0;
        foreach (var a in areas)
        {
            // Subtracting now and adding the new totals later leaves only the enters of the
            // measured frames. An area at 12 now and 30 afterwards contributes 18.
            enters -= a.Enters;
        }

        // The counter covers this thread alone and does not fall when garbage is collected, so a
        // difference of 0 means nothing was allocated here in between.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 300; f < 600; f++)
        {
            Frame(f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var a in areas)
        {
            enters += a.Enters;
        }

        // Without this check an idle scene would pass too. The message string is built after the
        // second reading, so it does not count.
        Assert.True(enters > 100, "contacts came and went while measuring: " + enters);
        Assert.Equal(0, allocated);
    }
}
