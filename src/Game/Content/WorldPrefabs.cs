using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Input;
using DravikCity.Platform.Movement;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Content;

/// <summary>
/// The world's prefabs as factory methods: buildings with their pay areas and piles, the avatar with its stacks,
/// pedestrians, expansion segments, pads, trees, lamps, roads and ground. Everything is built from primitives so that
/// it reads at a glance: pastel lots, grey roads, boxes with roofs in the district's colour.
/// </summary>
public static class WorldPrefabs
{
    public static readonly Color RoadColor = new(0.42f, 0.44f, 0.49f);
    public static readonly Color TrunkColor = new(0.55f, 0.38f, 0.25f);
    public static readonly Color LampPostColor = new(0.33f, 0.36f, 0.43f);
    public static readonly Color LampColor = new(1f, 0.95f, 0.7f);
    public static readonly Color DoorColor = new(0.3f, 0.24f, 0.22f);
    public static readonly Color SkinColor = new(1f, 0.82f, 0.66f);

    /// <summary>The avatar's shirt when its layout names none.</summary>
    public static readonly Color DefaultShirt = new(0.25f, 0.55f, 0.95f);
    public static readonly Color SummerShirt = new(1f, 0.55f, 0.35f);
    public static readonly Color StrawColor = new(0.95f, 0.85f, 0.55f);
    public static readonly Color BorderColor = new(1f, 0.8f, 0.22f);
    public static readonly Color UpgradePadColor = new(0.35f, 0.6f, 0.98f);
    public static readonly Color UpgradePadFillColor = new(1f, 1f, 1f);
    public static readonly Color ExchangeColor = new(0.45f, 0.85f, 0.98f);
    public static readonly Color LockedGround = new(0.72f, 0.75f, 0.72f);
    /// <summary>Height of a gable roof's ridge as a share of the building's width.</summary>
    public const float GableRise = 0.3f;

    public static readonly Color PileColor = new(0.55f, 0.6f, 0.66f);

    private static readonly Color[] Shirts =
    {
        new(0.95f, 0.45f, 0.4f), new(0.4f, 0.7f, 0.95f), new(0.98f, 0.8f, 0.35f), new(0.6f, 0.85f, 0.5f),
        new(0.75f, 0.55f, 0.9f), new(0.98f, 0.6f, 0.8f),
    };

