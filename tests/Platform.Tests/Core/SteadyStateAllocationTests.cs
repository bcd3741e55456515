/*
 * Measures the bytes allocated while 1000 objects update, with coroutines and repeating
 * invocations on some of them. The scene is built in one scope and stepped until it has settled,
 * then the thread's allocation counter is read before and after another 100 frames.
 */
using System.Collections;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Routines;

namespace DravikCity.Platform.Tests.Core;

/// <summary>The steady-state frame allocates nothing; this checks bytes allocated, not time.</summary>
[Collection("Statics")]
public sealed class SteadyStateAllocationTests
{
    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void Update() => Angle += Time.deltaTime;

        protected internal override void FixedUpdate() => Angle -= Time.fixedDeltaTime * 0.5f;

        protected internal override void LateUpdate() => transform.localRotation = MathX.FromEuler(0, Angle, 0);
    }

    private sealed class Busy : Component
    {
        /// <summary>
        /// One shared instance is yielded again and again; creating a wait inside Loop would itself
        /// allocate and spoil the measurement.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.05f);
        private readonly WaitUntil _even;
        public int Ticks;

        /// <summary>
        /// The condition's delegate is created once per component here, not on each pass of the
        /// loop.
        /// </summary>
        public Busy() => _even = new WaitUntil(() => Time.frameCount % 2 == 0);

        protected internal override void Start()
        {
            StartCoroutine(Loop());
            InvokeRepeating(Tick, 0.1f, 0.1f);
        }

        private void Tick() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
                yield return _even;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    [Fact]
    public void A_thousand_updating_objects_with_routines_and_invocations_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost(1f / 60f);
        using (host.Engine.BeginBuild())
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject("obj");
                go.AddComponent<Spinner>();
                // Gives every tenth object a Busy component, 100 in total.
                if (i % 10 == 0)
                {
                    go.AddComponent<Busy>();
                }
            }
        }

        // Two seconds of frames let one-time allocations, such as starting the routines, happen
        // before the first reading.
        host.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the repeating invocation really ran, since a scene doing nothing would also
        // allocate nothing.
        Assert.True(host.Engine.FindObjectOfType<Busy>()!.Ticks > 0);
    }
}
