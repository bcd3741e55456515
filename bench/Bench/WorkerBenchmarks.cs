using System.Numerics;
using BenchmarkDotNet.Attributes;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Randomness;

namespace DravikCity.Bench;

/// <summary>
/// The first world built up, with workers (what a player who hired and upgraded sees) and, as a stress scene, a
/// crowd of navigation agents crossing it to new destinations every few seconds, at two sizes: each agent should cost
/// the same whatever the crowd's size. Both read per frame and must show 0 B allocated, path queries included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorkerBenchmarks
{
    public const int FramesPerInvoke = 100;
    public const int WorkersPerDistrict = 3;

    private HeadlessHost _host = null!;

    /// <summary>Agents in the crowd (the workers' benchmark ignores it).</summary>
    [Params(500, 2000)]
    public int Agents { get; set; }

    [GlobalSetup(Target = nameof(BuiltUpWorldWithWorkersFrame))]
    public void SetupWorkers()
    {
        _host = WorldBenchmarks.OpenBuiltUpWorld();
        var manager = BotManager.instance!;
        foreach (var district in WorldSceneBuilder.Last!.Districts.Values)
        {
            for (var i = 0; i < WorkersPerDistrict; i++)
            {
                manager.GenerateHelper(manager.GenerateBotProperties(district.DistrictId))?.StartSearching(1f);
            }
        }

        // Settle: the workers fill their bags at the piles and find nothing left to pay for.
        _host.StepSeconds(30f);
        var carrying = 0;
        foreach (var bot in manager.bots)
        {
            carrying += bot.bag!.Count;
        }

        Console.WriteLine("// workers: " + manager.bots.Count + ", items carried: " + carrying);
    }

    /// <summary>One frame of the built-up first world with its workers.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void BuiltUpWorldWithWorkersFrame() => _host.Step(FramesPerInvoke);

    [GlobalSetup(Target = nameof(CrowdCrossingWorldFrame))]
    public void SetupCrowd()
    {
        _host = WorldBenchmarks.OpenBuiltUpWorld();
        var crowd = new GameObject("Crowd").AddComponent<Crowd>();
        crowd.walkable = WorldSceneBuilder.Last!.Walkable;
        for (var i = 0; i < Agents; i++)
        {
            var go = new GameObject("Walker");
            go.transform.position = crowd.RandomPoint();
            var agent = go.AddComponent<NavAgent>();
            agent.speed = 2.5f + crowd.random.Value;
            crowd.agents.Add(agent);
        }

        _host.StepSeconds(10f);
        var surface = NavSurface.For(_host.Engine)!;
        Console.WriteLine("// crowd: " + surface.AgentCount + " agents, " + surface.Planner!.Completed + " paths planned, "
            + surface.Planner.Pending + " waiting");
    }

    /// <summary>One frame of the crowd crossing the built-up world.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void CrowdCrossingWorldFrame() => _host.Step(FramesPerInvoke);

    [GlobalCleanup]
    public void Cleanup() => _host.Engine.Quit();

    /// <summary>Sends each agent to a new random walkable point every 2 to 5 seconds.</summary>
    private sealed class Crowd : Component
    {
        public readonly RandomSource random = new(17);
        public readonly List<NavAgent> agents = new();
        public List<GroundRect> walkable = new();
        private float[] _next = Array.Empty<float>();

        public Vector3 RandomPoint()
        {
            var r = walkable[random.Range(0, walkable.Count)];
            return new Vector3(random.Range(r.MinX, r.MaxX), 0f, random.Range(r.MinZ, r.MaxZ));
        }

        protected override void Update()
        {
            if (_next.Length != agents.Count)
            {
                _next = new float[agents.Count];
            }

            var now = Time.time;
            for (var i = 0; i < agents.Count; i++)
            {
                if (now >= _next[i])
                {
                    _next[i] = now + random.Range(2f, 5f);
                    agents[i].destination = RandomPoint();
                }
            }
        }
    }
}
