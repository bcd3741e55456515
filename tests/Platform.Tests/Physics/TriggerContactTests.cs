/*
 * Pins down when trigger contacts start, continue and end, who hears of them and in which order.
 * Most tests build volumes with Scene, run engine.Step, then compare a shared log with the exact
 * expected sequence. Callbacks come out of the step, not out of moving or switching a volume, so a
 * change shows only after the next step. Later tests turn to the geometry of scaled, rotated and
 * long shapes, and the last compares the engine's contacts with a check of each pair.
 */
using System.Numerics;
using DravikCity.Platform.Physics;

namespace DravikCity.Platform.Tests.Physics;

[Collection("Statics")]
public sealed class TriggerContactTests
{
    /// <summary>
    /// One engine step of this length runs one round of contact checks, so the tests can count
    /// steps and callbacks one to one.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void An_overlap_reports_enter_to_both_objects_then_stay_every_step_then_exit_when_it_ends()
    {
        var engine = new Engine();
        var log = new List<string>();
        Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2), log: log);
        var mover = Scene.Sphere("mover", new Vector3(0.5f, 0, 0), log: log);

        engine.Step(Step);
        engine.Step(Step);
        engine.Step(Step);
        // At x = 5 the sphere of radius 0.5 is 3.5 clear of the box face at x = 1. The next step
        // reports the exit, and the one after must add nothing.
        mover.transform.position = new Vector3(5, 0, 0);
        engine.Step(Step);
        engine.Step(Step);

        Assert.Equal(
            new[]
            {
                "area: enter mover", "mover: enter area",
                "area: stay mover", "mover: stay area",
                "area: stay mover", "mover: stay area",
                "area: exit mover", "mover: exit area",
            },
            log);
    }

    [Fact]
    public void Several_contacts_in_one_step_come_in_registration_order_and_exits_before_enters()
    {
        var engine = new Engine();
        var log = new List<string>();
        // This box covers x from -2 to 0 and the right one from 1 to 3. The walker jumps from one
        // to the other between two steps, so a single step has both an exit and an enter to
        // report.
        var left = Scene.Box("left", new Vector3(-1, 0, 0), new Vector3(2, 2, 2), log: log);
        Scene.Box("right", new Vector3(2, 0, 0), new Vector3(2, 2, 2), log: log);
        var walker = Scene.Sphere("walker", new Vector3(-1, 0, 0), 0.2f, log: log);
        engine.Step(Step);
        // Drops the enter into the left box, leaving only what the jump causes.
        log.Clear();

        walker.transform.position = new Vector3(2, 0, 0);
        engine.Step(Step);

        Assert.Equal(new[] { "left: exit walker", "walker: exit left", "right: enter walker", "walker: enter right" }, log);
        // The stored pair must be gone as well, not just reported as ended.
        Assert.False(engine.Physics.AreTouching(left, walker));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_on_again_keeps_its_place_in_the_order_unless_it_takes_a_new_one(bool renew)
    {
        var engine = new Engine();
        var log = new List<string>();
        var pooled = Scene.Box("pooled", new Vector3(-1, 0, 0), new Vector3(2, 2, 2), log: log);
        // At x = 9 the walker touches nothing, so the first two steps only settle the
        // registrations.
        var walker = Scene.Sphere("walker", new Vector3(9, 0, 0), 0.2f, log: log);
        engine.Step(Step);
        pooled.enabled = false;
        // Registered while "pooled" is off. This makes the order depend on whether "pooled" keeps
        // its earlier place.
        Scene.Box("later", new Vector3(1.2f, 0, 0), new Vector3(2, 2, 2), log: log);
        engine.Step(Step);

        if (renew)
        {
            // Called while the collider is still off, so it comes back behind "later".
            pooled.TakeNewOrder();
        }

        pooled.enabled = true;
        // The walker now spans x from -0.1 to 0.3. It reaches into "pooled", which ends at 0, and
        // into "later", which starts at 0.2, so both enters fall in one step.
        walker.transform.position = new Vector3(0.1f, 0, 0);
        engine.Step(Step);

        // The boxes log their own side too; only the walker's lines show the order in which it met
        // them.
        var walkerEnters = log.Where(l => l.StartsWith("walker: enter", StringComparison.Ordinal)).ToArray();
        Assert.Equal(renew ? new[] { "walker: enter later", "walker: enter pooled" } : new[] { "walker: enter pooled", "walker: enter later" }, walkerEnters);
    }

    [Fact]
    public void Two_solids_never_report_contacts_and_nor_do_two_volumes_of_one_object()
    {
        var engine = new Engine();
        var log = new List<string>();
        Scene.Box("wall", Vector3.Zero, trigger: false, log: log);
        var solid = Scene.Sphere("ball", Vector3.Zero, trigger: false, log: log);
        // The log component was added to the object earlier, yet it hears this second collider's
        // contact, since callbacks go to the object's components and not to one collider.
        solid.gameObject.AddComponent<BoxCollider>().isTrigger = true;
        engine.Step(Step);

        // Only the ball's own trigger box meets the wall; the ball's sphere and its own box are one object.
        Assert.Equal(new[] { "wall: enter ball", "ball: enter wall" }, log);
    }

    /// <summary>
    /// The ways one side of a contact can go away. Only ColliderDisabled leaves the object itself
    /// active, and that decides whether its own components still hear the exit.
    /// </summary>
    public enum SwitchOff
    {
        ObjectInactive,
        ColliderDisabled,
        Destroyed,
        ParentInactive,
    }

    [Theory]
    [InlineData(SwitchOff.ObjectInactive, false)]
    [InlineData(SwitchOff.ObjectInactive, true)]
    [InlineData(SwitchOff.ColliderDisabled, false)]
    [InlineData(SwitchOff.ColliderDisabled, true)]
    [InlineData(SwitchOff.Destroyed, false)]
    [InlineData(SwitchOff.Destroyed, true)]
    [InlineData(SwitchOff.ParentInactive, false)]
    [InlineData(SwitchOff.ParentInactive, true)]
    public void Switching_off_a_side_while_overlapping_reports_exit_to_the_side_still_active(SwitchOff how, bool switchTheArea)
    {
        var engine = new Engine();
        var log = new List<string>();
        var parent = new GameObject("parent");
        var area = Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2), log: log);
        var avatar = Scene.Sphere("avatar", Vector3.Zero, log: log);
        var target = switchTheArea ? (Collider)area : avatar;
        // Parented in all cases, not just for ParentInactive, so the set-up stays the same. The
        // parent sits at the origin and does not shift the volumes.
        target.transform.SetParent(parent.transform);
        engine.Step(Step);
        log.Clear();

        switch (how)
        {
            case SwitchOff.ObjectInactive:
                target.gameObject.SetActive(false);
                break;
            case SwitchOff.ColliderDisabled:
                target.enabled = false;
                break;
            case SwitchOff.Destroyed:
                engine.Destroy(target.gameObject);
                break;
            case SwitchOff.ParentInactive:
                parent.SetActive(false);
                break;
        }

        // The first step reports the exit, except after Destroy, where it still reports a stay and
        // the exit follows at the end of that step. The second step shows that nothing is
        // repeated.
        engine.Step(Step);
        engine.Step(Step);

        // With the area switched off, for example, the single line expected is "avatar: exit
        // area".
        var still = switchTheArea ? "avatar" : "area";
        var gone = switchTheArea ? "area" : "avatar";
        var expected = how == SwitchOff.ColliderDisabled
            // The object itself is still on, so its behaviours learn the contact is over too, in registration order.
            ? new List<string> { "area: exit avatar", "avatar: exit area" }
            : new List<string> { still + ": exit " + gone };

        if (how == SwitchOff.Destroyed)
        {
            // Destroy waits for the end of the frame, so the first step still sees the pair.
            expected.InsertRange(0, new[] { "area: stay avatar", "avatar: stay area" });
        }

        Assert.Equal(expected, log);
        // A pair left in the contact list would not show in the log, so the count is checked too.
        Assert.Equal(0, engine.Physics.ContactCount);
    }

    /// <summary>
    /// An empty marker, there only to be found or missed by GetComponent.
    /// </summary>
    private sealed class PayArea : Component
    {
    }

    /// <summary>
    /// Looks up the marker during the callback and keeps the answer as text. Looking it up after
    /// the step would test the destroyed object instead.
    /// </summary>
    private sealed class RemembersWhatItLeft : Component
    {
        public List<string> Left { get; } = new();

        protected internal override void OnTriggerExit(Collider other) =>
            Left.Add(other.GetComponent<PayArea>() is null ? "something" : "a pay area");
    }

    [Fact]
    public void The_exit_for_a_destroyed_object_comes_while_its_components_can_still_be_looked_at()
    {
        var engine = new Engine();
        var area = Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2));
        area.gameObject.AddComponent<PayArea>();
        var avatar = Scene.Sphere("avatar", Vector3.Zero).gameObject.AddComponent<RemembersWhatItLeft>();
        engine.Step(Step);

        engine.Destroy(area.gameObject);
        // Both things happen within this one step: the avatar gets its exit while the marker is
        // still attached, and by the time the step returns the area is destroyed.
        engine.Step(Step);

        Assert.True(area.gameObject.IsDestroyed);
        Assert.Equal(new[] { "a pay area" }, avatar.Left);
    }

    [Fact]
    public void A_volume_switched_on_again_inside_an_area_enters_again()
    {
        var engine = new Engine();
        var log = new List<string>();
        Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2), log: log);
        var item = Scene.Sphere("item", Vector3.Zero, log: log);
        engine.Step(Step);
        item.enabled = false;
        // This step ends the old contact. The item never moves, so the enter after it is switched
        // on again comes from the switch alone.
        engine.Step(Step);
        log.Clear();

        item.enabled = true;
        engine.Step(Step);

        Assert.Equal(new[] { "area: enter item", "item: enter area" }, log);
    }

    [Fact]
    public void An_object_placed_into_an_area_between_steps_enters_on_the_next_step()
    {
        var engine = new Engine();
        var log = new List<string>();
        Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2), log: log);
        var avatar = Scene.Sphere("avatar", new Vector3(50, 0, 50), log: log);
        engine.Step(Step);
        Assert.Empty(log);

        avatar.transform.position = new Vector3(0.5f, 0, 0.5f);
        // Setting a position raises no callback by itself; the overlap is noticed in the step that
        // follows.
        Assert.Empty(log);
        engine.Step(Step);

        Assert.Equal(new[] { "area: enter avatar", "avatar: enter area" }, log);
    }

    [Fact]
    public void Nothing_is_reported_while_time_stands_still()
    {
        var engine = new Engine();
        var log = new List<string>();
        Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2), log: log);
        Scene.Sphere("avatar", Vector3.Zero, log: log);
        engine.Clock.TimeScale = 0f;

        for (var i = 0; i < 10; i++)
        {
            engine.Step(Step);
        }

        Assert.Empty(log);
        engine.Clock.TimeScale = 1f;
        engine.Step(Step);
        // One enter for each side. The ten paused steps neither reported the overlap nor used it
        // up, so the first running step treats it as new.
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Switches off the volume it meets from inside the enter callback. The line "after switch-off"
    /// marks the end of that callback, so an exit delivered in the middle of it would show up
    /// before that line.
    /// </summary>
    private sealed class PickUp : Component
    {
        public List<string> Log { get; set; } = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            Log.Add("picked " + other.name);
            other.enabled = false;
            Log.Add("after switch-off");
        }

        protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.name);

        protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.name);
    }

    [Fact]
    public void A_volume_switched_off_inside_an_enter_callback_exits_after_that_callback_and_never_stays()
    {
        var engine = new Engine();
        var log = new List<string>();
        var avatar = Scene.Sphere("avatar", Vector3.Zero);
        avatar.gameObject.AddComponent<PickUp>().Log = log;
        // The two items are 0.6 apart with radii of 0.1, so each touches the avatar but not the
        // other, and the log holds no contacts between items.
        var first = Scene.Sphere("first", new Vector3(0.3f, 0, 0), 0.1f, log: log);
        var second = Scene.Sphere("second", new Vector3(-0.3f, 0, 0), 0.1f, log: log);

        engine.Step(Step);
        // A pair that was still kept would report a stay in this second step.
        engine.Step(Step);

        // The avatar registered first and hears first; each item is switched off before its own side hears the
        // enter, so the items hear nothing at all.
        Assert.Equal(new[] { "picked first", "after switch-off", "exit first", "picked second", "after switch-off", "exit second" }, log);
        Assert.False(first.enabled);
        Assert.False(second.enabled);
    }

    /// <summary>
    /// Fails on each enter, to show that the exception stays within the one callback and does not
    /// come out of engine.Step.
    /// </summary>
    private sealed class Throws : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_contact_callback_does_not_stop_the_others()
    {
        var engine = new Engine();
        var log = new List<string>();
        // Built without a log so that Throws can be added first. The logger then sits behind the
        // failing component on the same object, and its line proves that later components are
        // still called.
        var area = Scene.Box("area", Vector3.Zero, new Vector3(2, 2, 2));
        area.gameObject.AddComponent<Throws>();
        area.gameObject.AddComponent<ContactLog>().Log = log;
        Scene.Sphere("avatar", Vector3.Zero, log: log);

        engine.Step(Step);

        Assert.Equal(new[] { "area: enter avatar", "avatar: enter area" }, log);
    }

    [Fact]
    public void World_size_follows_the_scale_of_the_object_and_its_parents()
    {
        var engine = new Engine();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2, 1, 2);
        var area = Scene.Box("area", Vector3.Zero, log: log);
        area.transform.SetParent(parent.transform);
        area.transform.localScale = new Vector3(1.5f, 1, 1);

        // World half width along X is 0.5 * 1.5 * 2 = 1.5, along Z 0.5 * 2 = 1.
        Scene.Sphere("inside", new Vector3(1.4f, 0, 0), 0.05f, log: log);
        // Its nearest point is at z = 1.15, beyond the half depth of 1. "inside" starts at x =
        // 1.35, beyond what either scale alone would reach (0.75 or 1), so it is touched only if
        // both scales are multiplied.
        Scene.Sphere("outside", new Vector3(0, 0, 1.2f), 0.05f, log: log);
        engine.Step(Step);

        Assert.Equal(new[] { "area: enter inside", "inside: enter area" }, log);
        Assert.Equal(new Vector3(3, 1, 2), area.bounds.size);
    }

    [Fact]
    public void A_rotated_box_is_tested_as_turned_and_not_as_its_world_box()
    {
        var engine = new Engine();
        var log = new List<string>();
        var area = Scene.Box("diamond", Vector3.Zero, new Vector3(2, 2, 2), log: log);
        area.transform.rotation = MathX.FromEuler(0, 45, 0);

        // (0.9, 0, 0.9) lies in the world box (half width 1.414) but outside the turned square.
        Scene.Sphere("corner", new Vector3(0.9f, 0, 0.9f), 0.05f, log: log);
        // The turned corner reaches x = 1.414, so this sphere touches. It starts at x = 1.3, past
        // the unturned face at 1, so a test that ignored the rotation would miss it.
        Scene.Sphere("tip", new Vector3(1.35f, 0, 0), 0.05f, log: log);
        engine.Step(Step);

        Assert.Equal(new[] { "diamond: enter tip", "tip: enter diamond" }, log);
    }

    [Fact]
    public void A_capsule_touches_along_its_whole_length_and_a_huge_area_still_finds_its_contacts()
    {
        var engine = new Engine();
        var log = new List<string>();
        var capsuleObject = new GameObject("capsule");
        var capsule = capsuleObject.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = 0.25f;
        // The height includes the round ends, so the capsule reaches z = 2. If they were added on
        // top it would reach 2.25 and touch "past end", which starts at 2.2.
        capsule.height = 4f;
        // Direction 2 lays the capsule along Z, where the two end spheres are placed.
        capsule.direction = 2;
        capsuleObject.AddComponent<ContactLog>().Log = log;
        Scene.Sphere("near end", new Vector3(0, 0, 1.9f), 0.1f, log: log);
        Scene.Sphere("past end", new Vector3(0, 0, 2.3f), 0.1f, log: log);
        // Its top is at y = -4.5. The sphere near the far side reaches down to -4.8 and touches
        // it, while the capsule around y = 0 stays clear.
        Scene.Box("world", new Vector3(0, -5, 0), new Vector3(1000, 1, 1000), log: log);
        Scene.Sphere("on the ground", new Vector3(400, -4.6f, -300), 0.2f, log: log);

        engine.Step(Step);

        Assert.Equal(
            new[] { "capsule: enter near end", "near end: enter capsule", "world: enter on the ground", "on the ground: enter world" },
            log);
    }

    [Fact]
    public void Many_movers_over_many_areas_match_a_brute_force_check()
    {
        var engine = new Engine();
        // Boxes can be up to 3.5 wide, more than twice this cell size, so volumes spread over
        // several cells and a pair may meet in more than one of them. It must still count as one
        // contact.
        engine.Physics.CellSize = 1.5f;
        // The fixed seed repeats the same layout and moves on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 120; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20);
            // Each third volume is a trigger sphere and the rest are boxes. Boxes with an index
            // divisible by 5 are solid, which mixes pairs of two solids into the scene.
            colliders.Add(i % 3 == 0
                ? Scene.Sphere("s" + i, p, 0.2f + rng.NextSingle())
                : Scene.Box("b" + i, p, new Vector3(0.5f + rng.NextSingle() * 3, 1, 0.5f + rng.NextSingle() * 3), trigger: i % 5 != 0));
        }

        for (var frame = 0; frame < 10; frame++)
        {
            foreach (var c in colliders)
            {
                // Moves of up to half a unit per axis make some pairs part and others meet from
                // frame to frame, so contacts kept from the last step are tested as well as new
                // ones.
                c.transform.position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f);
            }

            engine.Step(Step);

            var expected = 0;
            for (var i = 0; i < colliders.Count; i++)
            {
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    // Two solids report no contact, so their pairs are left out of the expected
                    // count.
                    if (colliders[i].isTrigger || colliders[j].isTrigger)
                    {
                        colliders[i].ComputeShape(out var a);
                        colliders[j].ComputeShape(out var b);
                        var touching = ShapeMath.Overlaps(a, b);
                        Assert.Equal(touching, engine.Physics.AreTouching(colliders[i], colliders[j]));
                        expected += touching ? 1 : 0;
                    }
                }
            }

            // Pairs of solids are not looked at one by one above. The total catches those, and
            // also a pair stored twice.
            Assert.Equal(expected, engine.Physics.ContactCount);
        }
    }
}
