/*
 * Measures one engine step while moving trigger volumes keep starting and ending overlaps with a
 * fixed grid. Setup builds the scene and runs Frame 200 times, so measured calls continue from a
 * scene already in motion. Frame places the movers from the shared frame counter, then steps the
 * engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DravikCity.Platform;
using DravikCity.Platform.Physics;

namespace DravikCity.Bench;

/// <summary>One frame with a fixed step over 200 trigger areas and 20 moving volumes that keep entering and leaving them.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private readonly List<SphereCollider> _movers = new();
    private Engine _engine = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        for (var i = 0; i < 200; i++)
        {
            var area = new GameObject("area" + i);
            // Integer division picks the row: i = 47 gives column 7, row 2, so (21, 0, 6).
            area.transform.position = new Vector3(i % 20 * 3f, 0, i / 20 * 3f);
            var volume = area.AddComponent<BoxCollider>();
            volume.size = new Vector3(2, 1, 2);
            volume.isTrigger = true;
            area.AddComponent<ContactCounter>();
        }

        for (var i = 0; i < 20; i++)
        {
            var mover = new GameObject("mover" + i);
            var sphere = mover.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            _movers.Add(sphere);
            mover.AddComponent<ContactCounter>();
        }

        // Two full laps, as the orbit repeats every 100 frames.
        for (var i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _engine.MakeCurrent();
        for (var k = 0; k < _movers.Count; k++)
        {
            // Neighbours are 18 degrees apart: at frame 0, mover 3 stands at 54 degrees on radius
            // 8.
            var angle = (_frame + k * 5) * MathF.Tau / 100f;
            var r = 5f + k;
            _movers[k].transform.position = new Vector3(28 + MathF.Cos(angle) * r, 0, 14 + MathF.Sin(angle) * r);
        }

        _frame++;
        _engine.Step(0.02f);
    }

    private sealed class ContactCounter : Component
    {
        /// <summary>
        /// Stays add one too, so this is not the number of current overlaps.
        /// </summary>
        private int _contacts;

        protected override void OnTriggerEnter(Collider other) => _contacts++;

        protected override void OnTriggerStay(Collider other) => _contacts++;

        protected override void OnTriggerExit(Collider other) => _contacts--;
    }
}
