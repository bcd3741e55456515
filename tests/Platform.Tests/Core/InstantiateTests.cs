/*
 * Checks what Instantiate makes of a template hierarchy: references into the template point into
 * the copy, references to outside objects are shared, serialisable data is cloned, and runtime
 * state starts afresh. MakeTemplate builds the template in a build scope and returns it with its
 * Item and an outside object; tests copy the object or the component, then compare the two sides
 * by identity and value. Further tests cover when a copy wakes, where it is placed and its entry
 * into the physics world.
 */
using System.Numerics;
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Core;

[Collection("Statics")]
public sealed class InstantiateTests
{
    /// <summary>
    /// Objects created below without naming an engine belong to this host's engine, so it has to
    /// exist before them.
    /// </summary>
    private readonly HeadlessHost _host = new();

    [Serializable]
    public sealed class Record
    {
        public int Level;
        public List<int> Values = new();
        /// <summary>
        /// Pointing at itself makes a cycle, so copying has to remember which records it has
        /// already copied or it would never end.
        /// </summary>
        public Record? Self;
    }

    /// <summary>
    /// Without the Serializable attribute an instance is not cloned: template and copy hold the
    /// same one.
    /// </summary>
    public sealed class Shared
    {
        public int Uses;
    }

    private sealed class Item : Component
    {
        public int amount = 100;
        public GameObject? look;
        public Transform? target;
        public Item? sibling;
        public GameObject? outside;
        public List<GameObject> looks = new();
        public Transform[] points = Array.Empty<Transform>();
        public Record record = new();
        public Record? sameRecord;
        public Shared? shared;
        /// <summary>
        /// Dictionaries are not carried over; the copy keeps the empty one from its own field
        /// initialiser.
        /// </summary>
        public Dictionary<int, int> cache = new();
        [NonSerialized]
        public int runtimeCounter;
        public event Action? Changed;
        /// <summary>
        /// Left out of copying, so a value in the copy can only come from its own Awake and not
        /// from the template.
        /// </summary>
        [NonSerialized]
        public string? LookSeenInAwake;

        public bool HasListeners => Changed is not null;

        /// <summary>
        /// Records the name of the look object and its parent as they stand on waking.
        /// "look/money(Clone)" shows that the reference already leads into the copy and that the
        /// copy has its name.
        /// </summary>
        protected internal override void Awake() => LookSeenInAwake = look?.name + "/" + look?.transform.parent?.gameObject.name;
    }

    private sealed class Marker : Component
    {
        public Item? owner;
    }

    private (GameObject Template, Item Item, GameObject Outside) MakeTemplate()
    {
        var outside = new GameObject("outside");
        GameObject template;
        Item item;
        using (_host.Engine.BeginBuild())
        {
            template = new GameObject("money") { layer = 7 };
            template.transform.localScale = new Vector3(2, 2, 2);
            var look = new GameObject("look");
            look.transform.SetParent(template.transform, worldPositionStays: false);
            look.transform.localPosition = new Vector3(0, 1, 0);
            var hidden = new GameObject("hidden");
            // An inactive branch tests that copying also reaches switched-off children, remaps
            // references to and from them, and keeps them inactive.
            hidden.SetActive(false);
            hidden.transform.SetParent(template.transform, worldPositionStays: false);
            hidden.AddComponent<Marker>();

            item = template.AddComponent<Item>();
            item.amount = 250;
            item.look = look;
            item.target = hidden.transform;
            item.sibling = item;
            item.outside = outside;
            item.looks.Add(look);
            // The list mixes an inside and an outside object, so each element has to be judged on
            // its own.
            item.looks.Add(outside);
            item.points = new[] { look.transform, outside.transform };
            item.record.Level = 3;
            item.record.Values.Add(9);
            item.record.Self = item.record;
            item.sameRecord = item.record;
            item.shared = new Shared();
            item.cache[1] = 1;
            // The counter, the cache entry and the listener differ from a fresh Item, so any of
            // them carried over would show in the copy.
            item.runtimeCounter = 42;
            item.Changed += () => { };
            hidden.GetComponent<Marker>()!.owner = item;
        }

        return (template, item, outside);
    }

    [Fact]
    public void A_copy_points_inside_itself_and_shares_what_lies_outside()
    {
        var (template, item, outside) = MakeTemplate();

        var copy = _host.Engine.Instantiate(template);
        var c = copy.GetComponent<Item>()!;

        Assert.Equal("money(Clone)", copy.name);
        Assert.Equal(7, copy.layer);
        Assert.Equal(250, c.amount);
        Assert.NotSame(item.look, c.look);
        Assert.Same(copy.transform.Find("look")!.gameObject, c.look);
        Assert.Same(copy.transform.Find("hidden"), c.target);
        Assert.Same(c, c.sibling);
        Assert.Same(outside, c.outside);
        Assert.Same(c, copy.GetComponentInChildren<Marker>(includeInactive: true)!.owner);
        Assert.False(copy.transform.Find("hidden")!.gameObject.activeSelf);
    }

