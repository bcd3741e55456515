using System.Collections;
using BenchmarkDotNet.Attributes;
using DravikCity.Platform;
using System.Numerics;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Routines;
using DravikCity.Platform.Tweens;

namespace DravikCity.Bench;

/// <summary>
/// Whole frames of the headless engine. Each benchmark method is one scenario: its set-up builds the scene once, then
/// every invocation steps <see cref="FramesPerInvoke"/> frames, so the report reads per frame. The memory diagnoser
/// must show 0 B allocated for every scenario in steady state.
/// </summary>
/// <remarks>
/// To add a scenario: write a builder in <see cref="FrameScenarios"/>, then a <c>[GlobalSetup(Target = ...)]</c>
/// method that calls <see cref="Setup"/> with it and a <c>[Benchmark(OperationsPerInvoke = FramesPerInvoke)]</c>
/// method that calls <see cref="StepFrames"/>.
/// </remarks>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int FramesPerInvoke = 100;
    private const int WarmUpFrames = 120;

    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(UpdatingComponents))]
    public void SetupUpdatingComponents() => Setup(e => FrameScenarios.UpdatingComponents(e, 1000));

    /// <summary>1,000 objects, each with a component that runs every frame, fixed step and late frame.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void UpdatingComponents() => StepFrames();

    [GlobalSetup(Target = nameof(RoutinesAndInvocations))]
    public void SetupRoutinesAndInvocations() => Setup(e => FrameScenarios.RoutinesAndInvocations(e, 1000));

    /// <summary>1,000 objects each running a routine with every kind of wait, plus a repeating invocation.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void RoutinesAndInvocations() => StepFrames();

    [GlobalSetup(Target = nameof(BusyScene))]
    public void SetupBusyScene() => Setup(e => FrameScenarios.BusyScene(e, 1000, 200, 200));

    /// <summary>1,000 updating objects, 200 looping tweens and 200 trigger volumes crossed by 20 moving volumes.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void BusyScene() => StepFrames();

    [GlobalCleanup]
    public void Cleanup() => _host.Engine.Quit();

    /// <summary>Builds a scenario's scene in a fresh engine and runs it into its steady state.</summary>
    public void Setup(Action<Engine> build)
    {
        _host = new HeadlessHost(1f / 60f);
        using (_host.Engine.BeginBuild())
        {
            build(_host.Engine);
        }

        _host.Step(WarmUpFrames);
    }

    public void StepFrames() => _host.Step(FramesPerInvoke);
}

/// <summary>Scene builders of the frame benchmark, one per scenario.</summary>
public static class FrameScenarios
{
    public static void UpdatingComponents(Engine engine, int count)
    {
        for (var i = 0; i < count; i++)
        {
            new GameObject("spinner", engine).AddComponent<Spinner>();
        }
    }

    public static void RoutinesAndInvocations(Engine engine, int count)
    {
        for (var i = 0; i < count; i++)
        {
            new GameObject("busy", engine).AddComponent<Busy>();
        }
    }

    /// <summary>The reference scene: many updaters, running tweens and trigger volumes at once.</summary>
    public static void BusyScene(Engine engine, int updaters, int tweens, int triggers)
    {
        UpdatingComponents(engine, updaters);
        for (var i = 0; i < tweens; i++)
        {
            var go = new GameObject("tweened", engine);
            go.transform.position = new Vector3(i % 20, 0, i / 20);
            go.transform.TweenMoveY(2f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        for (var i = 0; i < triggers; i++)
        {
            var area = new GameObject("area", engine);
            area.transform.position = new Vector3(i % 20 * 3f, 0, i / 20 * 3f);
            var volume = area.AddComponent<BoxCollider>();
            volume.size = new Vector3(2, 1, 2);
            volume.isTrigger = true;
            area.AddComponent<ContactCounter>();
        }

        for (var k = 0; k < 20; k++)
        {
            var mover = new GameObject("mover", engine);
            mover.AddComponent<SphereCollider>().isTrigger = true;
            mover.AddComponent<ContactCounter>();
            mover.AddComponent<Orbiter>().Index = k;
        }
    }

    private sealed class ContactCounter : Component
    {
        private int _contacts;

        protected override void OnTriggerEnter(Collider other) => _contacts++;

        protected override void OnTriggerStay(Collider other) => _contacts++;

        protected override void OnTriggerExit(Collider other) => _contacts--;
    }

    /// <summary>Circles through the trigger grid so contacts keep beginning and ending.</summary>
    private sealed class Orbiter : Component
    {
        public int Index;

        protected override void FixedUpdate()
        {
            var angle = (Time.frameCount + Index * 5) * MathF.Tau / 100f;
            var r = 5f + Index;
            transform.position = new Vector3(28 + MathF.Cos(angle) * r, 0, 14 + MathF.Sin(angle) * r);
        }
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update() => _angle += Time.deltaTime * 90f;

        protected override void FixedUpdate() => _angle -= Time.fixedDeltaTime;

        protected override void LateUpdate() => transform.localRotation = MathX.FromEuler(0, _angle, 0);
    }

    private sealed class Busy : Component
    {
        private static readonly WaitForSeconds Pause = new(0.05f);
        private static readonly WaitForSecondsRealtime RealPause = new(0.05f);
        private readonly WaitUntil _even;
        private int _ticks;

        public Busy() => _even = new WaitUntil(() => Time.frameCount % 2 == 0);

        protected override void Start()
        {
            StartCoroutine(Loop());
            InvokeRepeating(Tick, 0.1f, 0.1f);
        }

        private void Tick() => _ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
                yield return RealPause;
                yield return _even;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