    /// <summary>A coloured primitive on its own object, as a child of <paramref name="parent"/> at a local point.</summary>
    public static GameObject Part(Transform? parent, string name, Shape shape, Vector3 localPosition, Vector3 size, Color color,
        SurfacePattern pattern = SurfacePattern.None)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, worldPositionStays: false);
        }

        go.transform.localPosition = localPosition;
        var r = go.AddComponent<Renderable>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Pattern = pattern;
        return go;
    }

    /// <summary>A flat ground rectangle (a lot, a square, a sidewalk) lying at a height.</summary>
    public static GameObject Ground(Transform? parent, string name, float[] rect, float height, Color color, SurfacePattern pattern)
    {
        var r = LayoutMath.Rect(rect);
        var centre = new Vector3((r.MinX + r.MaxX) / 2f, height, (r.MinZ + r.MaxZ) / 2f);
        return Part(parent, name, Shape.Plane, centre, new Vector3(r.MaxX - r.MinX, 1f, r.MaxZ - r.MinZ), color, pattern);
    }

    /// <summary>A road from one ground point to another with lane marks along it.</summary>
    public static GameObject Road(Transform parent, RoadLayout road)
    {
        var from = LayoutMath.Ground(road.From, 0.02f);
        var to = LayoutMath.Ground(road.To, 0.02f);
        var go = Part(parent, "Road", Shape.Plane, (from + to) / 2f,
            new Vector3(road.Width, 1f, Vector3.Distance(from, to)), RoadColor, SurfacePattern.LaneMarks);
        var dir = to - from;
        if (dir.LengthSquared() > 1e-6f)
        {
            go.transform.localRotation = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }

        return go;
    }

    public static GameObject Tree(Transform parent, Vector3 foot, int seed)
    {
        var tree = new GameObject("Tree");
        tree.transform.SetParent(parent, worldPositionStays: false);
        tree.transform.localPosition = foot;
        var h = 1.3f + (seed % 5) * 0.12f;
        var crown = 1.7f + (seed % 3) * 0.25f;
        Part(tree.transform, "Trunk", Shape.Cylinder, new Vector3(0f, h / 2f, 0f), new Vector3(0.3f, h, 0.3f), TrunkColor);
        Part(tree.transform, "Crown", Shape.Sphere, new Vector3(0f, h + crown * 0.4f, 0f), new Vector3(crown, crown * 1.1f, crown),
            new Color(0.3f + (seed % 4) * 0.03f, 0.68f, 0.32f));
        return tree;
    }

    public static GameObject Lamp(Transform parent, Vector3 foot)
    {
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(parent, worldPositionStays: false);
        lamp.transform.localPosition = foot;
        Part(lamp.transform, "Post", Shape.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(0.14f, 3.2f, 0.14f), LampPostColor);
        Part(lamp.transform, "Light", Shape.Sphere, new Vector3(0f, 3.3f, 0f), new Vector3(0.42f, 0.42f, 0.42f), LampColor);
        return lamp;
    }

    /// <summary>A box the player cannot walk through (or a prop it can, when not solid).</summary>
    public static GameObject Blocker(Transform parent, string name, BlockerLayout b)
    {
        var size = LayoutMath.Point3(b.Size);
        var go = Part(parent, name, Shape.Box, LayoutMath.Ground(b.At), size,
            LayoutMath.ColorOf(b.Color, BorderColor), PatternOf(b.Pattern));
        go.GetComponent<Renderable>()!.Offset = new Vector3(0f, size.Y / 2f, 0f);
        if (b.Solid)
        {
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = false;
            box.center = new Vector3(0f, size.Y / 2f, 0f);
            box.size = size;
        }

        return go;
    }

    /// <summary>
    /// A building: body, roof and door in the district's colour, its pay area with the price card, its pile pad with
    /// the rate label, and its crime area. The building works out sizes and prices itself on its first frame.
    /// </summary>
    public static PurchaseableBuild Building(Transform parent, BuildingLayout layout, Color districtColor)
    {
        var w = layout.Size[0];
        var h = layout.Size[1];
        var d = layout.Size[2];
        var go = new GameObject("Building " + layout.Id + " " + layout.Name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = LayoutMath.Ground(layout.At);
        go.transform.localEulerAngles = new Vector3(0f, LayoutMath.YawOf(layout.Facing), 0f);

        var build = go.AddComponent<PurchaseableBuild>();
        build.buildId = layout.Id;
        build.price = layout.Price;
        build.capacity = layout.Capacity;
        build.generatePerSecond = layout.PerSecond;
        build.npcGenerateCount = layout.Npc;
        build.currencyType = CurrencyOf(layout.Currency);
        build.canCrimeHappen = layout.CanCrime;
        build.upgradeMultiplier = layout.UpgradeMultiplier;

        var color = LayoutMath.ColorOf(layout.Color, districtColor);
        var wall = Color.Lerp(color, Color.white, 0.35f);
        var roofColor = new Color(color.r * 0.72f, color.g * 0.72f, color.b * 0.72f);

        var body = Part(go.transform, "Body", Shape.Box, Vector3.Zero, new Vector3(w, h, d), wall, SurfacePattern.Windows);
        var bodyLook = body.GetComponent<Renderable>()!;
        bodyLook.Offset = new Vector3(0f, h / 2f, 0f);
        var solid = body.AddComponent<BoxCollider>();
        solid.isTrigger = false;
        solid.center = new Vector3(0f, h / 2f, 0f);
        solid.size = new Vector3(w, h, d);
        build.mainMesh = bodyLook;

        switch (layout.Roof)
        {
            case "gable":
                // Two slopes meeting at a ridge along the depth.
                var rise = w * GableRise;
                var slope = MathF.Sqrt(w * w / 4f + rise * rise) + 0.3f;
                var angle = MathF.Atan2(rise, w / 2f) * MathX.Rad2Deg;
                var left = Part(go.transform, "Roof", Shape.Box, new Vector3(-w / 4f, h + rise / 2f, 0f), new Vector3(slope, 0.22f, d + 0.4f), roofColor);
                left.transform.localEulerAngles = new Vector3(0f, 0f, angle);
                var right = Part(go.transform, "Roof", Shape.Box, new Vector3(w / 4f, h + rise / 2f, 0f), new Vector3(slope, 0.22f, d + 0.4f), roofColor);
                right.transform.localEulerAngles = new Vector3(0f, 0f, -angle);
                Part(go.transform, "Gable", Shape.Box, new Vector3(0f, h + rise * 0.3f, 0f), new Vector3(w * 0.55f, rise * 0.6f, d - 0.1f), wall);
                break;
            case "dome":
                Part(go.transform, "Roof", Shape.Box, new Vector3(0f, h + 0.15f, 0f), new Vector3(w + 0.3f, 0.3f, d + 0.3f), roofColor);
                Part(go.transform, "Dome", Shape.Sphere, new Vector3(0f, h + 0.3f, 0f), new Vector3(w * 0.6f, w * 0.5f, d * 0.6f), roofColor);
                break;
            default:
                Part(go.transform, "Roof", Shape.Box, new Vector3(0f, h + 0.17f, 0f), new Vector3(w + 0.4f, 0.35f, d + 0.4f), roofColor);
                Part(go.transform, "Roof unit", Shape.Box, new Vector3(w * 0.2f, h + 0.65f, d * 0.15f), new Vector3(1.3f, 0.6f, 1.1f),
                    new Color(0.86f, 0.87f, 0.9f));
                break;
        }

        Part(go.transform, "Door", Shape.Box, new Vector3(0f, 1f, -d / 2f - 0.03f), new Vector3(1.2f, 2f, 0.08f), DoorColor);
        Part(go.transform, "Awning", Shape.Box, new Vector3(0f, 2.3f, -d / 2f - 0.45f), new Vector3(Math.Min(w - 0.6f, 3.2f), 0.14f, 0.9f), roofColor);

        if (layout.InvisibleWall is { } wallLayout)
        {
            build.invisibleWall = Blocker(go.transform, "Invisible wall", wallLayout);
        }

        var payArea = CityPrefabs.CreatePayArea(go.transform);
        payArea.transform.localPosition = new Vector3(0f, 0.04f, 0f);

        // The pay area carries the editor price until the building sets its own, so a district that has not opened
        // yet never counts as bought.
        payArea.price = Math.Max(1, layout.Price);
        Flatten(payArea.buySign);
        PriceCard(payArea);

        var generator = CityPrefabs.CreateGenerator(go.transform);
        generator.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        Flatten(generator.padRenderable?.gameObject);
        if (generator.padRenderable is { } pad)
        {
            pad.Color = PileColor;
        }
        RateLabel(generator);

        // The pile's lists take a full pile now rather than doubling as it first fills in play.
        var pile = Math.Max(0, layout.Capacity);
        generator.moneyList.Capacity = Math.Max(generator.moneyList.Capacity, pile);
        generator.transform.ReserveChildren(generator.transform.childCount + pile);

        CrimePrefabs.CrimeArea(go.transform);

        if (build.currencyType == CollectableCurrencyType.diamond)
        {
            MonumentParts(build, payArea, generator, d, layout);
        }

        return build;
    }

    /// <summary>The avatar with its controller, input, contact capsule, three stacks, skin items and cape.</summary>
    public static PlayerController Player(PlayerLayout layout, List<GroundRect> walkable)
    {
        var go = new GameObject("Player");
        var input = go.AddComponent<ThirdPersonInput>();
        input.enabled = false;
        var controller = go.AddComponent<ThirdPersonController>();
        controller.Input = input;
        controller.WalkableArea = walkable;
        controller.Radius = 0.4f;
        controller.Height = 1.9f;
        controller.Center = new Vector3(0f, 0.95f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.isTrigger = false;
        capsule.radius = 0.45f;
        capsule.height = 1.9f;
        capsule.center = new Vector3(0f, layout.ColliderY, 0f);

        // Pedestrians and workers steer round the avatar instead of walking through it (and hiding it in a crowd).
        go.AddComponent<NavObstacle>().radius = capsule.radius;

        var shirt = LayoutMath.ColorOf(layout.Shirt, DefaultShirt);
        var body = Part(go.transform, "Body", Shape.Capsule, new Vector3(0f, 0.78f, 0f), new Vector3(0.9f, 1.5f, 0.9f), shirt);
        body.GetComponent<Renderable>()!.CastsBlobShadow = true;
        Part(go.transform, "Head", Shape.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(0.7f, 0.7f, 0.7f), SkinColor);
        Part(go.transform, "Nose", Shape.Sphere, new Vector3(0f, 1.72f, 0.34f), new Vector3(0.14f, 0.14f, 0.14f), SkinColor);

        var skin = go.AddComponent<PlayerSkinController>();
        skin.defaultBodyMesh = body;
        ShopSkins.Dress(skin, go.transform, ShopCatalogue.Shipped);
        skin.pelerin = Part(go.transform, "Cape", Shape.Box, new Vector3(0f, 1.05f, -0.47f), new Vector3(0.8f, 0.9f, 0.05f), new Color(0.98f, 0.82f, 0.3f));

        var animation = go.AddComponent<AnimationController>();
        animation.skin = skin;
        animation.animator = controller;

        var player = go.AddComponent<PlayerController>();
        player.controller = controller;
        player.input = input;
        player.playerCollider = capsule;
        player.playerSkinController = skin;
        player.animationController = animation;
        player.DefaultColliderYPos = layout.ColliderY;
        player.DefaultBagXEuler = layout.BagXEuler;
        player.defaultMoneyDropDuration = layout.DefaultMoneyDropDuration;
        player.defaultCollectDuration = layout.DefaultCollectDuration;
        player.speedBoost = layout.SpeedBoost;

        // The notes stack up the avatar's back; hot dogs and diamonds ride beside them.
        player.moneyBag = Stack(go.transform, CollectableCurrencyType.money, layout.MoneyCapacity, new Vector3(0f, 0.7f, -0.62f), layout);
        player.hotdogBag = Stack(go.transform, CollectableCurrencyType.hotdog, layout.HotdogCapacity, new Vector3(0.55f, 0.7f, -0.5f), layout);
        player.diamondBag = Stack(go.transform, CollectableCurrencyType.diamond, layout.DiamondCapacity, new Vector3(-0.55f, 0.7f, -0.5f), layout);
        player.diamondBag.chainedBag = player.moneyBag;
        player.hotdogBag.chainedBag = player.moneyBag;
        return player;
    }

    /// <summary>A pedestrian in a random shirt.</summary>
    public static GameObject Pedestrian()
    {
        var go = new GameObject("Pedestrian");
        var shirt = PedestrianShirt();
        var npc = PedestrianParts(go, shirt, out _);
        npc.speed = PedestrianSpeed();
        return go;
    }

    /// <summary>
    /// A pedestrian made ahead and kept switched off, its shirt and speed not drawn yet (<see cref="DressPedestrian"/>
    /// draws them when it is handed out): it wakes only when switched on, at the root and the origin, as a new one does.
    /// </summary>
    public static NPC ParkedPedestrian(out Renderable shirt)
    {
        var go = new GameObject("Pedestrian");
        go.SetActive(false);
        return PedestrianParts(go, DefaultShirt, out shirt);
    }

    /// <summary>Draws a parked pedestrian's shirt and speed, in the order and with the draws a new one makes.</summary>
    public static void DressPedestrian(NPC npc, Renderable shirt)
    {
        shirt.Color = PedestrianShirt();
        npc.speed = PedestrianSpeed();
    }

    private static Color PedestrianShirt() => Shirts[Rng.Range(0, Shirts.Length)];

    private static float PedestrianSpeed() => 1.2f + Rng.value * 0.6f;

    // Draws nothing: a new pedestrian and a parked one share the tree, and only the new one is dressed at once.
    private static NPC PedestrianParts(GameObject go, Color shirt, out Renderable shirtMesh)
    {
        var normal = new GameObject("Normal look");
        normal.transform.SetParent(go.transform, worldPositionStays: false);
        var body = Part(normal.transform, "Body", Shape.Capsule, new Vector3(0f, 0.68f, 0f), new Vector3(0.7f, 1.3f, 0.7f), shirt);
        shirtMesh = body.GetComponent<Renderable>()!;
        shirtMesh.CastsBlobShadow = true;
        Part(normal.transform, "Head", Shape.Sphere, new Vector3(0f, 1.5f, 0f), new Vector3(0.55f, 0.55f, 0.55f), SkinColor);

        // The summer look: a bright beach shirt and a straw hat.
        var summer = new GameObject("Summer look");
        summer.transform.SetParent(go.transform, worldPositionStays: false);
        var beach = Part(summer.transform, "Body", Shape.Capsule, new Vector3(0f, 0.68f, 0f), new Vector3(0.7f, 1.3f, 0.7f), SummerShirt);
        beach.GetComponent<Renderable>()!.CastsBlobShadow = true;
        Part(summer.transform, "Head", Shape.Sphere, new Vector3(0f, 1.5f, 0f), new Vector3(0.55f, 0.55f, 0.55f), SkinColor);
        Part(summer.transform, "Hat", Shape.Cylinder, new Vector3(0f, 1.78f, 0f), new Vector3(0.8f, 0.08f, 0.8f), StrawColor);
        summer.SetActive(false);

        // Added before the pedestrian, which takes it up when it wakes.
        var agent = go.AddComponent<NavAgent>();
        agent.radius = 0.3f;

        var npc = go.AddComponent<NPC>();
        npc.Apartbody = normal;
        npc.summerSkin = summer;
        return npc;
    }

    /// <summary>One segment of an expansion border: a striped pay spot with its price card and caption.</summary>
    public static ExpandZoneLimit ExpandLimit(Transform zone, LimitLayout layout)
    {
        var go = new GameObject("Expansion segment");
        go.transform.SetParent(zone, worldPositionStays: false);
        go.transform.localPosition = LayoutMath.Ground(layout.At);
        var limit = go.AddComponent<ExpandZoneLimit>();
        limit.canPurchase = layout.CanPurchase;
        var w = LayoutMath.Number(layout.Size, 0);
        var d = LayoutMath.Number(layout.Size, 1);

        var spot = Part(go.transform, "Price zone", Shape.Box, new Vector3(0f, 0.04f, 0f), new Vector3(w, 0.06f, d), BorderColor,
            SurfacePattern.Stripes);
        spot.layer = CityLayers.PayArea;
        Trigger(spot, new Vector3(w, 2f, d)).AttachedObject = go;
        limit.priceZone = spot;

        var price = new GameObject("Price");
        price.transform.SetParent(spot.transform, worldPositionStays: false);
        var priceText = price.AddComponent<WorldText>();
        priceText.Offset = new Vector3(0f, 2.2f, 0f);
        priceText.Size = 0.8f;
        priceText.Color = PriceSign.TextIdle;
        priceText.CardColor = PriceSign.CardIdle;
        limit.txtPrice = priceText;

        limit.expandTxt = Caption(spot.transform, 3.4f, 0.6f);
        limit.expandTxt.AttachedTo = priceText;
        return limit;
    }

    /// <summary>A district's upgrade pad: a round blue pad with its caption.</summary>
    public static Upgrades UpgradePad(Transform parent, Vector3 at)
    {
        var go = Part(parent, "Upgrade pad", Shape.Cylinder, at + new Vector3(0f, 0.04f, 0f), new Vector3(2.6f, 0.08f, 2.6f), UpgradePadColor);
        Trigger(go, new Vector3(2.2f, 2f, 2.2f));
        var pad = go.AddComponent<Upgrades>();
        pad.upgradeTxt = Caption(go.transform, 1.2f, 0.5f);
        pad.upgradeTxt.Text = Localization.Get(UpgradesCaptionKey);

        // The fill grows from the centre while the player waits on the pad.
        var disc = Part(go.transform, "Fill", Shape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.01f, 0.1f, 0.01f), UpgradePadFillColor);
        var fill = disc.AddComponent<UpgradePadFill>();
        fill.disc = disc.GetComponent<Renderable>();
        pad.loadingBar = fill;
        return pad;
    }

    /// <summary>Caption of the upgrade pad.</summary>
    public const string UpgradesCaptionKey = "INDEX4";

    /// <summary>Caption of the diamond exchange.</summary>
    public const string ExchangeCaptionKey = "EXCHANGE";

    /// <summary>The diamond exchange with its drop target.</summary>
    public static ExchangeAreaController Exchange(Transform parent, Vector3 at)
    {
        var go = Part(parent, "Exchange", Shape.Cylinder, at + new Vector3(0f, 0.05f, 0f), new Vector3(3f, 0.1f, 3f), ExchangeColor);
        var exchange = go.AddComponent<ExchangeAreaController>();
        var target = new GameObject("Drop target");
        target.transform.SetParent(go.transform, worldPositionStays: false);
        target.layer = CityLayers.ExchangeDropTarget;
        target.AddComponent<ExchangeAreaTriggerController>();
        Trigger(target, new Vector3(2.6f, 2f, 2.6f));
        Caption(go.transform, 1.3f, 0.5f).Text = Localization.Get(ExchangeCaptionKey);
        return exchange;
    }

    /// <summary>A loose money note lying on the ground; it comes back at its spot while the first district is built.</summary>
    public static CollectableMoney LooseNote(Transform parent, Vector3 at, int index)
    {
        var item = CityPrefabs.CreateCollectable();
        item.transform.SetParent(parent, worldPositionStays: false);
        item.transform.localPosition = at + new Vector3(0f, 0.06f, 0f);
        item.transform.localEulerAngles = new Vector3(0f, (index * 37) % 60 - 30, 0f);
        item.SetCurrencyType(CollectableCurrencyType.money);
        item.AutoRegenerate = true;
        item.isCollected = false;
        item.gameObject.SetActive(true);
        return item;
    }

    public static CollectableCurrencyType CurrencyOf(string currency) => currency switch
    {
        "hotdog" => CollectableCurrencyType.hotdog,
        "diamond" => CollectableCurrencyType.diamond,
        _ => CollectableCurrencyType.money,
    };

    public static SurfacePattern PatternOf(string? pattern) => pattern switch
    {
        "tiles" => SurfacePattern.Tiles,
        "stripes" => SurfacePattern.Stripes,
        "lanes" => SurfacePattern.LaneMarks,
        "windows" => SurfacePattern.Windows,
        _ => SurfacePattern.None,
    };

    private static PlayerBag Stack(Transform carrier, CollectableCurrencyType type, int capacity, Vector3 at, PlayerLayout layout)
    {
        var bag = CityPrefabs.CreateStack(carrier, type, capacity);
        bag.transform.localPosition = at;
        bag.defaultRemoveTime = layout.DefaultRemoveTime;
        bag.stackSpacing = layout.StackSpacing;
        if (bag.GetComponent<Renderable>() is { } tray)
        {
            tray.Visible = type == CollectableCurrencyType.money;
        }

        return bag;
    }

    private static BoxCollider Trigger(GameObject go, Vector3 size)
    {
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = size;
        return trigger;
    }

    // A white label floating above a pad or a pay spot.
    private static WorldText Caption(Transform parent, float height, float size)
    {
        var caption = new GameObject("Caption");
        caption.transform.SetParent(parent, worldPositionStays: false);
        var text = caption.AddComponent<WorldText>();
        text.Offset = new Vector3(0f, height, 0f);
        text.Size = size;
        text.Color = Color.white;
        return text;
    }

    // Signs and pads are drawn as thin boxes, which read from either side.
    private static void Flatten(GameObject? look)
    {
        if (look?.GetComponent<Renderable>() is { } r)
        {
            r.Shape = Shape.Box;
        }
    }

    private static void PriceCard(Purchaseable area)
    {
        var go = new GameObject("Price card");
        go.transform.SetParent(area.transform, worldPositionStays: false);
        var text = go.AddComponent<WorldText>();
        text.Offset = new Vector3(0f, 2.4f, 0f);
        text.Size = 0.75f;
        text.Color = PriceSign.TextIdle;
        text.CardColor = PriceSign.CardIdle;
        text.Reserve(PriceSign.CardLength);
        var sign = go.AddComponent<PriceSign>();
        sign.area = area;
        sign.label = text;

        sign.buyLabel = Caption(area.transform, 0.9f, 0.5f);
        sign.buyLabel.AttachedTo = text;
    }

    private static void RateLabel(Generator generator)
    {
        var go = new GameObject("Rate");
        go.transform.SetParent(generator.transform, worldPositionStays: false);
        var text = go.AddComponent<WorldText>();
        text.Offset = new Vector3(0f, 0.35f, 0f);
        text.Size = 0.42f;
        text.Color = new Color(0.85f, 1f, 0.85f);
        text.Reserve(16);
        var sign = go.AddComponent<RateSign>();
        sign.generator = generator;
        sign.label = text;
    }

    // A monument keeps its own pad sizes: the pay area (a rewarded pad) and the pile stand in front of it, and its
    // upgrade area beside them.
    private static void MonumentParts(PurchaseableBuild build, Purchaseable payArea, Generator generator, float depth, BuildingLayout layout)
    {
        var front = -depth / 2f - 1.9f;
        foreach (var t in new[] { payArea.transform, generator.transform })
        {
            t.localPosition = new Vector3(0f, 0.04f, front);
            t.localEulerAngles = new Vector3(-90f, 180f, 0f);
        }

        CityPrefabs.CreateRewardedPad(payArea);
        MonumentPrefabs.UpgradePad(build, front, layout.MonumentUpgrades);
    }
}
