/*
 * Runs the city's pedestrians in a stepped world and checks where they walk, what they steer
 * round, when they hide and which look they wear. A test opens a WorldFixture, takes the running
 * city from CityController.instance, replaces its walk targets where the route matters, and adds
 * pedestrians through the private helpers at the end of the class. The city and the pedestrian
 * total are static, so the shared collection keeps these tests from running in parallel with
 * others in it. Loops that wait for an arrival are bounded by a step count, and the asserts after
 * them tell an arrival from a timeout.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>Pedestrians walking between the walk targets, their cap, and the summer looks.</summary>
[Collection("Statics")]
public sealed class PedestrianTests
{
    /// <summary>
    /// Four arrivals are collected within 3,000 steps and then compared in neighbouring pairs. With
    /// two targets in the city, never repeating one means that the pedestrian has to alternate
    /// between them.
    /// </summary>
    [Fact]
    public void A_pedestrian_walks_to_a_target_rests_there_and_never_takes_the_same_target_twice_in_a_row()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        f.Step();
        var city = CityController.instance!;
        var (a, b) = TwoTargets(city);
        var npc = Pedestrian(city, new Vector3(0f, 0f, -18f));

        var reached = new List<NPCTarget>();
        // Marks that a walk has been seen since the last arrival. Without it a pedestrian resting
        // for many steps would be counted once per step, and the same target would appear twice in
        // a row.
        var wasWalking = false;
        for (var i = 0; i < 60 * 50 && reached.Count < 4; i++)
        {
            f.Step();
            if (npc.state == NPCState.walking)
            {
                wasWalking = true;
            }
            else if (wasWalking && npc.state == NPCState.resting)
            {
                wasWalking = false;
                // The two targets lie 6 units apart, so being within 1.05 of one cannot be
                // confused with standing at the other.
                Assert.True(Vector3.Distance(npc.transform.position, npc.target!.transform.position) < 1.05f);
                reached.Add(npc.target);
            }
        }

        Assert.Equal(4, reached.Count);
        for (var i = 1; i < reached.Count; i++)
        {
            Assert.NotSame(reached[i - 1], reached[i]);
        }

        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Measures one step in which six pedestrians choose a target together. The step before the
    /// measurement lets the new objects start, so their set-up cost stays out of the count.
    /// </summary>
    [Fact]
    public void New_pedestrians_pick_their_first_targets_without_allocating()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        f.Step();
        var city = CityController.instance!;
        var walkers = new List<NPC>();
        for (var i = 0; i < 6; i++)
        {
            walkers.Add(Pedestrian(city, new Vector3(2f * i, 0f, -18f)));
        }

        f.Step();
        foreach (var npc in walkers)
        {
            // Resting with a wait time already below zero makes the choice fall in the very next
            // step, which is the measured one.
            npc.state = NPCState.resting;
            npc.waitTime = -1f;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the choice really happened in that step; a zero count would mean nothing if
        // the pedestrians had gone on resting.
        Assert.All(walkers, npc => Assert.Equal(NPCState.walking, npc.state));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The box covers x from -1 to 1 and z from -16.5 to -13.5, right across the straight line
    /// between the targets at z -15.
    /// </summary>
    [Fact]
    public void A_pedestrian_walks_round_a_building_that_stands_between_two_targets()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        f.Step();
        var city = CityController.instance!;
        var building = new GameObject("Building");
        building.transform.position = new Vector3(0f, 1f, -15f);
        var box = building.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 3f);
        // The box is added after the world was opened, so the surface is rebuilt before the
        // pedestrian is created and plans its way.
        NavSurface.For(f.Engine)!.Rebuild();
        var (a, b) = TwoTargets(city);
        var npc = Pedestrian(city, new Vector3(-3f, 0f, -15f));
        // Naming the first target as the previous one rules it out for the first choice, so the
        // walk must lead to the other, beyond the obstacle.
        npc.prevTarget = a;

        var wentRound = false;
        for (var i = 0; i < 60 * 20 && !(npc.target == b && npc.state == NPCState.resting); i++)
        {
            f.Step();
            var p = npc.transform.position;
            Assert.False(MathF.Abs(p.X) < 1f && MathF.Abs(p.Z + 15f) < 1.5f, "inside the building at " + p);
            // Being within 0.5 of the middle in x while outside the box means passing along one of
            // its sides. This shows that the pedestrian came past the building and did not reach
            // the target in some other way.
            wentRound |= MathF.Abs(p.X) < 0.5f;
        }

        Assert.Same(b, npc.target);
        Assert.Equal(NPCState.resting, npc.state);
        Assert.True(wentRound);
        Assert.True(Vector3.Distance(npc.transform.position, b.transform.position) < 1.05f);
    }

    /// <summary>
    /// Here the obstacle is the avatar, which the test places midway between the targets. No
    /// surface is rebuilt, so the pedestrian has to avoid it while walking.
    /// </summary>
    [Fact]
    public void A_pedestrian_goes_round_the_avatar_standing_in_its_way()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        f.Step();
        var city = CityController.instance!;
        var (a, b) = TwoTargets(city);
        var player = f.World.Player;
        f.Teleport(new Vector3(0f, 0f, -15f));
        var npc = Pedestrian(city, new Vector3(-3f, 0f, -15f));
        npc.prevTarget = a;

        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 20 && !(npc.target == b && npc.state == NPCState.resting); i++)
        {
            f.Step();
            var d = npc.transform.position - player.transform.position;
            // Height is left out, so the smallest distance on the ground is kept. It must not fall
            // below 0.75, less 0.001 for rounding.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }

        Assert.Same(b, npc.target);
        Assert.Equal(NPCState.resting, npc.state);
        Assert.True(closest >= 0.45f + 0.3f - 1e-3f, "closest " + closest);
    }

    /// <summary>
    /// Active NPCs are counted, and the surface must hold at least that many agents. The check is
    /// not for equality, so agents that belong to something else do not fail it.
    /// </summary>
    [Fact]
    public void Pedestrians_and_workers_walk_one_surface()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished();
        f.StepSeconds(1f);
        var surfaces = f.Engine.FindObjectsOfType<NavSurface>();
        Assert.Single(surfaces);
        var onAgents = 0;
        foreach (var npc in f.Engine.FindObjectsOfType<NPC>())
        {
            if (npc.gameObject.activeInHierarchy)
            {
                Assert.NotNull(npc.agent);
                Assert.InRange(npc.agent.avoidancePriority, 0, 99);
                onAgents++;
            }
        }

        // Keeps the loop above from passing on an empty world, where none of its asserts would
        // run.
        Assert.True(onAgents > 0);
        Assert.True(surfaces[0].AgentCount >= onAgents);
    }

    /// <summary>
    /// A lone target could be walked to once but never left for a different one, so one target is
    /// treated like none. The position is compared exactly: not even a small drift is accepted in
    /// ten seconds.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_fewer_than_two_targets_a_pedestrian_stands_still(int targets)
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        f.Step();
        var city = CityController.instance!;
        city.npcTargets.Clear();
        for (var i = 0; i < targets; i++)
        {
            city.npcTargets.Add(Target(city, new Vector3(3f, 0f, -15f)));
        }

        var start = new Vector3(0f, 0f, -18f);
        var npc = Pedestrian(city, start);
        f.StepSeconds(10f);

        Assert.Equal(NPCState.resting, npc.state);
        Assert.Equal(start, npc.transform.position);
    }

    /// <summary>
    /// The running total must pass the cap for one scene, or the loads would not show that the cap
    /// is counted afresh for each scene. If it were held against the total, later scenes would come
    /// up empty.
    /// </summary>
    [Fact]
    public void Pedestrians_are_still_there_after_many_scene_loads()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished();
        for (var i = 0; i < 10; i++)
        {
            f.Open(0);
            f.Step(3);
        }

        var walking = 0;
        foreach (var npc in f.Engine.FindObjectsOfType<NPC>())
        {
            if (npc.gameObject.activeInHierarchy)
            {
                walking++;
            }
        }

        Assert.True(NPC.TotalNPCCount > NPC.MaxPedestriansPerScene);
        Assert.True(walking >= 14, walking + " pedestrians");
    }

    /// <summary>
    /// Setting the count to one below the cap leaves room for a single pedestrian: the first one
    /// created stays, the second hides. Both must still reach the subscriber, hence two
    /// announcements.
    /// </summary>
    [Fact]
    public void The_pedestrian_over_the_cap_of_a_scene_hides_itself_but_is_still_announced()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        var city = CityController.instance!;
        var announced = 0;
        Action count = () => announced++;
        NPC.Subscribe(count);
        city.pedestrianCount = NPC.MaxPedestriansPerScene - 1;
        var last = Pedestrian(city, Vector3.Zero);
        var over = Pedestrian(city, Vector3.Zero);
        f.Step(2);
        // The subscription is static, so it is removed before the asserts; a failing one cannot
        // leave the handler behind for later tests.
        NPC.Unsubscribe(count);

        Assert.Equal(2, announced);
        Assert.True(last.gameObject.activeSelf);
        Assert.False(over.gameObject.activeSelf);
    }

    /// <summary>
    /// The remote switch alone must change nothing. The look follows ChangeSkinsForEvent and
    /// BackToDefaultSkin, and the lot's own colour is remembered first so that the way back can be
    /// compared with it.
    /// </summary>
    [Fact]
    public void The_summer_look_comes_only_with_the_started_event_and_goes_with_it()
    {
        using var f = new WorldFixture();
        f.SetRemote(K.SummerEventActive, "true");
        f.OpenWithFirstDistrictFinished(bought: 0);
        var city = CityController.instance!;
        var npc = Pedestrian(city, Vector3.Zero);
        f.Step(2);
        Assert.True(npc.Apartbody!.activeSelf);
        Assert.False(npc.summerSkin!.activeSelf);
        var lot = city.GetComponentInChildren<GroundController>(true)!;
        var colour = lot.mesh!.Color;

        city.ChangeSkinsForEvent(SpecialEvent.SummerEvent);
        Assert.False(npc.Apartbody.activeSelf);
        Assert.True(npc.summerSkin.activeSelf);
        Assert.Equal(lot.summerEventMat, lot.mesh.Color);

        city.BackToDefaultSkin();
        Assert.True(npc.Apartbody.activeSelf);
        Assert.Equal(colour, lot.mesh.Color);
    }

    /// <summary>
    /// Covers the two cases in which neither item shows. They differ in the collider: with no event
    /// it stays on, while an item meant for events alone loses it when the default look returns.
    /// </summary>
    [Fact]
    public void A_prop_given_no_event_keeps_its_collider_and_shows_neither_look()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished(bought: 0);
        var prop = new GameObject("Prop").AddComponent<EnvironmentItem>();
        prop.defaultItem = new GameObject("Default");
        prop.summerEventItem = new GameObject("Summer");
        prop.collider = prop.gameObject.AddComponent<BoxCollider>();

        prop.SetEventSkin(SpecialEvent.none);

        Assert.False(prop.defaultItem.activeSelf);
        Assert.False(prop.summerEventItem.activeSelf);
        Assert.True(prop.collider.enabled);

        prop.onlyEventItem = true;
        prop.SetDefaultSkin();
        Assert.False(prop.defaultItem.activeSelf);
        Assert.False(prop.collider.enabled);
    }

    // Two spots a few steps apart beside the first district, made the only walk targets of the city.
    private static (NPCTarget A, NPCTarget B) TwoTargets(CityController city)
    {
        // Both targets are created before the list is cleared, so the list ends with exactly these
        // two whatever it held before.
        var a = Target(city, new Vector3(-3f, 0f, -15f));
        var b = Target(city, new Vector3(3f, 0f, -15f));
        city.npcTargets.Clear();
        city.npcTargets.Add(a);
        city.npcTargets.Add(b);
        return (a, b);
    }

    /// <summary>
    /// Sets the world position after parenting, so the city's own transform does not shift it, and
    /// adds the component last, when the place is already right. The caller puts the target into
    /// the city's list.
    /// </summary>
    private static NPCTarget Target(CityController city, Vector3 at)
    {
        var go = new GameObject("Target");
        go.transform.SetParent(city.transform, worldPositionStays: false);
        go.transform.position = at;
        return go.AddComponent<NPCTarget>();
    }

    /// <summary>
    /// Gets the pedestrian from the city's own factory, then places it in world space under the
    /// city. It starts to act with the next step, so a test can still set its previous target
    /// first.
    /// </summary>
    private static NPC Pedestrian(CityController city, Vector3 at)
    {
        var go = city.CreatePedestrian()!;
        go.transform.SetParent(city.transform, worldPositionStays: false);
        go.transform.position = at;
        return go.GetComponent<NPC>()!;
    }
}
