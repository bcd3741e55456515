/*
 * Sends navigation agents across small grounds in a headless host and checks where they end up,
 * what they keep clear of and what the planning costs. World has to come first: it makes its
 * engine current and adds the surface, and Wall, Agent and Obstacle then create objects without
 * being handed a host. A test sets a destination and steps the host; planning and walking happen
 * in those steps. Arrived tells that the walk is over, and PathComplete whether it led to the
 * destination itself or only as near as possible.
 */
using System.Numerics;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Randomness;

namespace DravikCity.Platform.Tests.Navigation;

[Collection("Statics")]
public sealed class NavigationTests
{
    /// <summary>
    /// walkable may be empty, for a test that sets its own list on the surface afterwards. The
    /// bounds reach 20 units each way from the centre and enclose the ground of every test here.
    /// </summary>
    private static (HeadlessHost Host, NavSurface Surface) World(params GroundRect[] walkable)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var surface = new GameObject("navigation").AddComponent<NavSurface>();
        surface.bounds = new GroundRect(-20, -20, 20, 20);
        surface.walkable = walkable;
        surface.agentRadius = 0.3f;
        return (host, surface);
    }

    /// <summary>
    /// The position is the box's centre, so the callers' y 1 with a height of 2 stands the wall on
    /// the ground.
    /// </summary>
    private static void Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = false;
        box.size = size;
    }

    private static NavAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = speed;
        return agent;
    }

    /// <summary>
    /// The edges do not count as inside, so an agent that just touches a wall's face is not
    /// reported.
    /// </summary>
    private static bool Inside(Vector3 p, float minX, float minZ, float maxX, float maxZ) =>
        p.X > minX && p.X < maxX && p.Z > minZ && p.Z < maxZ;

    [Fact]
    public void An_agent_walks_around_a_wall_and_never_through_it()
    {
        var (host, _) = World(new GroundRect(-10, -10, 10, 10));
        // The ground goes on to z -10 and 10, which leaves a way 4 units wide round either end.
        Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 12)); // x -1..1, z -6..6
        var agent = Agent(new Vector3(-5, 0, 0));
        host.Step();
        agent.destination = new Vector3(5, 0, 0);

        var throughWall = false;
        for (var i = 0; i < 600 && !agent.Arrived; i++)
        {
            host.Step();
            // Checked after every step and kept once true, so a single step through the wall fails
            // the test even if the agent comes out again.
            throughWall |= Inside(agent.transform.position, -1f, -6f, 1f, 6f);
        }

        Assert.True(agent.Arrived);
        Assert.True(agent.PathComplete);
        Assert.False(throughWall);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(5, 0, 0)) < 0.2f);
    }

    [Fact]
    public void A_destination_that_cannot_be_reached_ends_at_the_nearest_reachable_point()
    {
        // Two islands with a gap between x 2 and x 6.
        var (host, _) = World(new GroundRect(-10, -3, 2, 3), new GroundRect(6, -3, 12, 3));
        var agent = Agent(new Vector3(-5, 0, 0));
        host.Step();
        // This point is itself walkable, so it is not moved. Only the gap makes it unreachable,
        // which is why PathComplete ends up false below.
        agent.destination = new Vector3(9, 0, 0);

        Assert.True(host.RunUntil(() => agent.Arrived, 600));

        Assert.False(agent.PathComplete);
        var p = agent.transform.position;
        // The first island ends at x 2. An agent that keeps its 0.3 radius on the ground stops
        // near 1.7, and the range leaves some room around that.
        Assert.InRange(p.X, 1.2f, 2f);
        Assert.InRange(p.Z, -0.5f, 0.5f);
    }

    [Fact]
    public void A_destination_off_the_walkable_ground_is_moved_to_its_nearest_walkable_point()
    {
        var (host, _) = World(new GroundRect(-10, -3, 10, 3));
        var agent = Agent(new Vector3(-5, 0, 0));
        host.Step();

        agent.destination = new Vector3(4, 0, 15);

        // The destination is moved as it is set, before any step. From z 15 it lands near the
        // ground's edge at 3, less up to about the agent's radius.
        Assert.InRange(agent.destination.Z, 2.5f, 3f);
        Assert.Equal(4f, agent.destination.X, 0.5f);
        Assert.True(host.RunUntil(() => agent.Arrived, 600));
        // True because the path is measured against the moved destination, which can be reached,
        // and not against the point first asked for.
        Assert.True(agent.PathComplete);
    }

    [Fact]
    public void A_destination_that_is_not_a_number_is_refused_and_the_walk_goes_on()
    {
        var (host, _) = World(new GroundRect(-10, -3, 10, 3));
        var agent = Agent(new Vector3(-5, 0, 0));
        host.Step();
        agent.destination = new Vector3(5, 0, 0);

        // A refused call returns false and has no other effect: the earlier destination of x 5
        // stays, and the walk towards it is not cut short.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.False(agent.SetDestination(new Vector3(0, 0, float.PositiveInfinity)));

        Assert.Equal(5f, agent.destination.X, 0.01f);
        Assert.True(host.RunUntil(() => agent.Arrived, 600));
        Assert.Equal(5f, agent.transform.position.X, 0.3f);
    }

    /// <summary>
    /// Each row spoils one value and keeps the others ordinary. Arriving is not asked for, only
    /// that position and rotation stay finite, since one NaN in a transform would spread to every
    /// later step.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 16f, 720f)]
    [InlineData(float.PositiveInfinity, 16f, 720f)]
    [InlineData(4f, float.NaN, 720f)]
    [InlineData(4f, 16f, float.NaN)]
    public void A_speed_that_is_not_a_number_never_takes_the_body_off_the_map(float speed, float acceleration, float turn)
    {
        var (host, _) = World(new GroundRect(-10, -3, 10, 3));
        var agent = Agent(new Vector3(-5, 0, 0));
        agent.speed = speed;
        agent.acceleration = acceleration;
        agent.angularSpeed = turn;
        host.Step();
        agent.destination = new Vector3(5, 0, 0);

        for (var i = 0; i < 120; i++)
        {
            host.Step();
        }

        var p = agent.transform.position;
        var q = agent.transform.rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), p.ToString());
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), q.ToString());
    }

    [Fact]
    public void The_same_destination_every_frame_plans_once_and_a_moved_one_plans_again()
    {
        var (host, _) = World(new GroundRect(-10, -10, 10, 10));
        Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 12));
        var agent = Agent(new Vector3(-5, 0, 0), speed: 2f);
        host.Step();

        for (var i = 0; i < 30; i++)
        {
            // Set anew before each of the 30 steps, as a follower would do, yet only one path may
            // be planned.
            agent.destination = new Vector3(5, 0, 2);
            host.Step();
        }

        Assert.Equal(1, agent.PathsPlanned);

        // The target walks away behind the wall's other end; the agent follows it there.
        var target = new Vector3(5, 0, 2);
        // The target needs about 200 steps to get from z 2 to -8. The agent may catch up with it
        // on the way, so Arrived alone must not end the loop.
        for (var i = 0; i < 900 && !(agent.Arrived && target.Z <= -8f); i++)
        {
            if (target.Z > -8f)
            {
                target.Z -= 0.05f;
            }

            agent.destination = target;
            host.Step();
        }

        Assert.True(agent.PathsPlanned > 1);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(5, 0, -8)) < 0.3f);
    }

    [Fact]
    public void Two_agents_walking_at_each_other_in_a_corridor_pass_without_running_into_each_other()
    {
        var (host, _) = World(new GroundRect(-10, -1.5f, 10, 1.5f));
        // Both start on z 0 and walk exactly head-on, so neither gets a sideways hint from its
        // position.
        var a = Agent(new Vector3(-8, 0, 0));
        var b = Agent(new Vector3(8, 0, 0));
        host.Step();
        a.destination = new Vector3(8, 0, 0);
        b.destination = new Vector3(-8, 0, 0);

        var closest = float.MaxValue;
        for (var i = 0; i < 900 && !(a.Arrived && b.Arrived); i++)
        {
            host.Step();
            // Keeps the smallest distance between the two centres over the whole walk, so a short
            // collision in the middle still shows at the end.
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
        }

        Assert.True(a.Arrived && b.Arrived);
        Assert.True(closest > 0.45f, "closest " + closest);
    }

    private static NavObstacle Obstacle(Vector3 at, float radius = 0.45f)
    {
        var go = new GameObject("obstacle");
        go.transform.position = at;
        var obstacle = go.AddComponent<NavObstacle>();
        obstacle.radius = radius;
        return obstacle;
    }

    [Theory]
    [InlineData(0f, false)] // standing head-on in the way
    [InlineData(0.2f, false)] // a little off the line
    [InlineData(0f, true)] // walking at the agent along its line
    public void An_agent_steers_round_an_obstacle_in_its_way_and_never_walks_into_it(float offset, bool coming)
    {
        var (host, _) = World(new GroundRect(-10, -3, 10, 3));
        var obstacle = Obstacle(new Vector3(coming ? 4f : 0f, 0, offset));
        var agent = Agent(new Vector3(-8, 0, 0), speed: 3f);
        agent.radius = 0.3f;
        host.Step();
        agent.destination = new Vector3(8, 0, 0);

        var closest = float.MaxValue;
        for (var i = 0; i < 900 && !agent.Arrived; i++)
        {
            // The obstacle moves before the host steps, so the agent reacts to where it is now. It
            // covers 1.5 / 60 = 0.025 units a step.
            if (coming)
            {
                obstacle.transform.position += new Vector3(-1.5f / 60f, 0f, 0f);
            }

            host.Step();
            var d = agent.transform.position - obstacle.transform.position;
            // Measured on the ground plane only, so a difference in height cannot hide an overlap.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }

        Assert.True(agent.Arrived);
        // The two radii add up to 0.75, the distance at which the circles touch. The 1e-3 allows
        // for rounding.
        Assert.True(closest >= 0.3f + 0.45f - 1e-3f, "closest " + closest);
    }

    [Fact]
    public void An_agent_sent_to_where_an_obstacle_stands_still_gets_there()
    {
        // A worker bringing something to the spot the avatar stands on must not wait at its edge for good.
        var (host, _) = World(new GroundRect(-10, -3, 10, 3));
        Obstacle(new Vector3(2, 0, 0));
        var agent = Agent(new Vector3(-6, 0, 0), speed: 3f);
        host.Step();
        // Only 0.2 from the obstacle's centre, inside its 0.45 radius. Keeping the usual distance
        // would make this point unreachable, so avoidance has to give way near the destination.
        agent.destination = new Vector3(2.2f, 0, 0);

        Assert.True(host.RunUntil(() => agent.Arrived, 600));
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(2.2f, 0, 0)) < 0.2f);
    }

    [Fact]
    public void An_obstacle_walking_into_a_standing_agent_moves_it_aside_and_not_off_the_ground()
    {
        var (host, _) = World(new GroundRect(-10, -1, 10, 1));
        var obstacle = Obstacle(new Vector3(-3, 0, 0));
        // The agent gets no destination, so whatever it moves comes from being pushed. It stands
        // 0.1 off the obstacle's line.
        var agent = Agent(new Vector3(0, 0, 0.1f));
        agent.radius = 0.3f;
        host.Step();

        var closest = float.MaxValue;
        for (var i = 0; i < 120; i++)
        {
            // Over 120 steps of 0.05 the obstacle goes from x -3 to 3, right across the agent's
            // place.
            obstacle.transform.position += new Vector3(3f / 60f, 0f, 0f);
            host.Step();
            var d = agent.transform.position - obstacle.transform.position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            // Checked in each step, as a push could put the agent off the ground for a moment and
            // bring it back later.
            Assert.InRange(agent.transform.position.Z, -1f, 1f);
        }

        // Shoved ahead or squeezed past along the kerb, but never stood in.
        Assert.True(closest >= 0.75f - 1e-3f, "closest " + closest);
    }

    [Fact]
    public void Many_agents_asking_at_once_are_planned_over_several_frames_within_the_budget()
    {
        var (host, surface) = World(new GroundRect(-15, -15, 15, 15));
        Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 24));
        // One allowance for all agents together in a frame. With 40 searches round a long wall it
        // runs out early, so requests have to wait.
        surface.planBudgetPerFrame = 300;
        var agents = new List<NavAgent>();
        for (var i = 0; i < 40; i++)
        {
            agents.Add(Agent(new Vector3(-10, 0, -12 + i * 0.6f)));
        }

        host.Step();
        foreach (var agent in agents)
        {
            // Every agent gets a destination of its own, from about z 18 for the first to 6.3 for
            // the last. Those past the ground's edge at 15 are moved onto it.
            agent.destination = new Vector3(10, 0, 12 - agent.transform.position.Z * 0.5f);
        }

        host.Step();
        // Requests still waiting after the first step prove that the work was spread out. Without
        // this the budget check below could pass on a load that fits into one frame.
        Assert.True(surface.Planner!.Pending > 0);
        var frames = 1;
        // Starts with the step just taken, so the first and fullest frame counts in the maximum as
        // well.
        var maxSpent = surface.Planner.LastSpent;
        while (surface.Planner.Pending > 0 && frames < 500)
        {
            host.Step();
            frames++;
            maxSpent = Math.Max(maxSpent, surface.Planner.LastSpent);
        }

        Assert.Equal(0, surface.Planner.Pending);
        Assert.True(frames > 2);
        // One expansion may finish a search and pay for its path; never a whole frame more.
        Assert.True(maxSpent <= 300 + 16, "spent " + maxSpent);
        // No request may get lost while waiting: each agent has a path or has already finished its
        // walk.
        Assert.All(agents, a => Assert.True(a.hasPath || a.Arrived));
    }

    /// <summary>
    /// Values outside the range are pulled to the nearer end: -5 becomes 0 and 1000 becomes 99.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(42, 42)]
    [InlineData(99, 99)]
    [InlineData(1000, 99)]
    public void Avoidance_priority_is_clamped_to_0_to_99(int given, int kept)
    {
        // Built only for the current engine it leaves behind, which the agent's game object needs;
        // the result is not used.
        _ = World(new GroundRect(-1, -1, 1, 1));
        var agent = Agent(Vector3.Zero);
        agent.avoidancePriority = given;
        Assert.Equal(kept, agent.avoidancePriority);
    }

    [Fact]
    public void Moving_the_transform_or_warping_is_kept_and_the_walk_goes_on_from_there()
    {
        var (host, _) = World(new GroundRect(-10, -10, 10, 10));
        var agent = Agent(new Vector3(-5, 0, 0), speed: 2f);
        host.Step();
        agent.destination = new Vector3(5, 0, 0);
        host.StepSeconds(0.5f);

        agent.transform.position = new Vector3(0, 0, 6);
        host.Step();
        // The margin of 0.2 leaves room for the one step walked since, about 0.03 at speed 2. An
        // agent put back on its old path would be near z 0.
        Assert.True(agent.transform.position.Z > 5.8f);

        // No destination is set again after either jump, so arriving at (5, 0, 0) shows that the
        // old one outlasts both.
        agent.Warp(new Vector3(0, 0, -6));
        host.Step();
        Assert.True(agent.transform.position.Z < -5.8f);
        Assert.True(host.RunUntil(() => agent.Arrived, 900));
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(5, 0, 0)) < 0.2f);
    }

    [Fact]
    public void A_disabled_agent_stands_still_and_walks_on_when_enabled_again()
    {
        var (host, _) = World(new GroundRect(-10, -10, 10, 10));
        var agent = Agent(new Vector3(-5, 0, 0));
        host.Step();
        agent.destination = new Vector3(5, 0, 0);
        host.StepSeconds(0.3f);
        agent.enabled = false;
        // Compared for exact equality a second later, so not even a short roll-out after disabling
        // is allowed.
        var stop = agent.transform.position;
        host.StepSeconds(1f);
        Assert.Equal(stop, agent.transform.position);

        // Enabling is all it takes; the destination was kept while the agent was off.
        agent.enabled = true;
        Assert.True(host.RunUntil(() => agent.Arrived, 600));
    }

    [Fact]
    public void The_body_turns_towards_where_the_agent_walks_and_stops_at_its_stopping_distance()
    {
        var (host, _) = World(new GroundRect(-10, -10, 10, 10));
        var agent = Agent(new Vector3(0, 0, 0));
        agent.stoppingDistance = 1.5f;
        host.Step();
        agent.destination = new Vector3(6, 0, 0);
        Assert.True(host.RunUntil(() => agent.Arrived, 600));

        // Stopping 1.5 short of x 6 gives 4.5, with some room to both sides.
        Assert.InRange(agent.transform.position.X, 4.3f, 4.6f);
        // A dot product above 0.95 means facing within about 18 degrees of +X.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.95f);
    }

    [Fact]
    public void Ground_that_opens_later_is_walked_once_the_surface_sees_it()
    {
        var area = new List<GroundRect> { new(-10, -2, 0, 2) };
        var (host, surface) = World();
        // The surface gets this very list, and the test adds to it later without setting walkable
        // again. The surface has to notice the change in the list by itself.
        surface.walkable = area;
        var agent = Agent(new Vector3(-5, 0, 0));
        host.Step();
        agent.destination = new Vector3(8, 0, 0);
        Assert.True(host.RunUntil(() => agent.Arrived, 600));
        // With only the first rectangle open the walk ends at its edge, x 0, and still counts as
        // arrived.
        Assert.True(agent.transform.position.X < 0.1f);

        area.Add(new GroundRect(0, -2, 10, 2));
        // Gives the surface time to see the new rectangle before a path is asked for; a plan made
        // on the old ground would end at x 0 again.
        host.StepSeconds(0.5f);
        // Repeating an unchanged destination does not plan again, so the old path is dropped to
        // make the next request count as new.
        agent.ResetPath();
        agent.destination = new Vector3(8, 0, 0);
        Assert.True(host.RunUntil(() => agent.Arrived, 600));
        Assert.True(agent.transform.position.X > 7.8f);
    }

    [Fact]
    public void Agents_crossing_with_new_destinations_allocate_nothing_per_frame()
    {
        var (host, surface) = World(new GroundRect(-18, -18, 18, 18));
        for (var i = 0; i < 6; i++)
        {
            // Walls at x -12 to 13 sit in turn around z 4 and z -4, each 14 long, so the gaps
            // alternate and paths have to wind between them.
            Wall(new Vector3(-12 + i * 5, 1, (i % 2 == 0 ? 4 : -4)), new Vector3(1.5f, 2, 14));
        }

        var rng = new RandomSource(5);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 60; i++)
        {
            agents.Add(Agent(new Vector3(rng.Range(-16f, 16f), 0, rng.Range(-16f, 16f))));
        }

        // Someone walking a circle among them, whom they steer round.
        var walker = Obstacle(new Vector3(8, 0, 0));
        host.Step();
        // Runs inside the measured stretch too, so it must not allocate either: it only uses
        // objects made beforehand.
        void Frame(int f)
        {
            walker.transform.position = new Vector3(8f * MathF.Cos(f * 0.01f), 0f, 8f * MathF.Sin(f * 0.01f));
            var a = agents[f % agents.Count];
            // With 60 agents and every third frame, only the 20 agents at indices divisible by 3
            // ever get a destination. That makes 100 requests in the measured 300 frames.
            if (f % 3 == 0)
            {
                a.destination = new Vector3(rng.Range(-16f, 16f), 0, rng.Range(-16f, 16f));
            }

            host.Step();
        }

        // Warm-up: buffers grow to their working size and the code paths get compiled here, so
        // those one-time costs stay out of the measurement.
        for (var f = 0; f < 300; f++)
        {
            Frame(f);
        }

        var planned = surface.Planner!.Completed;
        // This counter covers the calling thread only, so allocations on other threads would not
        // show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 300; f < 600; f++)
        {
            Frame(f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: zero bytes mean something only if plenty of paths were
        // planned meanwhile.
        Assert.True(surface.Planner.Completed - planned > 50);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Room_reserved_for_more_agents_changes_nothing_in_how_a_crowd_walks()
    {
        // Each call builds its own host and starts from the same seed, and the random draws do not
        // depend on how agents walk. Both runs thus get the same starts and destinations, and only
        // the reserve differs.
        static List<Vector3> Walk(int reserve)
        {
            var (host, surface) = World(new GroundRect(-18, -18, 18, 18));
            Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 20));
            var rng = new RandomSource(9);
            var agents = new List<NavAgent>();
            for (var i = 0; i < 70; i++)
            {
                agents.Add(Agent(new Vector3(rng.Range(-16f, 16f), 0, rng.Range(-16f, 16f))));
            }

            // Called once the agents exist and before the first step, so the whole walk runs with
            // the reserved room.
            surface.Reserve(reserve);
            for (var f = 0; f < 400; f++)
            {
                if (f % 2 == 0)
                {
                    agents[f % agents.Count].destination = new Vector3(rng.Range(-16f, 16f), 0, rng.Range(-16f, 16f));
                }

                host.Step();
            }

            return agents.Select(a => a.transform.position).ToList();
        }

        // The 70 end positions are compared one by one without tolerance. Even a different order
        // of handling neighbours could shift a last digit and, over 400 steps, fail this.
        Assert.Equal(Walk(0), Walk(1000));
    }
}
