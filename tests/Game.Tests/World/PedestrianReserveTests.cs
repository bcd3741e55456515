/*
 * Checks the reserve of pedestrians that is parked when a world is built and drawn on as buildings
 * and districts bring people. Play runs one scripted session, with or without the reserve, and
 * returns an Outcome; comparing two of them shows that the reserve changes neither the random
 * draws nor what the pedestrians do. The other tests look at the parked state, at allocation
 * during a hand-out, and at what happens once the reserve is empty. The frame length is fixed, so
 * both sessions advance in the same steps.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Rendering;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>The pedestrians parked with the world scene and handed out as buildings bring people.</summary>
[Collection("Statics")]
public sealed class PedestrianReserveTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_scene_parks_the_people_its_buildings_bring_switched_off_and_out_of_sight()
    {
        using var f = new WorldFixture(Frame);
        var world = f.Open(0);
        var people = 0;
        foreach (var d in world.Layout.Districts)
        {
            foreach (var b in d.Buildings)
            {
                people += b.Npc;
            }
        }

        var parked = f.Engine.FindObjectsOfType<NPC>(includeInactive: true);

        Assert.Equal(people, world.Pedestrians.Left);
        Assert.Equal(people, parked.Length);
        Assert.Empty(f.Engine.FindObjectsOfType<NPC>());
        Assert.All(parked, n =>
        {
            Assert.False(n.gameObject.activeSelf);
            Assert.Null(n.transform.parent);
            Assert.Equal(Vector3.Zero, n.transform.position);
            Assert.Null(n.agent);
        });
        Assert.DoesNotContain(f.Engine.Rendering.Renderables, r => r.transform.root.gameObject.GetComponent<NPC>() is not null);
        // Parked people have no agent yet, so the navigation surface must count only the agents
        // found on active objects.
        Assert.Equal(f.Engine.FindObjectsOfType<NavAgent>().Length, NavSurface.For(f.Engine)!.AgentCount);
    }

    /// <summary>
    /// The same world and seed played with the people handed out of the reserve and with each made new by the
    /// template, as every pedestrian was made before: the same draws, looks, speeds, places and walks.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Pedestrians_handed_out_of_the_reserve_play_as_new_ones_for_the_same_seed(bool runDry, bool summer)
    {
        var parked = Play(fromReserve: true, runDry, summer);
        var made = Play(fromReserve: false, runDry, summer);

        Assert.True(parked.People.Count > 10, parked.People.Count + " pedestrians");
        Assert.Equal(made.StateAfterLoad, parked.StateAfterLoad);
        Assert.Equal(made.StateAfterHandOut, parked.StateAfterHandOut);
        Assert.Equal(made.StateAtEnd, parked.StateAtEnd);
        // Person is a record struct, so the lists are compared element by element with exact
        // floats; the smallest drift in speed, position or rotation fails the test.
        Assert.Equal(made.People, parked.People);
        Assert.Equal(summer, parked.People.Any(p => p.Summer));
        Assert.True(parked.LeftAfterLoad < parked.LeftBefore, "the standing buildings' people came from the reserve");
        // Normally the reserve falls by exactly the number handed out. When it is run dry, more
        // are asked for than it holds, so it must end at 0 and not below.
        Assert.Equal(runDry ? 0 : parked.LeftAfterLoad - parked.HandedOut, parked.LeftAfter);
        // Making the people new must leave the reserve untouched.
        Assert.Equal(made.LeftBefore, made.LeftAfter);
    }

    [Fact]
    public void People_a_building_brings_after_the_warm_up_are_handed_out_without_allocating()
    {
        using var f = new WorldFixture(Frame);
        var world = f.OpenWithFirstDistrictFinished();
        // The warm-up lets one-time allocations happen before the measuring starts.
        f.StepSeconds(5f);
        var building = world.Buildings[6];
        var district = world.Districts[1];
        var left = world.Pedestrians.Left;
        var walking = ActivePedestrians(f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        building.GenerateNPC();
        district.GenerateNPC(4);
        // The 120 frames add two seconds of play to the measured span, so the first moves of the
        // new people must not allocate either.
        f.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var brought = building.npcGenerateCount + 4;
        Assert.True(building.npcGenerateCount > 0);
        Assert.Equal(left - brought, world.Pedestrians.Left);
        Assert.Equal(walking + brought, ActivePedestrians(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void With_the_reserve_empty_new_pedestrians_are_made_where_they_would_have_stood()
    {
        using var f = new WorldFixture(Frame);
        var world = f.OpenWithFirstDistrictFinished();
        f.Step();
        var district = world.Districts[1];
        var left = world.Pedestrians.Left;
        var objects = f.Engine.AllObjects.Count;

        // Asks for three more than are left, so the reserve is emptied and the last three have to
        // be made, which shows as a higher object count.
        district.GenerateNPC(left + 3);
        f.StepSeconds(2f);

        Assert.Equal(0, world.Pedestrians.Left);
        Assert.True(f.Engine.AllObjects.Count > objects, "new pedestrians were made");
        var spawns = district.npcSpawnPoints.Select(p => p.transform.position).ToList();
        var mine = district.GetComponentsInChildren<NPC>().ToList();
        Assert.True(mine.Count >= left + 3, mine.Count + " pedestrians in the district");
        Assert.All(mine, n => Assert.NotEqual(NPCState.idle, n.state));
        Assert.Empty(f.Errors);

        // A district handing out more after that keeps making them.
        var more = mine.Count;
        district.GenerateNPC(2);
        var now = district.GetComponentsInChildren<NPC>();
        Assert.Equal(more + 2, now.Length);
        // No step has passed since the hand-out, so the newest child must still stand exactly on
        // one of the spawn points.
        Assert.Contains(spawns, s => s == now[^1].transform.position);
        f.Step();
        Assert.Empty(f.Errors);
    }

    private static int ActivePedestrians(WorldFixture f) => f.Engine.FindObjectsOfType<NPC>().Length;

    private static Outcome Play(bool fromReserve, bool runDry, bool summer)
    {
        using var f = new WorldFixture(Frame);
        if (summer)
        {
            f.SetRemote(K.SummerEventActive, "true");
        }

        var world = f.OpenWithFirstDistrictFinished();
        // The template has to be swapped before the first step, because that step already brings
        // the standing buildings' people.
        if (!fromReserve)
        {
            // Every pedestrian made new, as the template made them all before there was a reserve.
            world.City.pedestrianTemplate = WorldPrefabs.Pedestrian;
        }

        if (summer)
        {
            world.City.ChangeSkinsForEvent(SpecialEvent.SummerEvent);
        }

        var leftBefore = world.Pedestrians.Left;

        // The buildings standing at load bring theirs on the first frame.
        f.Step();
        // The random state is kept at three points, so a mismatch shows in which phase the draws
        // first differ.
        var afterLoad = Rng.State;
        var leftAfterLoad = world.Pedestrians.Left;
        // Four more than the reserve held before the first step is sure to exceed what is left
        // after it.
        var count = runDry ? leftBefore + 4 : 5;
        world.Districts[1].GenerateNPC(count);
        world.Buildings[6].GenerateNPC();
        var afterHandOut = Rng.State;
        f.StepSeconds(12f);

        var people = new List<Person>();
        // People are collected in the child order of the districts, which must match between the
        // two sessions because the lists are compared position by position.
        foreach (var d in world.City.levels)
        {
            for (var i = 0; i < d.transform.childCount; i++)
            {
                if (d.transform.GetChild(i).gameObject.GetComponent<NPC>() is { } npc)
                {
                    people.Add(Person.Of(npc, d));
                }
            }
        }

        return new Outcome(afterLoad, afterHandOut, Rng.State, people, leftBefore, leftAfterLoad, world.Pedestrians.Left,
            count + world.Buildings[6].npcGenerateCount);
    }

    private sealed record Outcome(
        RandomState StateAfterLoad,
        RandomState StateAfterHandOut,
        RandomState StateAtEnd,
        List<Person> People,
        int LeftBefore,
        int LeftAfterLoad,
        int LeftAfter,
        int HandedOut);

    private readonly record struct Person(
        string District,
        Color Shirt,
        float Speed,
        Vector3 Position,
        Quaternion Rotation,
        bool Active,
        bool Normal,
        bool Summer,
        NPCState State,
        int Priority,
        string? Target)
    {
        public static Person Of(NPC npc, District district)
        {
            // The shirt colour is read from the first child under Apartbody. The agent must exist
            // by now, so only pedestrians already handed out can be described, while a missing
            // target is kept as null.
            var shirt = npc.Apartbody!.transform.GetChild(0).gameObject.GetComponent<Renderable>()!;
            return new Person(district.name, shirt.Color, npc.speed, npc.transform.position, npc.transform.rotation,
                npc.gameObject.activeSelf, npc.Apartbody.activeSelf, npc.summerSkin!.activeSelf, npc.state,
                npc.agent!.avoidancePriority, npc.target?.transform.position.ToString());
        }
    }
}
