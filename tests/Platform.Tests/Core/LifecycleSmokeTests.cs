/*
 * Takes one object through its whole life, from a build scope through two frames to its
 * destruction, and compares the complete list of callbacks its Recorder collected.
 */
namespace DravikCity.Platform.Tests.Core;

[Collection("Statics")]
public sealed class LifecycleSmokeTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_built_object_wakes_at_the_end_of_the_build_and_runs_its_frame_callbacks_in_order()
    {
        var engine = new Engine();
        Recorder r;
        using (engine.BeginBuild())
        {
            r = new GameObject("a").AddComponent<Recorder>();
            // Adding the component inside the scope runs no callback yet; Awake and OnEnable come
            // when the scope closes.
            Assert.Empty(r.Calls);
        }

        engine.Step(0.02f);
        engine.Destroy(r.gameObject);
        // A zero delta adds no fixed step, so this frame contributes only Update and LateUpdate.
        // The pending destruction is carried out at its end, which puts OnDisable and OnDestroy
        // last.
        engine.Step(0f);

        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" },
            r.Calls);
        Assert.True(r.gameObject.IsDestroyed);
    }
}
