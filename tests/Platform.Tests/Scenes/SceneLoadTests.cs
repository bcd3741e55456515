using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Scenes;

[Collection("Statics")]
public sealed class SceneLoadTests : IDisposable
{
    private static readonly List<string> Log = new();
    private readonly HeadlessHost _host = new(0.1f);
    private readonly List<(int, string)> _loaded = new();

    public SceneLoadTests()
    {
        Log.Clear();
        Manager.instance = null;
        var scenes = _host.Engine.Scenes;
        scenes.Register(0, "Loading", _ =>
        {
            new GameObject("manager").AddComponent<Manager>();
            new GameObject("loader").AddComponent<Recorder>();
        });
        scenes.Register(1, "World", _ =>
        {
            new GameObject("manager copy").AddComponent<Manager>();
            new GameObject("city").AddComponent<Recorder>();
        });
        scenes.SceneLoaded += (index, name) => _loaded.Add((index, name));
    }

    public void Dispose()
    {
        Manager.instance = null;
        EngineLog.ResetSink();
    }

    /// <summary>A singleton kept across loads; a later copy still wakes, then destroys its own object.</summary>
    private sealed class Manager : Component
    {
        public static Manager? instance;

        protected internal override void Awake()
        {
            Log.Add(name + ".Awake");
            if (instance is not null && instance != this)
            {
                Destroy(gameObject);
                return;
            }

            instance = this;
            DontDestroyOnLoad(gameObject);
        }

        protected internal override void OnEnable() => Log.Add(name + ".OnEnable");

        protected internal override void Start() => Log.Add(name + ".Start");

        protected internal override void OnDestroy() => Log.Add(name + ".OnDestroy");
    }

    private sealed class Recorder : Component
    {
        public Action? OnUpdate;

        protected internal override void Awake() => Log.Add(name + ".Awake");

        protected internal override void Start() => Log.Add(name + ".Start");

        protected internal override void Update()
        {
            Log.Add(name + ".Update");
            OnUpdate?.Invoke();
        }

        protected internal override void LateUpdate() => Log.Add(name + ".LateUpdate");

        protected internal override void OnDisable() => Log.Add(name + ".OnDisable");

        protected internal override void OnDestroy() => Log.Add(name + ".OnDestroy");
    }

    [Fact]
    public void A_load_asked_for_in_a_frame_happens_at_its_end_with_survivors_kept_and_the_duplicate_singleton_gone()
    {
        _host.LoadScene(0);
        _host.Step();
        var manager = Manager.instance!;
        var loader = _host.Engine.FindObjectOfType<Recorder>()!;
        Assert.Equal(0, loader.gameObject.SceneIndex);
        Log.Clear();

        loader.OnUpdate = () =>
        {
            _host.Engine.Scenes.LoadScene(1);
            Assert.Equal(0, _host.Engine.Scenes.ActiveSceneIndex);
        };
        _host.Step();

        Assert.Equal(
            new[]
            {
                "loader.Update", "loader.LateUpdate", "loader.OnDisable", "loader.OnDestroy",
                "manager copy.Awake", "manager copy.OnEnable", "city.Awake", "manager copy.OnDestroy",
            },
            Log);
        Assert.Equal(1, _host.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal("World", _host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(new[] { (0, "Loading"), (1, "World") }, _loaded);
        Assert.True(loader.gameObject.IsDestroyed);
        Assert.Same(manager, Manager.instance);
        Assert.True(manager.IsAlive);
        Assert.Equal(new[] { "manager", "city" }, _host.Engine.RootObjects.Select(g => g.name));

        Log.Clear();
        _host.Step();
        Assert.Equal(new[] { "city.Start", "city.Update", "city.LateUpdate" }, Log);
    }

    [Fact]
    public void Routines_and_invocations_of_the_old_scene_end_with_it_while_a_survivors_go_on()
    {
        _host.LoadScene(0);
        var loader = _host.Engine.FindObjectOfType<Recorder>()!;
        var manager = Manager.instance!;
        var loaderCalls = 0;
        var managerCalls = 0;
        loader.InvokeRepeating(() => loaderCalls++, 0.1f, 0.1f);
        manager.InvokeRepeating(() => managerCalls++, 0.1f, 0.1f);

        _host.Engine.Scenes.LoadScene(1);
        _host.Step(); // the load happens at the end of this frame
        _host.Step(3);

        Assert.Equal(1, loaderCalls);
        Assert.Equal(4, managerCalls);
        Assert.Equal(1, _host.Engine.Invocations.PendingCount);
    }

    [Fact]
    public void An_unknown_build_index_is_logged_and_the_open_scene_stays()
    {
        var errors = new List<string>();
        EngineLog.Sink = (_, m, e) =>
        {
            if (e)
            {
                errors.Add(m);
            }
        };
        _host.LoadScene(0);
        _host.Engine.Scenes.LoadScene(7);
        _host.Step();

        Assert.Equal(0, _host.Engine.Scenes.ActiveSceneIndex);
        Assert.Single(errors);
    }

    [Fact]
    public void Loading_the_same_scene_again_rebuilds_it()
    {
        _host.LoadScene(1);
        var city = _host.Engine.FindObjectOfType<Recorder>()!;
        _host.Engine.Scenes.LoadScene(1);
        _host.Step();

        var again = _host.Engine.FindObjectOfType<Recorder>()!;
        Assert.NotSame(city, again);
        Assert.True(city.gameObject.IsDestroyed);
        Assert.Single(_host.Engine.FindObjectsOfType<Recorder>());
    }
}
