/*
 * Checks the order in which the engine calls component callbacks through builds, frames, switching
 * on and off, destruction and quit. A test creates a HeadlessHost, then objects whose recorder
 * components append to a list, steps the host and compares the list with an expected sequence. The
 * host comes first because a GameObject is constructed without being given an engine, yet the
 * host's steps run it. Hooks on Recorder let a test act from inside a callback, so that nested
 * effects show up in the same list.
 */
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Core;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters here
/// because a test replaces the static EngineLog.Sink.
/// </summary>
[Collection("Statics")]
public sealed class LifecycleOrderTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the test class after each test case, so a sink installed by one test does not
    /// collect the messages of the next.
    /// </summary>
    public void Dispose() => EngineLog.ResetSink();

    /// <summary>Writes "name.Callback" into a shared log and runs optional hooks.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the component is added, because Awake already writes to it; Make does
        /// this in the object initializer.
        /// </summary>
        public List<string> Log = null!;
        /// <summary>
        /// The hooks run after the callback has logged itself, so whatever a hook triggers is
        /// listed behind the callback that caused it. A null hook is skipped.
        /// </summary>
        public Action<Recorder>? OnAwake;
        public Action<Recorder>? OnStart;
        public Action<Recorder>? OnUpdate;
        /// <summary>
        /// Holds the value Setting had when Awake ran, which shows whether the builder's assignment
        /// came before or after Awake.
        /// </summary>
        public string? SeenInAwake;
        public string Setting = "default";

        private void Add(string callback) => Log.Add(gameObject.name + "." + callback);

        protected internal override void Awake()
        {
            Add("Awake");
            SeenInAwake = Setting;
            OnAwake?.Invoke(this);
        }

        protected internal override void OnEnable() => Add("OnEnable");

        protected internal override void Start()
        {
            Add("Start");
            OnStart?.Invoke(this);
        }

        protected internal override void Update()
        {
            Add("Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Add("LateUpdate");

        protected internal override void OnDisable() => Add("OnDisable");

        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// Sets the active state before adding the component, so a recorder made with active: false has
    /// not woken when this returns. Hooks are assigned on the returned recorder, so OnAwake is
    /// useful only while Awake is still held back, as inside a build scope.
    /// </summary>
    private static Recorder Make(string name, List<string> log, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        var r = new Recorder { Log = log };
        go.AddComponent(r);
        return r;
    }

    /// <summary>
    /// Both orders of ReplayStart and SetActive must give the same log. Awake is missing because it
    /// ran in the first step, Start appears once in the next frame, and the frame after that has
    /// only Update and LateUpdate.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replayed_start_runs_once_more_when_the_object_is_next_switched_on(bool offWhileReplayed)
    {
        var host = new HeadlessHost(0.01f);
        var log = new List<string>();
        var a = Make("A", log);
        host.Step();
        a.gameObject.SetActive(false);
        // Drops the callbacks of the first frame and of switching off, so the comparison covers
        // only what follows.
        log.Clear();

        if (offWhileReplayed)
        {
            a.ReplayStart();
            a.gameObject.SetActive(true);
        }
        else
        {
            a.gameObject.SetActive(true);
            a.ReplayStart();
        }

        host.Step();
        host.Step();
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], log);
    }

    /// <summary>
    /// Each name has to match a case label in the test below; an unknown one ends in the default
    /// branch and throws.
    /// </summary>
    public static TheoryData<string> Scenarios => new()
    {
        "built scene", "switched on during Awake", "SetActive during Start", "destroy during Update",
        "disabled component", "created during Update",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_the_engine_order(string scenario)
    {
        var host = new HeadlessHost(0.01f); // below the fixed step: no fixed steps in these frames
        var log = new List<string>();
        string[] expected;
        switch (scenario)
        {
            case "built scene":
            {
                Recorder b;
                // Awake waits until this scope is disposed, so fields assigned after Make, such as
                // Setting, are in place when it runs.
                using (host.Engine.BeginBuild())
                {
                    Make("A", log);
                    b = Make("B", log);
                    b.Setting = "set by builder";
                    Assert.Empty(log);
                }

                Assert.Equal("set by builder", b.SeenInAwake);
                host.Step();
                // Awake and OnEnable run as a pair per object, while Start, Update and LateUpdate
                // each pass over both objects before the next phase begins.
                expected = ["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"];
                break;
            }

            case "switched on during Awake":
            {
                using (host.Engine.BeginBuild())
                {
                    var c = Make("C", log, active: false);
                    // The hook can be attached after Make because A has not woken yet. When it
                    // runs, C wakes and is enabled at once, before A reaches its own OnEnable.
                    Make("A", log).OnAwake = _ => c.gameObject.SetActive(true);
                    Make("B", log);
                }

                host.Step();

                // C woke inside A's creation and was enabled first, so it gets its first frame first.
                expected = ["A.Awake", "C.Awake", "C.OnEnable", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Start", "A.Start", "B.Start", "C.Update", "A.Update", "B.Update", "C.LateUpdate", "A.LateUpdate", "B.LateUpdate"];
                break;
            }

            case "SetActive during Start":
            {
                var c = Make("C", log, active: false);
                Make("A", log).OnStart = _ => c.gameObject.SetActive(true);
                host.Step();
                // C was created first but enabled second, so it follows A in Update. It still gets
                // its Start in the same frame, ahead of the first Update.
                expected = ["A.Awake", "A.OnEnable", "A.Start", "C.Awake", "C.OnEnable", "C.Start", "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate"];
                break;
            }

            case "destroy during Update":
            {
                var b = Make("B", log);
                var a = Make("A", log);
                // B has already had its Update when A asks for its destruction. B therefore still
                // gets LateUpdate, then OnDisable and OnDestroy at the end of that frame, and the
                // second frame runs A alone.
                a.OnUpdate = self => self.Destroy(b.gameObject);
                host.Step();
                Assert.True(b.gameObject.IsDestroyed);
                host.Step();
                expected = ["B.Awake", "B.OnEnable", "A.Awake", "A.OnEnable", "B.Start", "A.Start", "B.Update", "A.Update", "B.LateUpdate", "A.LateUpdate", "B.OnDisable", "B.OnDestroy", "A.Update", "A.LateUpdate"];
                break;
            }

            case "disabled component":
            {
                var go = new GameObject("D");
                var d = new Recorder { Log = log };
                // Being disabled does not hold back Awake, only OnEnable, Start and the frame
                // callbacks. The first step therefore adds nothing, and the rest follows once
                // enabled is set.
                d.enabled = false;
                go.AddComponent(d);
                host.Step();
                d.enabled = true;
                host.Step();
                expected = ["D.Awake", "D.OnEnable", "D.Start", "D.Update", "D.LateUpdate"];
                break;
            }

            case "created during Update":
            {
                // Limits the hook to one creation; without it A would make another N in its second
                // Update.
                var made = false;
                Make("A", log).OnUpdate = _ =>
                {
                    if (!made)
                    {
                        made = true;
                        Make("N", log);
                    }
                };
                host.Step(2);
                // N is started in the frame that created it and joins that frame's LateUpdate, but
                // its first Update comes in the second frame.
                expected = ["A.Awake", "A.OnEnable", "A.Start", "A.Update", "N.Awake", "N.OnEnable", "N.Start", "A.LateUpdate", "N.LateUpdate", "A.Update", "N.Update", "A.LateUpdate", "N.LateUpdate"];
                break;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(scenario));
        }

        Assert.Equal(expected, log);
    }

    [Fact]
    public void Start_runs_before_the_first_fixed_step_and_fixed_steps_come_before_the_frame()
    {
        // One frame of 0.02 seconds holds exactly one fixed step, so a single Step produces one
        // FixedUpdate.
        var host = new HeadlessHost(0.02f);
        var log = new List<string>();
        new GameObject("F").AddComponent(new FixedRecorder { Log = log });
        host.Step();

        Assert.Equal(new[] { "Start", "FixedUpdate", "Update" }, log);
    }

    private sealed class FixedRecorder : Component
    {
        public List<string> Log = null!;

        protected internal override void Start() => Log.Add("Start");

        protected internal override void FixedUpdate() => Log.Add("FixedUpdate");

        protected internal override void Update() => Log.Add("Update");
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_first_switched_on()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        using (host.Engine.BeginBuild())
        {
            Make("I", log, active: false);
        }

        host.Step(3);
        Assert.Empty(log);

        host.Engine.Find("I"); // inactive objects are not found by name
        // The search needs includeInactive to reach the object. SetActive then runs Awake and
        // OnEnable before it returns, so no further step is needed.
        host.Engine.FindObjectOfType<Recorder>(includeInactive: true)!.gameObject.SetActive(true);
        Assert.Equal(new[] { "I.Awake", "I.OnEnable" }, log);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        EngineLog.Sink = (_, message, isError) =>
        {
            if (isError)
            {
                errors.Add(message);
            }
        };
        var host = new HeadlessHost();
        var log = new List<string>();
        Make("A", log).OnUpdate = _ => throw new InvalidOperationException("boom");
        Make("B", log).OnStart = _ => throw new InvalidOperationException("bang");
        host.Step(2);

        Assert.Equal(2, log.Count(s => s == "B.Update"));
        // A throws in both Updates and B throws in its only Start, which makes 2 + 1 = 3. The
        // failed Start is not repeated and does not stop B's Updates.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("A (Recorder)", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components_and_quit_destroys_everything()
    {
        var host = new HeadlessHost();
        var app = new GameObject("app").AddComponent<AppRecorder>();
        host.Step();
        host.Engine.SendApplicationPause(true);
        host.Engine.SendApplicationFocus(false);
        // Quit sends the quit callback first and completes disabling and destroying before it
        // returns; no step follows it here.
        host.Engine.Quit();

        Assert.Equal(new[] { "pause True", "focus False", "quit", "disable", "destroy" }, app.Log);
        Assert.True(app.gameObject.IsDestroyed);
        Assert.Empty(host.Engine.AllObjects);
    }

    private sealed class AppRecorder : Component
    {
        public readonly List<string> Log = new();

        protected internal override void OnApplicationPause(bool paused) => Log.Add("pause " + paused);

        protected internal override void OnApplicationFocus(bool focused) => Log.Add("focus " + focused);

        protected internal override void OnApplicationQuit() => Log.Add("quit");

        protected internal override void OnDisable() => Log.Add("disable");

        protected internal override void OnDestroy() => Log.Add("destroy");
    }
}
