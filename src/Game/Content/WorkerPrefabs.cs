using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Content;

/// <summary>The look and numbers of a world's workers, from its layout.</summary>
public sealed class WorkerLayout
{
    /// <summary>Walking speed before upgrades, units per second.</summary>
    public float Speed { get; set; } = 3.2f;

    public float StoppingDistance { get; set; } = 0.2f;

    /// <summary>Bag capacity in items at staff level 1.</summary>
    public int Capacity { get; set; } = 8;

    public float RemoveCD { get; set; } = 0.1f;

    public float CollectDuration { get; set; } = 0.1f;

    /// <summary>Reach of the contact volume around the worker's feet.</summary>
    public float ContactRadius { get; set; } = 0.7f;

    public string Overalls { get; set; } = "#ff8a1f";

    public string Cap { get; set; } = "#ffd23f";
}

/// <summary>The worker, the hireable worker and the spawner, as the scene builder makes them.</summary>
public static class WorkerPrefabs
{
    // Shown only where the pop-up has no text of its own for a hire.
    /// <summary>Radius of a waiting worker's body (its figure is 0.62 wide).</summary>
    public const float HireableBodyRadius = 0.32f;

    private const string HireableName = "Worker";
    private const string HireableAttributes = "Collects and pays for you";
    private const string HireableSprite = "person";

    private static readonly Color DefaultOveralls = new(1f, 0.54f, 0.12f);
    private static readonly Color DefaultCap = new(1f, 0.82f, 0.25f);
    private static readonly Color GaugeBack = new(0.15f, 0.16f, 0.2f);
    private static readonly Color Bubble = new(1f, 1f, 1f);
    private static readonly Color Sausage = new(0.85f, 0.35f, 0.2f);
    private static readonly Color Sweat = new(0.55f, 0.85f, 1f);

    /// <summary>The navigation of the world's ground and its workers' spawner.</summary>
    public static BotManager Workers(WorldLayout layout, List<GroundRect> walkable)
    {
        // Made whether or not the world hires anyone: its pedestrians walk the same surface.
        Navigation(layout, walkable);

        var manager = new GameObject(nameof(BotManager)).AddComponent<BotManager>();
        var worker = layout.Worker;
        manager.botTemplate = () => Worker(worker);
        return manager;
    }

    /// <summary>The one navigation surface of a world's ground, walked by its workers and its pedestrians.</summary>
    public static NavSurface Navigation(WorldLayout layout, List<GroundRect> walkable)
    {
        var nav = new GameObject("Navigation").AddComponent<NavSurface>();
        nav.walkable = walkable;
        nav.bounds = Bounds(layout);
        nav.agentRadius = 0.3f;
        return nav;
    }

    /// <summary>A small figure in overalls and cap with its money stack on its back, its energy gauge and thought bubble.</summary>
    public static DistrictBot Worker(WorkerLayout layout)
    {
        var go = new GameObject("Worker");
        var figure = Figure(go.transform, layout);

        var agent = go.AddComponent<NavAgent>();
        agent.speed = layout.Speed;
        agent.stoppingDistance = layout.StoppingDistance;
        agent.radius = 0.3f;

        var contact = go.AddComponent<SphereCollider>();
        contact.isTrigger = true;
        contact.radius = layout.ContactRadius;
        contact.center = new Vector3(0f, 0.5f, 0f);

        var bagObject = new GameObject("Bag");
        bagObject.transform.SetParent(go.transform, worldPositionStays: false);
        bagObject.transform.localPosition = new Vector3(0f, 0.45f, -0.42f);
        var bag = bagObject.AddComponent<BotBag>();
        bag.defaultCapacity = layout.Capacity;
        bag.capacity = layout.Capacity;
        bag.removeCD = layout.RemoveCD;

        var energy = new GameObject("Energy");
        energy.transform.SetParent(go.transform, worldPositionStays: false);
        energy.transform.localPosition = new Vector3(0f, 1.9f, 0f);
        WorldPrefabs.Part(energy.transform, "Back", Shape.Box, Vector3.Zero, new Vector3(1f, 0.16f, 0.06f), GaugeBack);
        var bar = WorldPrefabs.Part(energy.transform, "Bar", Shape.Box, new Vector3(0f, 0f, -0.02f), new Vector3(0.9f, 0.1f, 0.06f), BotController.GaugeGreen);
        energy.SetActive(false);

        var bubble = new GameObject("Thought bubble");
        bubble.transform.SetParent(go.transform, worldPositionStays: false);
        bubble.transform.localPosition = new Vector3(0.55f, 2.35f, 0f);
        WorldPrefabs.Part(bubble.transform, "Cloud", Shape.Sphere, Vector3.Zero, new Vector3(0.75f, 0.6f, 0.3f), Bubble);
        WorldPrefabs.Part(bubble.transform, "Hot dog", Shape.Capsule, new Vector3(0f, 0f, -0.14f), new Vector3(0.14f, 0.45f, 0.14f), Sausage)
            .transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        WorldPrefabs.Part(bubble.transform, "Puff", Shape.Sphere, new Vector3(-0.3f, -0.4f, 0f), new Vector3(0.18f, 0.18f, 0.18f), Bubble);
        bubble.transform.localScale = Vector3.Zero;

        var sweat = new GameObject("Sweat");
        sweat.transform.SetParent(go.transform, worldPositionStays: false);
        WorldPrefabs.Part(sweat.transform, "Drop", Shape.Sphere, new Vector3(-0.3f, 1.45f, 0.15f), new Vector3(0.1f, 0.14f, 0.1f), Sweat);
        WorldPrefabs.Part(sweat.transform, "Drop", Shape.Sphere, new Vector3(0.3f, 1.5f, 0.1f), new Vector3(0.08f, 0.12f, 0.08f), Sweat);
        sweat.SetActive(false);

        var cameraTarget = new GameObject("Camera target");
        cameraTarget.transform.SetParent(go.transform, worldPositionStays: false);
        cameraTarget.transform.localPosition = new Vector3(0f, 1f, 0f);

        var animator = go.AddComponent<WorkerAnimator>();
        animator.body = figure.transform;

        var bot = go.AddComponent<DistrictBot>();
        bot.bag = bag;
        bot.agent = agent;
        bot.animationController = animator;
        bot.energyUI = energy;
        bot.energyBar = bar.GetComponent<Renderable>();
        bot.thoughtBubble = bubble.transform;
        bot.exhaustSweatParticle = sweat;
        bot.cameraTarget = cameraTarget.transform;
        bot.defaultCollectDuration = layout.CollectDuration;
        return bot;
    }

