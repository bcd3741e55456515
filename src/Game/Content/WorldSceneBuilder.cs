/*
 * Builds a playable scene from a WorldLayout in one pass: Build creates the objects, wires them
 * together by setting component fields, and returns a BuiltWorld that points at the main ones. The
 * private helpers each make one branch of the object tree and hand back what later steps need
 * through return values and out parameters. The districts share one walkable list, one dictionary
 * of buildings by id and, by ref, one group of tutorial objects. Order matters because later steps
 * look up what earlier ones made: the city and the tutorial need the finished buildings, and the
 * follow camera needs the avatar. The layout must hold at least one district.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Debug;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Shop;
using DravikCity.Game.Shell.SummerEvent;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Content;

/// <summary>What the builder made of a world, for hosts and tests that want to reach into it.</summary>
public sealed class BuiltWorld
{
    public required WorldLayout Layout { get; init; }

    public required CityController City { get; init; }

    public required PlayerController Player { get; init; }

    public required GameCamera MainCamera { get; init; }

    public required MoneyBar MoneyBar { get; init; }

    /// <summary>
    /// The very list handed to the districts' walkable zones, the workers and the avatar, not a
    /// snapshot of it.
    /// </summary>
    public required List<GroundRect> Walkable { get; init; }

    /// <summary>
    /// Keyed by the building id in the layout, across all districts together, so ids must be unique
    /// in the whole world and not just within a district.
    /// </summary>
    public Dictionary<int, PurchaseableBuild> Buildings { get; } = new();

    public Dictionary<int, District> Districts { get; } = new();

    /// <summary>The pedestrians made with the scene, handed out as buildings bring people.</summary>
    public required PedestrianReserve Pedestrians { get; init; }
}

/// <summary>
/// Turns a world layout into the objects of its scene, with the field values the components expect from the editor:
/// the tunables first, then the shell's managers, the pool and spawner, the cameras, the city with its districts and
/// buildings, the avatar and the HUD.
/// </summary>
public static class WorldSceneBuilder
{
    /// <summary>
    /// The ground layers are stacked: locked ground at 0.005, the open lot at 0.01, paving from
    /// 0.025 up. The locked ground is not a child of the level objects, so it stays when they are
    /// switched on, and the lot must lie higher to cover it.
    /// </summary>
    private const float LotHeight = 0.01f;
    private const float LockedLotHeight = 0.005f;
    private const float PavingHeight = 0.025f;

    // A portrait screen is narrow: a wide view and a steep look down keep both sides of the street in sight.
    private const float MainCameraFieldOfView = 66f;
    private const float MainCameraPitch = 40f;

    // The last district of a world has no border to pay; a record price of 0 would count as paid and open it at once.
    private const int NoExpansionPrice = 1;

    /// <summary>The last world built on this thread (the scene the tests and hosts just opened).</summary>
    [ThreadStatic]
    private static BuiltWorld? _last;

    /// <summary>
    /// Null on a thread that has not finished a build yet.
    /// </summary>
    public static BuiltWorld? Last => _last;

    /// <summary>
    /// Items the pool makes at the start: at least the world's own count, and enough for every note the world can have
    /// out at once (every pile full, the avatar's stacks at their top capacity, every worker's stack full), so buying
    /// the districts does not make items, and garbage, while the player plays. Anything beyond that (a capacity
    /// booster, notes in flight) still grows the pool as before.
    /// </summary>
    public static int PoolSize(WorldLayout layout)
    {
        // Starts from the avatar's three base capacities; the loops below add the growth from
        // upgrades, then the workers' stacks, then the piles.
        var items = layout.Player.MoneyCapacity + layout.Player.HotdogCapacity + layout.Player.DiamondCapacity;
        foreach (var upgrade in layout.PlayerUpgrades)
        {
            if (upgrade.Type == "capacity")
            {
                // The growth at the top level, rounded up so a fraction still gets a whole item:
                // 2.5 per level over 5 levels is 12.5 and adds 13. Negative amounts or levels
                // count as 0 and cannot shrink the pool.
                items += (int)MathF.Ceiling(Math.Max(0f, upgrade.AmountPerLevel) * Math.Max(0, upgrade.MaxLevel));
            }
        }

        foreach (var district in layout.Districts)
        {
            // One full stack for each place a worker can appear, hired or not: 3 spawns with a
            // capacity of 10 add 30.
            items += district.WorkerSpawns.Count * Math.Max(0, layout.Worker.Capacity);
            foreach (var building in district.Buildings)
            {
                items += Math.Max(0, building.Capacity);
            }
        }

        // The layout's count is a floor, not an addition: a count of 200 with 260 items gives 260,
        // and with 150 items gives 200.
        return Math.Max(layout.Pool.Count, items);
    }

    /// <summary>Builds the world's objects in the engine; call inside a build scope (a scene load opens one).</summary>
    public static BuiltWorld Build(Engine engine, WorldLayout layout)
    {
        // The objects below are created without naming an engine, so this one has to be the
        // current engine first.
        engine.MakeCurrent();
        TextCatalog.EnsureLoaded();

        // The tunables must be read before any other object's creation step.
        new GameObject(nameof(RemoteVariables)).AddComponent<RemoteVariables>();

        var settings = new GameObject("Environment").AddComponent<RenderSettings>();
        settings.GroundColor = LayoutMath.ColorOf(layout.Ground, settings.GroundColor);

        var shell = Shell(out var shop);
        var pool = new GameObject(nameof(MoneyPool)).AddComponent<MoneyPool>();
        pool.poolCount = PoolSize(layout);
        var spawner = new GameObject(nameof(CollectableGenerator)).AddComponent<CollectableGenerator>();
        spawner.generateUntilDistrict = layout.Spawner.GenerateUntilDistrict;
        spawner.boosterCD = layout.Spawner.BoosterCD;
        BoosterPrefabs.Templates(spawner, layout.Spawner);
        new GameObject(nameof(BoosterClock)).AddComponent<BoosterClock>();

        var upgradeRows = UpgradeRows(layout);

        // Created empty before the districts, since each one stores this instance in its
        // WalkableZone. The builder puts no rectangles in it itself. Giving any user a copy would
        // cut it off from later changes to the list.
        var walkable = new List<GroundRect>();
        var cityObject = new GameObject("City");
        var cameras = Cameras(layout, cityObject.transform, out var mainCamera, out var follow);
        foreach (var area in layout.Areas)
        {
            WorldPrefabs.Ground(cityObject.transform, "Area", area.Rect, area.Height, LayoutMath.ColorOf(area.Color, Color.grey),
                WorldPrefabs.PatternOf(area.Pattern));
        }

        var buildings = new Dictionary<int, PurchaseableBuild>();
        var districts = new List<District>();
        // The final building goes into this set too, but District leaves it with its own
        // district's objects, so only the other listed buildings end up in the tutorial group.
        var tutorialIds = new HashSet<int>();
        if (layout.Tutorial is { } t)
        {
            tutorialIds.UnionWith(t.ObjectBuildings);
            if (t.FinalBuilding is { } final)
            {
                tutorialIds.Add(final);
            }
        }

        // Passed by ref through the loop: the first district with a tutorial building creates the
        // group under its own level objects, and later districts reuse it. It stays null when no
        // district needs it, and Tutorial then makes it.
        GameObject? tutorialObjects = null;
        foreach (var d in layout.Districts)
        {
            districts.Add(District(d, cityObject.transform, walkable, buildings, tutorialIds, layout, ref tutorialObjects));
        }

        var city = cityObject.AddComponent<CityController>();
        city.CityNo = layout.World;
        city.levels.AddRange(districts);
        city.thirdPersonCamera = follow;
        // Takes the id of the last district in layout order, not the largest id, and never goes
        // below the loader's value. An empty district list would throw here.
        city.maxDistrictId = Math.Max(WorldLayoutLoader.MaxDistrictId, districts[^1].DistrictId);
        // An id that matches no building leaves the stand unset without an error, unlike the
        // tutorial's own building ids, which must exist.
        if (layout.TutorialHotdogStand is { } stand && buildings.TryGetValue(stand, out var standBuild))
        {
            city.tutorialHotdogStand = standBuild;
        }

        foreach (var cap in layout.PlayerUpgradeLevels)
        {
            city.playerUpgradeLevels.Add(new PlayerUpgradeLevel { cityLevel = cap.District, maxLevel = cap.MaxLevel });
        }

        WorkerPrefabs.Workers(layout, walkable);

        // Runs only after the district loop, because it looks buildings up by id and hangs its
        // blocks on the first district's level objects.
        if (layout.Tutorial is { } tutorial)
        {
            Tutorial(tutorial, cityObject.transform, buildings, districts, tutorialObjects, cameras);
        }

        if (layout.CityBlockers.Count > 0)
        {
            var blockers = new GameObject("City blockers");
            blockers.transform.SetParent(cityObject.transform, worldPositionStays: false);
            blockers.AddComponent<CityBlockers>();
            foreach (var b in layout.CityBlockers)
            {
                WorldPrefabs.Blocker(blockers.transform, "Blocker", b);
            }
        }

        var player = WorldPrefabs.Player(layout.Player, walkable);
        // The avatar starts at the spawn point of the first district in the layout, whatever that
        // district's id is.
        player.transform.position = LayoutMath.Ground(layout.Districts[0].Spawn);
        player.controller!.CameraTransform = mainCamera.transform;
        player.thirdPersonCamera = mainCamera.GetComponent<ThirdPersonCamera>();
        // The camera was made before the avatar, so its target can only be set here.
        follow.Target = player.transform;

        // Comes before the HUD builder and the debug panel, which both take the hud transform it
        // returns; the debug panel also takes the money bar's object.
        var bar = Hud(shell, out var hud);
        HudBuilder.Build(shell, hud, upgradeRows);
        shell.missionPanelController = MissionPanelController.Build(shell.transform, shell.missionButton);
        ShopBuilder.Build(shop, shell.transform, mainCamera.gameObject, LayoutMath.ColorOf(layout.Player.Shirt, WorldPrefabs.DefaultShirt));
        SummerEventBuilder.Build(shell, city, settings);
        shell.AddFullScreenPanel(DebugPanelBuilder.Build(shell, hud, follow, settings, new[] { shell.gamePanel!, bar.gameObject }).gameObject);
        BoosterPrefabs.Badges(shell.transform, layout.Spawner);
        CityFeaturesBuilder.Build(layout, shell, player, cityObject.transform);
        // The panel fields are read at the moment of these calls, so the registrations stay after
        // the builders that were given the shell and the shop. The null-conditional chain passes
        // null on when there is no mission panel or popup.
        shell.AddFullScreenPanel(shell.missionPanelController?.popup?.gameObject);
        shell.AddFullScreenPanel(shop.basePanel);
        shell.AddFullScreenPanel(shell.summerEventPanel);

        // Made last, so the parked pedestrians come after every other object of the scene, as new ones would.
        var pedestrians = Pedestrians(layout, districts);
        city.pedestrianTemplate = pedestrians.HandOut;

        var built = new BuiltWorld
        {
            Pedestrians = pedestrians,
            Layout = layout,
            City = city,
            Player = player,
            MainCamera = mainCamera,
            MoneyBar = bar,
            Walkable = walkable,
        };
        // The dictionaries of BuiltWorld have no setter, so their entries are copied in one by
        // one. If two districts share an id the later one wins here, while the city's level list
        // keeps both.
        foreach (var (id, b) in buildings)
        {
            built.Buildings[id] = b;
        }

        foreach (var d in districts)
        {
            built.Districts[d.DistrictId] = d;
        }

        // Set only once everything is built: a build that throws leaves the previous world in
        // place.
        _last = built;
        return built;
    }

    // Each district can be handed every one of them (a purchase sends its people to the district being played), so
    // each has room for them all among its children: parenting one must not grow the district's list.
    private static PedestrianReserve Pedestrians(WorldLayout layout, List<District> districts)
    {
        var count = PedestrianReserve.SizeFor(layout);
        foreach (var d in districts)
        {
            // Must run after the districts have received their own children, since the present
            // count is part of the sum: 4 children and a reserve of 30 ask for room for 34.
            d.transform.ReserveChildren(d.transform.childCount + count);
        }

        return new PedestrianReserve(count);
    }

    /// <summary>
    /// Creates the managers and the UI root that the HUD, shop and panels are attached to later.
    /// The shop comes back separately because its contents are built only once the main camera
    /// exists.
    /// </summary>
    private static UIController Shell(out ShopManager shop)
    {
        var manager = new GameObject(nameof(GameManager)).AddComponent<GameManager>();
        manager.missionManager = new GameObject(nameof(MissionManager)).AddComponent<MissionManager>();
        new GameObject(nameof(AdsManager)).AddComponent<AdsManager>();
        SoundSetup.Create();
        shop = new GameObject(nameof(ShopManager)).AddComponent<ShopManager>();
        // The result is dropped; the property is read only so that its getter runs at this point
        // of the build.
        _ = RatePopupController.Instance;

        var ui = new GameObject(nameof(UIController)).AddComponent<UIController>();
        var fuel = new GameObject(nameof(FuelBar));
        fuel.transform.SetParent(ui.transform, worldPositionStays: false);
        ui.fuelBar = fuel.AddComponent<FuelBar>();
        CollectablePanel.Build(ui.transform);
        MonumentUpgradePanel.Build(ui.transform, MonumentPrefabs.PanelRows());
        return ui;
    }

    // Rows register their records at creation, before any reader's first frame.
    private static List<UpgradeBar> UpgradeRows(WorldLayout layout)
    {
        var bars = new List<UpgradeBar>();
        var rows = new GameObject("Player upgrades");
        foreach (var row in layout.PlayerUpgrades)
        {
            // The text must match an UpgradeType name including its case. A row that does not
            // match is skipped without an error and gets neither an object nor a place in the
            // returned list.
            if (!Enum.TryParse<UpgradeType>(row.Type, out var type))
            {
                continue;
            }

            var go = new GameObject(row.Type);
            go.transform.SetParent(rows.transform, worldPositionStays: false);
            var bar = go.AddComponent<UpgradeBar>();
            bar.type = type;
            bar.barData = new UpgradeBarData
            {
                upgradeType = type,
                name = row.Name,
                reference = row.Reference,
                defaultLevel = row.DefaultLevel,
                maxLevel = row.MaxLevel,
                defaultPrice = row.DefaultPrice,
                upgradeAmountPerLevel = row.AmountPerLevel,
            };
            bars.Add(bar);
        }

        return bars;
    }

    /// <summary>
    /// Makes the main camera with its follow behaviour, the cut-scene camera, and the virtual
    /// cameras the manager switches between. The follow camera is returned without a target, which
    /// Build sets once the avatar exists.
    /// </summary>
    private static CameraManager Cameras(WorldLayout layout, Transform city, out GameCamera main, out FollowCamera follow)
    {
        var mainObject = new GameObject("Main Camera");
        mainObject.tag = "MainCamera";
        main = mainObject.AddComponent<GameCamera>();
        main.Role = CameraRole.Main;
        main.fieldOfView = MainCameraFieldOfView;
        follow = mainObject.AddComponent<FollowCamera>();
        follow.pitch = MainCameraPitch;
        mainObject.AddComponent<ThirdPersonCamera>().follow = follow;

        var cutObject = new GameObject("Cut-scene Camera");
        var cut = cutObject.AddComponent<GameCamera>();
        cut.Role = CameraRole.CutScene;
        cut.UsesVirtualCameras = true;
        cut.depth = 10f;
        // Switched off after it is set up, so the scene starts with the main camera alone.
        cutObject.SetActive(false);

        var manager = new GameObject(nameof(CameraManager)).AddComponent<CameraManager>();
        manager.mainCamera = mainObject;
        manager.unlockCamera = cutObject;
        manager.worldCam = Virtual(city, "World camera", layout.WorldCamera);
        manager.crimeCam = Following(city, "Crime camera", new Vector3(0f, 9f, -9f));
        manager.hotdogBotCam = Following(city, "Hot-dog worker camera", new Vector3(0f, 8f, -8f));
        manager.hotdogBuildCam = Following(city, "Hot-dog stand camera", new Vector3(0f, 8f, -8f));
        manager.exhangeAreaCam = Following(city, "Exchange camera", new Vector3(0f, 9f, -9f));
        return manager;
    }

    /// <summary>
    /// Makes a fixed virtual camera, posed from two layout points and left inactive until something
    /// switches it on.
    /// </summary>
    private static GameObject Virtual(Transform parent, string name, CameraLayout layout)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        var position = LayoutMath.Point3(layout.Position);
        go.transform.position = position;
        var dir = LayoutMath.Point3(layout.LookAt) - position;
        // Normalizing a zero vector gives NaN, so a camera whose look-at point is practically its
        // own position (closer than 0.001 units) keeps its default rotation. From (0, 10, -10) to
        // the origin the direction is (0, -10, 10), with a squared length of 200, and is used.
        if (dir.LengthSquared() > 1e-6f)
        {
            go.transform.rotation = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }

        var v = go.AddComponent<VirtualCamera>();
        v.BlendTime = layout.BlendTime;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Counterpart of Virtual for a moving subject: it stores only an offset and sets no position,
    /// rotation or blend time.
    /// </summary>
    private static GameObject Following(Transform parent, string name, Vector3 offset)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<VirtualCamera>().FollowOffset = offset;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds one district as two layers: what must exist while it is locked sits directly under
    /// the district object, and the rest goes under an inactive child that is switched on as a
    /// whole. It also records its buildings in the shared dictionary for the steps after the
    /// district loop.
    /// </summary>
    private static District District(DistrictLayout d, Transform city, List<GroundRect> walkable, Dictionary<int, PurchaseableBuild> buildings,
        HashSet<int> tutorialIds, WorldLayout world, ref GameObject? tutorialObjects)
    {
        var color = DistrictColor(d);
        var lotColor = LotColor(d);
        var go = new GameObject("District " + d.Id + " " + d.Name);
        go.transform.SetParent(city, worldPositionStays: false);

        // Until it opens the district is bare grey ground.
        WorldPrefabs.Ground(go.transform, "Locked ground", d.Lot, LockedLotHeight, WorldPrefabs.LockedGround, SurfacePattern.None);

        var objects = new GameObject("Level objects");
        objects.transform.SetParent(go.transform, worldPositionStays: false);
        // Deactivated before it is filled, so the roads, props, markers and buildings added below
        // start out hidden with it.
        objects.SetActive(false);
        var zone = objects.AddComponent<WalkableZone>();
        zone.area = walkable;
        zone.rects = d.Walkable.Select(LayoutMath.Rect).ToArray();

        EventSkins.Ground(WorldPrefabs.Ground(objects.transform, "Lot", d.Lot, LotHeight, lotColor, SurfacePattern.Tiles));
        foreach (var p in d.Paving)
        {
            // The layout's height is a layer number scaled to hundredths: layer 0 lies at 0.025
            // and layer 2 at 0.045. Overlapping paving needs different layers to avoid lying in
            // the same plane.
            WorldPrefabs.Ground(objects.transform, "Paving", p.Rect, PavingHeight + p.Height * 0.01f, LayoutMath.ColorOf(p.Color, Color.grey),
                WorldPrefabs.PatternOf(p.Pattern));
        }

        foreach (var road in d.Roads)
        {
            EventSkins.Road(WorldPrefabs.Road(objects.transform, road));
        }

        var district = go.AddComponent<District>();
        district.DistrictId = d.Id;
        district.levelObjects = objects;
        // Only a missing expansion gets the fallback price; a price given in the layout is passed
        // on unchanged.
        district.purchaseableData = new DistrictPurchaseableData { price = d.Expansion?.Price ?? NoExpansionPrice };
        district.districtUpgradeLevel = Record(DistrictUpgradeType.districtLevel, d.LevelRecord);
        district.districtUpgradeStaff = Record(DistrictUpgradeType.districtStaff, d.StaffRecord);

        var spawn = new GameObject("Spawn point");
        // Parented to the district itself, so the point does not depend on the level objects being
        // active.
        spawn.transform.SetParent(go.transform, worldPositionStays: false);
        spawn.transform.localPosition = LayoutMath.Ground(d.Spawn);
        district.spawnPoint = spawn.transform;

        if (d.UpgradePad is { } pad)
        {
            district.upgradeZone = WorldPrefabs.UpgradePad(objects.transform, LayoutMath.Ground(pad));
        }

        if (d.UnlockCamera is { } unlock)
        {
            // Kept outside the level objects: under an inactive parent it could not be shown
            // before the district is open.
            district.unlockCamera = Virtual(go.transform, "Unlock camera", unlock).GetComponent<VirtualCamera>();
        }

        if (d.Expansion is { } expansion)
        {
            var zoneObject = new GameObject("Expansion");
            zoneObject.transform.SetParent(objects.transform, worldPositionStays: false);
            // Lives among the level objects, so the way to expand appears only when this district
            // is itself open. Without an expansion in the layout district.ExpandZone stays unset.
            var expand = zoneObject.AddComponent<ExpandZone>();
            foreach (var limit in expansion.Limits)
            {
                expand.limits.Add(WorldPrefabs.ExpandLimit(zoneObject.transform, limit));
            }

            district.ExpandZone = expand;
        }

        foreach (var p in d.NpcSpawns)
        {
            Marker<NPCSpawnPoint>(objects.transform, "Pedestrian spawn", p);
        }

        foreach (var p in d.NpcTargets)
        {
            Marker<NPCTarget>(objects.transform, "Pedestrian target", p);
        }

        var spawns = new GameObject("Spawns");
        spawns.transform.SetParent(objects.transform, worldPositionStays: false);
        foreach (var p in d.ScooterSpawns)
        {
            Marker<DriveableSpawnPoint>(spawns.transform, "Scooter spawn", p);
        }

        for (var i = 0; i < d.WorkerSpawns.Count; i++)
        {
            // Gives each spawn a number made of district and index: the second spawn of district 3
            // gets 31. The numbers stay distinct only with at most ten spawns per district, since
            // an eleventh in district 3 would get 40, the first number of district 4.
            WorkerPrefabs.Hireable(Marker(spawns.transform, "Worker spawn", d.WorkerSpawns[i]), d.Id * 10 + i, world.Worker);
        }

        for (var i = 0; i < d.LooseMoney.Count; i++)
        {
            WorldPrefabs.LooseNote(objects.transform, LayoutMath.Ground(d.LooseMoney[i]), i);
        }

        for (var i = 0; i < d.Trees.Count; i++)
        {
            // The number depends only on the district and the tree's place in the list, so it is
            // the same on every build. It need not be unique: index 3 in district 2 and index 10
            // in district 1 both give 17.
            WorldPrefabs.Tree(objects.transform, LayoutMath.Ground(d.Trees[i]), d.Id * 7 + i);
        }

        foreach (var p in d.Lamps)
        {
            WorldPrefabs.Lamp(objects.transform, LayoutMath.Ground(p));
        }

        foreach (var b in d.Blockers)
        {
            WorldPrefabs.Blocker(objects.transform, "Prop", b);
        }

        if (d.Exchange is { } exchange)
        {
            WorldPrefabs.Exchange(objects.transform, LayoutMath.Ground(exchange));
        }

        foreach (var b in d.Buildings)
        {
            var parent = objects.transform;
            // Tutorial buildings are gathered under one object so they can be switched together,
            // except the final one. With object buildings 4 and 5 and final building 5, building 4
            // joins the group and 5 stays with its district.
            if (tutorialIds.Contains(b.Id) && world.Tutorial is { } t && t.FinalBuilding != b.Id)
            {
                tutorialObjects ??= TutorialObjects(objects.transform);
                parent = tutorialObjects.transform;
            }

            // A repeated id replaces the earlier entry, although both buildings remain in the
            // scene.
            buildings[b.Id] = WorldPrefabs.Building(parent, b, color);
        }

        return district;
    }

    /// <summary>The district's colour, which roofs and walls take shades of.</summary>
    internal static Color DistrictColor(DistrictLayout d) => LayoutMath.ColorOf(d.Color, new Color(0.95f, 0.65f, 0.62f));

    /// <summary>The colour of an open district's ground: a pale shade of its colour.</summary>
    internal static Color LotColor(DistrictLayout d) => Color.Lerp(DistrictColor(d), Color.white, 0.42f);

    private static GameObject TutorialObjects(Transform parent)
    {
        var go = new GameObject("Tutorial objects");
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Wires the tutorial to buildings that already exist and adds the props that only it needs.
    /// Its ids are looked up directly, so one that names no building in the world throws and stops
    /// the build.
    /// </summary>
    private static void Tutorial(TutorialLayout t, Transform city, Dictionary<int, PurchaseableBuild> buildings, List<District> districts,
        GameObject? tutorialObjects, CameraManager cameras)
    {
        var first = districts[0];
        var holder = first.levelObjects!.transform;
        var go = new GameObject(nameof(CityTutorial));
        go.transform.SetParent(city, worldPositionStays: false);
        var tutorial = go.AddComponent<CityTutorial>();
        foreach (var id in t.Buildings)
        {
            tutorial.tutorialBuildings.Add(buildings[id]);
        }

        if (t.FinalBuilding is { } final)
        {
            tutorial.finalTutorialBuilding = buildings[final];
        }

        // No district made the group when the tutorial lists no object buildings besides the final
        // one; the trees and lamps below still need a parent.
        tutorialObjects ??= TutorialObjects(holder);
        for (var i = 0; i < t.ObjectTrees.Count; i++)
        {
            WorldPrefabs.Tree(tutorialObjects.transform, LayoutMath.Ground(t.ObjectTrees[i]), 40 + i);
        }

        foreach (var p in t.ObjectLamps)
        {
            WorldPrefabs.Lamp(tutorialObjects.transform, LayoutMath.Ground(p));
        }

        tutorial.tutorialObjects = tutorialObjects;
        // Each of these three fields is null when its list in the layout is empty.
        tutorial.tutorialBlock = Group(holder, "Tutorial block", t.Block);
        tutorial.tutorialBlocksFake = Group(holder, "Tutorial blocks (until upgrades)", t.BlocksFake);
        tutorial.tutorialBlocksReal = Group(holder, "Tutorial blocks (after upgrades)", t.BlocksReal);
        // Null when the first district has no upgrade pad.
        tutorial.upgradeTutorialPlace = first.upgradeZone?.transform;
        if (t.BuildingCamera is { } bc)
        {
            tutorial.buildingTutorialCamera = Virtual(city, "Building tutorial camera", bc).GetComponent<VirtualCamera>();
        }

        if (t.UpgradeCamera is { } uc)
        {
            tutorial.upgradeTutorialCamera = Virtual(city, "Upgrade tutorial camera", uc).GetComponent<VirtualCamera>();
        }
    }

    /// <summary>
    /// Returns null rather than an empty object, so a caller can tell that the layout has no such
    /// blockers.
    /// </summary>
    private static GameObject? Group(Transform parent, string name, List<BlockerLayout> blockers)
    {
        if (blockers.Count == 0)
        {
            return null;
        }

        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        foreach (var b in blockers)
        {
            WorldPrefabs.Blocker(go.transform, "Blocker", b);
        }

        return go;
    }

    /// <summary>
    /// Builds the HUD canvas and the money counter at the top centre of the screen. The canvas
    /// transform goes out for the HUD builder to fill, and the bar is returned for the debug panel
    /// and BuiltWorld.
    /// </summary>
    private static MoneyBar Hud(UIController ui, out Transform hud)
    {
        var canvasObject = new GameObject("HUD");
        hud = canvasObject.transform;
        canvasObject.transform.SetParent(ui.transform, worldPositionStays: false);
        canvasObject.AddComponent<UiCanvas>();
        canvasObject.AddComponent<UiRect>();

        var counter = Element("Money counter", canvasObject.transform);
        var cr = counter.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 1f));
        cr.sizeDelta = new Vector2(520, 120);
        cr.anchoredPosition = new Vector2(0, -70);
        cr.KeepsWorldTextOut = true;
        var pill = counter.AddComponent<UiImage>();
        pill.color = new Color(1f, 1f, 1f, 0.95f);
        pill.Rounded = true;
        // Half of the 120 height, which makes both ends of the card full half circles; change the
        // two together.
        pill.CornerRadius = 60;
        pill.DropShadow = true;
        var icon = Element("Icon", counter.transform);
        var ir = icon.GetComponent<UiRect>()!.Anchor(new Vector2(0f, 0.5f));
        ir.sizeDelta = new Vector2(110, 90);
        ir.anchoredPosition = new Vector2(24, 0);
        icon.AddComponent<UiImage>().sprite = UiSprites.Money;
        var amount = Element("Amount", counter.transform);
        var ar = amount.GetComponent<UiRect>()!;
        ar.anchorMin = new Vector2(0, 0);
        ar.anchorMax = new Vector2(1, 1);
        // The anchors stretch the text over the whole card, so the size is relative to it: 520 -
        // 170 leaves a width of 350, and the shift of 60 to the right keeps it clear of the icon.
        ar.sizeDelta = new Vector2(-170, 0);
        ar.anchoredPosition = new Vector2(60, 0);
        var text = amount.AddComponent<UiText>();
        text.fontSize = 64;
        text.Bold = true;
        text.color = MoneyBarLabel.Normal;

        var bar = counter.AddComponent<MoneyBar>();
        // The label reads the bar and writes the text in its LateUpdate, and does nothing while
        // either field is null, so both must be set.
        var label = counter.AddComponent<MoneyBarLabel>();
        label.bar = bar;
        label.text = text;
        return bar;
    }

    /// <summary>
    /// Adds a UiRect to each element, which is why callers may use GetComponent&lt;UiRect&gt;()
    /// without a null check.
    /// </summary>
    private static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<UiRect>();
        return go;
    }

    /// <summary>
    /// Turns a layout record into the upgrade data a district holds; the type argument is what
    /// tells the level record from the staff record.
    /// </summary>
    private static DistrictUpgradeData Record(DistrictUpgradeType type, DistrictUpgradeLayout l) => new()
    {
        upgradeType = type,
        name = l.Name,
        reference = l.Reference,
        defaultLevel = l.DefaultLevel,
        maxLevel = l.MaxLevel,
        defaultPrice = l.DefaultPrice,
        upgradeAmountPerLevel = l.AmountPerLevel,
    };

    private static T Marker<T>(Transform parent, string name, float[] at) where T : Component, new() =>
        Marker(parent, name, at).AddComponent<T>();

    /// <summary>
    /// Sets a local position from layout coordinates. The parents used here are given no offset by
    /// this builder, so local and world coordinates agree; moving a parent would move its markers
    /// along with it.
    /// </summary>
    private static GameObject Marker(Transform parent, string name, float[] at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = LayoutMath.Ground(at);
        return go;
    }
}
