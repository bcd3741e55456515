using System.Collections;
using BenchmarkDotNet.Attributes;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;

namespace DravikCity.Bench;

/// <summary>
/// Whole frames of the headless engine. Each benchmark method is one scenario: its set-up builds the scene once, then
/// every invocation steps <see cref="FramesPerInvoke"/> frames, so the report reads per frame. The memory diagnoser
/// must show 0 B allocated for every scenario in steady state.
/// </summary>
/// <remarks>
/// To add a scenario: write a builder in <see cref="FrameScenarios"/>, then a <c>[GlobalSetup(Target = ...)]</c>
/// method that calls <see cref="Setup"/> with it and a <c>[Benchmark(OperationsPerInvoke = FramesPerInvoke)]</c>
/// method that calls <see cref="StepFrames"/>. Slots are left below for the tween and trigger scenarios.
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

    // Slot: 200 running tweens (FrameScenarios.Tweens, to be written with the tween system).
    // [GlobalSetup(Target = nameof(Tweens200))] public void SetupTweens200() => Setup(e => FrameScenarios.Tweens(e, 200));
    // [Benchmark(OperationsPerInvoke = FramesPerInvoke)] public void Tweens200() => StepFrames();

    // Slot: 200 trigger volumes with a moving avatar (FrameScenarios.Triggers, to be written with the physics).
    // [GlobalSetup(Target = nameof(Triggers200))] public void SetupTriggers200() => Setup(e => FrameScenarios.Triggers(e, 200));
    // [Benchmark(OperationsPerInvoke = FramesPerInvoke)] public void Triggers200() => StepFrames();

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