    /// <summary>A worker waiting at a spawn point with a sign over its head; the player hires it by standing by it.</summary>
    public static HireableBot Hireable(GameObject spawnPoint, int id, WorkerLayout layout)
    {
        spawnPoint.AddComponent<HireableSpawnPoint>();
        var go = new GameObject("Hireable worker " + id);
        go.transform.SetParent(spawnPoint.transform, worldPositionStays: false);
        Figure(go.transform, layout);
        WorldPrefabs.Part(go.transform, "Ring", Shape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(1.6f, 0.03f, 1.6f),
            LayoutMath.ColorOf(layout.Cap, DefaultCap));

        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.6f, 2f, 1.6f);
        trigger.center = new Vector3(0f, 1f, 0f);

        // The waiting worker's own body: the avatar stops at it (well inside the ring that offers the hire) instead of
        // standing in it, and people walking by go round it.
        var body = go.AddComponent<CapsuleCollider>();
        body.radius = HireableBodyRadius;
        body.height = 1.5f;
        body.center = new Vector3(0f, 0.75f, 0f);
        go.AddComponent<NavObstacle>().radius = HireableBodyRadius;

        var caption = new GameObject("Caption");
        caption.transform.SetParent(go.transform, worldPositionStays: false);
        caption.transform.localPosition = new Vector3(0f, 2.1f, 0f);
        var text = caption.AddComponent<WorldText>();
        text.Size = 0.55f;

        var hireable = go.AddComponent<HireableBot>();
        hireable.hireableId = id;
        hireable.label = text;
        hireable.collectableProperties = new CollectableProperties
        {
            type = CollectableType.hireable,
            Name = HireableName,
            Attributes = HireableAttributes,
            sprite = HireableSprite,
        };
        return hireable;
    }

    // A small figure in overalls and a cap with a brim: the workers' own look, apart from the avatar and the people.
    private static GameObject Figure(Transform parent, WorkerLayout layout)
    {
        var overalls = LayoutMath.ColorOf(layout.Overalls, DefaultOveralls);
        var capColor = LayoutMath.ColorOf(layout.Cap, DefaultCap);
        var figure = new GameObject("Figure");
        figure.transform.SetParent(parent, worldPositionStays: false);
        var body = WorldPrefabs.Part(figure.transform, "Body", Shape.Capsule, new Vector3(0f, 0.55f, 0f), new Vector3(0.62f, 1.05f, 0.62f), overalls);
        body.GetComponent<Renderable>()!.CastsBlobShadow = true;
        WorldPrefabs.Part(figure.transform, "Head", Shape.Sphere, new Vector3(0f, 1.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), WorldPrefabs.SkinColor);
        WorldPrefabs.Part(figure.transform, "Cap", Shape.Cylinder, new Vector3(0f, 1.46f, 0f), new Vector3(0.52f, 0.14f, 0.52f), capColor);
        WorldPrefabs.Part(figure.transform, "Brim", Shape.Box, new Vector3(0f, 1.41f, 0.26f), new Vector3(0.4f, 0.04f, 0.22f), capColor);
        return figure;
    }

    private static GroundRect Bounds(WorldLayout layout)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var d in layout.Districts)
        {
            var r = LayoutMath.Rect(d.Lot);
            minX = MathF.Min(minX, r.MinX);
            minZ = MathF.Min(minZ, r.MinZ);
            maxX = MathF.Max(maxX, r.MaxX);
            maxZ = MathF.Max(maxZ, r.MaxZ);
            foreach (var w in d.Walkable)
            {
                var wr = LayoutMath.Rect(w);
                minX = MathF.Min(minX, wr.MinX);
                minZ = MathF.Min(minZ, wr.MinZ);
                maxX = MathF.Max(maxX, wr.MaxX);
                maxZ = MathF.Max(maxZ, wr.MaxZ);
            }
        }

        return minX > maxX ? new GroundRect(-10f, -10f, 10f, 10f) : new GroundRect(minX - 1f, minZ - 1f, maxX + 1f, maxZ + 1f);
    }
}