    [Fact]
    public void Lists_arrays_and_records_are_copied_while_runtime_state_and_listeners_are_not()
    {
        var (template, item, outside) = MakeTemplate();

        // Copying a component copies its whole object and returns the matching component of the
        // copy.
        var c = _host.Engine.Instantiate(item);

        Assert.NotSame(item.looks, c.looks);
        Assert.Equal(new[] { c.look!, outside }, c.looks);
        Assert.Equal(new[] { c.look!.transform, outside.transform }, c.points);
        Assert.NotSame(item.record, c.record);
        Assert.Equal(3, c.record.Level);
        Assert.NotSame(item.record.Values, c.record.Values);
        Assert.Same(c.record, c.record.Self);
        // Two fields that held one record must again hold one record, not two equal clones.
        Assert.Same(c.record, c.sameRecord);
        Assert.Same(item.shared, c.shared);
        Assert.NotSame(item.cache, c.cache);
        Assert.Empty(c.cache);
        Assert.Equal(0, c.runtimeCounter);
        Assert.False(c.HasListeners);

        // Changes to the copy must not reach the template, which still has two looks and level 3.
        c.looks.Clear();
        c.record.Level = 8;
        Assert.Equal(2, item.looks.Count);
        Assert.Equal(3, item.record.Level);
    }

    [Fact]
    public void The_copy_wakes_after_its_references_are_remapped_and_a_copy_under_an_inactive_parent_sleeps()
    {
        var (template, item, _) = MakeTemplate();
        var c = _host.Engine.Instantiate(item);
        Assert.Equal("look/money(Clone)", c.LookSeenInAwake);

        var parked = new GameObject("parked");
        parked.SetActive(false);
        var sleeping = _host.Engine.Instantiate(item, parked.transform);
        // Awake waits until the object is active in its hierarchy, so it runs only when the parent
        // is switched on.
        Assert.Null(sleeping.LookSeenInAwake);
        parked.SetActive(true);
        Assert.Equal("look/money(Clone)", sleeping.LookSeenInAwake);
    }

    [Fact]
    public void Placement_follows_the_parent_or_the_given_world_pose()
    {
        var (template, _, _) = MakeTemplate();
        template.transform.position = new Vector3(5, 0, 0);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 10, 0);

        var underParent = _host.Engine.Instantiate(template, parent.transform);
        var atRoot = _host.Engine.Instantiate(template);
        var placed = _host.Engine.Instantiate(template, new Vector3(1, 2, 3), MathX.FromEuler(0, 90, 0), parent.transform);

        Assert.Same(parent.transform, underParent.transform.parent);
        // Without a given pose the template's local position is kept under the new parent: (0, 10,
        // 0) plus (5, 0, 0). A given pose is in world space, so for the third copy the parent's
        // position does not count.
        AssertClose(new Vector3(5, 10, 0), underParent.transform.position);
        Assert.Null(atRoot.transform.parent);
        AssertClose(new Vector3(5, 0, 0), atRoot.transform.position);
        AssertClose(new Vector3(2, 2, 2), atRoot.transform.localScale);
        AssertClose(new Vector3(1, 2, 3), placed.transform.position);
        AssertClose(new Vector3(0, 90, 0), placed.transform.eulerAngles);
        // The child's local offset of 1 up is doubled by the root's scale of 2, giving Y 2 + 2 =
        // 4. The turn about the vertical axis does not move it.
        AssertClose(new Vector3(1, 4, 3), placed.transform.Find("look")!.position, 1e-4f);
    }

    [Fact]
    public void A_copy_of_a_live_trigger_volume_joins_the_physics_world_on_its_own()
    {
        var template = new GameObject("pad") { layer = 8 };
        var volume = template.AddComponent<DravikCity.Platform.Physics.SphereCollider>();
        volume.radius = 0.5f;
        volume.isTrigger = true;
        // Stepping first makes the template live in the physics world, so the copy is taken from a
        // volume already in use.
        _host.Step();

        var copy = _host.Engine.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The template's 0.5 sphere lies 10 units away, so the only volume this query can meet is
        // the copy's.
        var found = DravikCity.Platform.Physics.Physics.OverlapSphere(new Vector3(10, 0, 0), 0.1f);

        Assert.Equal(0.5f, copy.GetComponent<DravikCity.Platform.Physics.SphereCollider>()!.radius);
        Assert.True(copy.GetComponent<DravikCity.Platform.Physics.SphereCollider>()!.isTrigger);
        Assert.Single(found);
        Assert.Same(copy, found[0].gameObject);
    }

    [Fact]
    public void Component_helpers_copy_with_the_owning_engine()
    {
        var (template, item, _) = MakeTemplate();
        // No engine is passed: the helper uses that of the component it is called on.
        var copy = item.Instantiate(template);

        Assert.Same(_host.Engine, copy.Engine);
        Assert.Contains(copy, _host.Engine.RootObjects);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
