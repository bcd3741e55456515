/*
 * Checks how GameObjects, transforms and components behave as a scene: reparenting, layers,
 * destruction, lookups and survival of a scene load. The host is created with the test class,
 * before any object, and objects then appear in its engine without being registered by the test.
 * Destruction is only requested by Destroy and takes effect when the host steps, so those tests
 * assert both before and after a step.
 */
using System.Numerics;
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Core;

[Collection("Statics")]
public sealed class SceneObjectTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own host. A frame lasts 0.1 seconds, which the delayed destroy below relies on.
    /// </summary>
    private readonly HeadlessHost _host = new(0.1f);

    private sealed class Tagged : Component
    {
        /// <summary>
        /// A count rather than a flag, so that a second OnDestroy would be noticed.
        /// </summary>
        public int DestroyCalls;

        protected internal override void OnDestroy() => DestroyCalls++;
    }

    /// <summary>
    /// Has no behaviour; it gives the lookups a second type to tell apart from Tagged.
    /// </summary>
    private sealed class Other : Component
    {
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.FromEuler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.position = new Vector3(1, 2, 3);

        child.transform.SetParent(parent.transform, worldPositionStays);

        if (worldPositionStays)
        {
            AssertClose(new Vector3(1, 2, 3), child.transform.position);
            // The parent is scaled by 2, so the world scale stays at one only if the child's local
            // scale is adjusted to a half.
            AssertClose(Vector3.One, child.transform.lossyScale);
        }
        else
        {
            // The local values are kept and now read relative to the parent. The steps are (2, 4,
            // 6) after scaling, (6, 4, -2) after the turn and (16, 4, -2) after the move.
            AssertClose(new Vector3(1, 2, 3), child.transform.localPosition);
            // (1, 2, 3) scaled by 2, turned 90 degrees about Y (+Z goes to +X), moved by (10, 0, 0).
            AssertClose(new Vector3(16, 4, -2), child.transform.position);
        }

        // RootObjects lists only objects without a parent, so the child leaves it on attachment
        // and returns after SetParent(null).
        Assert.DoesNotContain(child, _host.Engine.RootObjects);
        child.transform.SetParent(null);
        Assert.Contains(child, _host.Engine.RootObjects);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_child()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);

        // b already hangs below a, so this would close a loop in the hierarchy; it is refused with
        // an exception.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void The_layer_changes_at_run_time_within_0_to_31()
    {
        var go = new GameObject("item") { layer = 7 };
        go.layer = 6;

        Assert.Equal(6, go.layer);
        // 32 is the first value above the range and is rejected rather than clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children_along()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var tagged = child.AddComponent<Tagged>();

        _host.Engine.Destroy(parent);
        // A repeated request while the first is pending must have no further effect; DestroyCalls
        // is expected to be 1 below.
        _host.Engine.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsDestroyPending);
        // Until the frame ends, an object waiting for destruction, with its children, is still
        // found by searches.
        Assert.NotNull(_host.Engine.FindObjectOfType<Tagged>());

        _host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, tagged.DestroyCalls);
        Assert.DoesNotContain(child, _host.Engine.AllObjects);
        Assert.Null(_host.Engine.FindObjectOfType<Tagged>(includeInactive: true));
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_at_the_end_of_the_frame()
    {
        var go = new GameObject("go");
        var tagged = go.AddComponent<Tagged>();
        go.AddComponent<Other>();

        // The argument decides what is destroyed: passing the component removes only that
        // component, and its object lives on with Other.
        tagged.Destroy(tagged);
        Assert.NotNull(go.GetComponent<Tagged>());
        _host.Step();

        Assert.Null(go.GetComponent<Tagged>());
        Assert.NotNull(go.GetComponent<Other>());
        Assert.False(tagged.IsAlive);
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void A_delayed_destroy_follows_game_time()
    {
        var go = new GameObject("go");
        var tagged = go.AddComponent<Tagged>();
        tagged.Destroy(go, 0.5f);

        // Four frames bring game time to 0.4 seconds, short of the 0.5 second delay; the fifth
        // reaches it.
        _host.Step(4);
        Assert.False(go.IsDestroyed);
        _host.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Lookups_search_self_children_parents_and_the_scene_with_or_without_inactive_objects()
    {
        var root = new GameObject("root");
        var rootTag = root.AddComponent<Tagged>();
        var active = new GameObject("active");
        active.transform.SetParent(root.transform);
        var activeTag = active.AddComponent<Tagged>();
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(active.transform);
        var hiddenTag = hidden.AddComponent<Tagged>();
        var hiddenOther = hidden.AddComponent<Other>();
        // Switched off only after its components were added, so the chain is root, active, hidden
        // with just the last one inactive.
        hidden.SetActive(false);

        Assert.Same(rootTag, root.GetComponent<Tagged>());
        // Searches downwards list the object itself first and then its descendants; searches
        // upwards start at the object and end at the root.
        Assert.Equal(new[] { rootTag, activeTag }, root.GetComponentsInChildren<Tagged>());
        Assert.Equal(new[] { rootTag, activeTag, hiddenTag }, root.GetComponentsInChildren<Tagged>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Other>());
        Assert.Same(hiddenOther, root.GetComponentInChildren<Other>(includeInactive: true));

        Assert.Same(activeTag, active.GetComponentInParent<Tagged>());
        Assert.Same(activeTag, hiddenOther.GetComponentInParent<Tagged>()); // the inactive object itself is skipped
        Assert.Same(hiddenTag, hidden.GetComponentInParent<Tagged>(includeInactive: true));
        Assert.Equal(new[] { hiddenTag, activeTag, rootTag }, hidden.GetComponentsInParent<Tagged>(includeInactive: true));

        Assert.Equal(new[] { rootTag, activeTag }, _host.Engine.FindObjectsOfType<Tagged>());
        Assert.Equal(new[] { rootTag, activeTag, hiddenTag }, rootTag.FindObjectsOfType<Tagged>(includeInactive: true));
        Assert.Null(rootTag.FindObjectOfType<Other>());
        Assert.Same(hiddenOther, rootTag.FindObjectOfType<Other>(includeInactive: true));
        Assert.Same(active.transform, root.transform.Find("active"));
        // A transform's Find follows a path of names separated by slashes and also reaches
        // inactive children, unlike the engine's Find by name below.
        Assert.Same(hidden.transform, root.transform.Find("active/hidden"));
        Assert.Null(_host.Engine.Find("hidden"));
    }

    [Fact]
    public void Dont_destroy_on_load_marks_the_root_of_the_object()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var tagged = child.AddComponent<Tagged>();

        // Called for the child, yet the mark lands on the root, whose SceneIndex becomes -1.
        tagged.DontDestroyOnLoad(child);

        Assert.True(root.SurvivesSceneLoad);
        Assert.Equal(-1, root.SceneIndex);
    }

    /// <summary>
    /// Compares by distance because rotation and scaling leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
