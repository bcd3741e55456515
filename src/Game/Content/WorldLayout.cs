using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.Content;

/// <summary>
/// One world as the files in content/worlds describe it: its districts with their lots, roads, buildings, expansion
/// borders, pads and spawn points, the player's and the spawner's settings, the cameras and the tutorial of the first
/// world. Ground points are [x, z]; positions with height are [x, y, z]; rectangles are [minX, minZ, maxX, maxZ].
/// </summary>
public sealed class WorldLayout
{
    /// <summary>World number (0-based); the scene is build index world + 1.</summary>
    public int World { get; set; }

    public string Name { get; set; } = "";

    public string Ground { get; set; } = "#8ccf6e";

    public PoolLayout Pool { get; set; } = new();

    public SpawnerLayout Spawner { get; set; } = new();

    public PlayerLayout Player { get; set; } = new();

    public WorkerLayout Worker { get; set; } = new();

    public List<PlayerUpgradeLayout> PlayerUpgrades { get; set; } = new();

    /// <summary>Per-district caps on player upgrade levels.</summary>
    public List<UpgradeCapLayout> PlayerUpgradeLevels { get; set; } = new();

    public CameraLayout WorldCamera { get; set; } = new();

    public List<DistrictLayout> Districts { get; set; } = new();

    /// <summary>Ground that belongs to no district (a green border, water): rectangles with a colour.</summary>
    public List<AreaLayout> Areas { get; set; } = new();

    /// <summary>Shown only while the remote switch limits the play area.</summary>
    public List<BlockerLayout> CityBlockers { get; set; } = new();

    /// <summary>The first world's tutorial; absent elsewhere.</summary>
    public TutorialLayout? Tutorial { get; set; }

    /// <summary>Building id of the worker tutorial's hot-dog stand, or null.</summary>
    public int? TutorialHotdogStand { get; set; }
}

public sealed class PoolLayout
{
    /// <summary>Items made when the pool is created.</summary>
    public int Count { get; set; } = 200;
}

public sealed class SpawnerLayout
{
    /// <summary>Loose money is laid again while the district being built is below this id.</summary>
    public int GenerateUntilDistrict { get; set; } = 1;

    /// <summary>Seconds without a dropped booster after a drop.</summary>
    public float BoosterCD { get; set; } = 15f;

    /// <summary>The pick-up boosters the spawner drops; a kind without a template never drops.</summary>
    public List<BoosterLayout> Boosters { get; set; } = new();
}

/// <summary>A pick-up booster template: its kind ("unlimited_capacity", "x2"), name, boost and despawn times.</summary>
public sealed class BoosterLayout
{
    public string Type { get; set; } = "x2";

    public string Name { get; set; } = "";

    public string Attributes { get; set; } = "";

    public int BoostTime { get; set; } = 20;

    public float DespawnTime { get; set; } = 12f;
}

public sealed class PlayerLayout
{
    /// <summary>Money stack capacity in items (an item is 100).</summary>
    public int MoneyCapacity { get; set; } = 10;

    public int HotdogCapacity { get; set; } = 15;

    public int DiamondCapacity { get; set; } = 15;

    /// <summary>Base seconds between two hand-overs of a stack.</summary>
    public float DefaultRemoveTime { get; set; } = 0.05f;

    public float StackSpacing { get; set; } = 0.1f;

    /// <summary>Seconds per paid item while the stack is small.</summary>
    public float DefaultMoneyDropDuration { get; set; } = 0.1f;

    /// <summary>Base seconds between two pick-ups from a pile.</summary>
    public float DefaultCollectDuration { get; set; } = 0.1f;

    public float SpeedBoost { get; set; }

    /// <summary>Capsule centre height while walking.</summary>
    public float ColliderY { get; set; } = 0.9f;

    /// <summary>Stack tilt about x while walking.</summary>
    public float BagXEuler { get; set; }

    public string Shirt { get; set; } = "#3f8ef0";
}

public sealed class PlayerUpgradeLayout
{
    /// <summary>"moveSpeed", "collectSpeed", "capacity" or "Bot1".</summary>
    public string Type { get; set; } = "";

    public string Name { get; set; } = "";

    public string Reference { get; set; } = "";

    public int DefaultLevel { get; set; }

    public int MaxLevel { get; set; } = 10;

    public int DefaultPrice { get; set; }

    public float AmountPerLevel { get; set; }
}

public sealed class UpgradeCapLayout
{
    public int District { get; set; }

    public int MaxLevel { get; set; }
}

public sealed class DistrictUpgradeLayout
{
    public string Name { get; set; } = "";

    public string Reference { get; set; } = "";

    public int DefaultLevel { get; set; }

    public int MaxLevel { get; set; } = 10;

    public int DefaultPrice { get; set; }

    public float AmountPerLevel { get; set; }
}

/// <summary>Where a camera stands and what it looks at.</summary>
public sealed class CameraLayout
{
    public float[] Position { get; set; } = { 0f, 60f, -30f };

    public float[] LookAt { get; set; } = { 0f, 0f, 0f };

    public float BlendTime { get; set; } = 2f;
}

public sealed class DistrictLayout
{
    /// <summary>Unique across all worlds; each world continues the numbering of the one before.</summary>
    public int Id { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The district's colour: roofs and lots take shades of it.</summary>
    public string Color { get; set; } = "#f2a7a0";

    /// <summary>The district's ground, [minX, minZ, maxX, maxZ].</summary>
    public float[] Lot { get; set; } = { -10f, -10f, 10f, 10f };

    /// <summary>Where the player may walk once the district is open: rectangles.</summary>
    public List<float[]> Walkable { get; set; } = new();

    public float[] Spawn { get; set; } = { 0f, 0f };

    /// <summary>The upgrade pad, or null.</summary>
    public float[]? UpgradePad { get; set; }

    public ExpansionLayout? Expansion { get; set; }

    public DistrictUpgradeLayout LevelRecord { get; set; } = new();

    public DistrictUpgradeLayout StaffRecord { get; set; } = new();

    /// <summary>The camera of the unlock cut-scene, or null for none.</summary>
    public CameraLayout? UnlockCamera { get; set; }

    public List<float[]> NpcSpawns { get; set; } = new();

    public List<float[]> NpcTargets { get; set; } = new();

    /// <summary>Loose money notes lying on the ground when the district opens.</summary>
    public List<float[]> LooseMoney { get; set; } = new();

    public List<RoadLayout> Roads { get; set; } = new();

    /// <summary>Paved squares and sidewalks: rectangles with a colour.</summary>
    public List<AreaLayout> Paving { get; set; } = new();

    public List<BuildingLayout> Buildings { get; set; } = new();

    public List<float[]> Trees { get; set; } = new();

    public List<float[]> Lamps { get; set; } = new();

    /// <summary>Benches and similar props the player cannot walk through.</summary>
    public List<BlockerLayout> Blockers { get; set; } = new();

    public List<float[]> ScooterSpawns { get; set; } = new();

    public List<float[]> WorkerSpawns { get; set; } = new();

    /// <summary>The diamond exchange (beside a monument), or null.</summary>
    public float[]? Exchange { get; set; }
}

public sealed class ExpansionLayout
{
    /// <summary>Editor price; districts from id 2 on are multiplied remotely.</summary>
    public int Price { get; set; }

    public List<LimitLayout> Limits { get; set; } = new();
}

/// <summary>One segment of an expansion border: a pay spot of the given size.</summary>
public sealed class LimitLayout
{
    public float[] At { get; set; } = { 0f, 0f };

    public float[] Size { get; set; } = { 3f, 2f };

    public bool CanPurchase { get; set; } = true;
}

public sealed class RoadLayout
{
    public float[] From { get; set; } = { 0f, 0f };

    public float[] To { get; set; } = { 0f, 10f };

    public float Width { get; set; } = 6f;
}

public sealed class AreaLayout
{
    public float[] Rect { get; set; } = { 0f, 0f, 1f, 1f };

    public string Color { get; set; } = "#d9d9d9";

    /// <summary>"none", "tiles", "stripes" or "lanes".</summary>
    public string Pattern { get; set; } = "none";

    public float Height { get; set; } = 0.03f;
}

public sealed class BlockerLayout
{
    public float[] At { get; set; } = { 0f, 0f };

    /// <summary>[width x, height, depth z].</summary>
    public float[] Size { get; set; } = { 1f, 1f, 1f };

    public string Color { get; set; } = "#f0c24a";

    public string Pattern { get; set; } = "stripes";

    /// <summary>False for props the player may walk through (cones, decoration).</summary>
    public bool Solid { get; set; } = true;
}

public sealed class BuildingLayout
{
    /// <summary>A monument's three upgrade rows ("diamondValue", "capacity", "diamondPerSeconds").</summary>
    public List<MonumentUpgradeLayout> MonumentUpgrades { get; set; } = new();

    /// <summary>Unique across all worlds; keys the building's saved paid amount and pile.</summary>
    public int Id { get; set; }

    public string Name { get; set; } = "";

    /// <summary>Centre of the building's footprint.</summary>
    public float[] At { get; set; } = { 0f, 0f };

    /// <summary>Which way the front (with the pay area and the pile) looks: "south", "north", "east" or "west".</summary>
    public string Facing { get; set; } = "south";

    /// <summary>[width along the front, height, depth].</summary>
    public float[] Size { get; set; } = { 6f, 6f, 5f };

    public int Price { get; set; }

    /// <summary>Pile capacity in items.</summary>
    public int Capacity { get; set; }

    /// <summary>Production in currency units per second (a money item is 100).</summary>
    public float PerSecond { get; set; }

    /// <summary>People the building brings when it stands.</summary>
    public int Npc { get; set; }

    /// <summary>"money", "hotdog" or "diamond".</summary>
    public string Currency { get; set; } = "money";

    public bool CanCrime { get; set; } = true;

    public float UpgradeMultiplier { get; set; } = 0.25f;

    /// <summary>"flat", "gable" or "dome".</summary>
    public string Roof { get; set; } = "flat";

    /// <summary>Overrides the district colour for the body.</summary>
    public string? Color { get; set; }

    /// <summary>Optional blocker that the remote switch shows.</summary>
    public BlockerLayout? InvisibleWall { get; set; }
}

public sealed class TutorialLayout
{
    /// <summary>Buildings to buy first (ids).</summary>
    public List<int> Buildings { get; set; } = new();

    /// <summary>The building that appears once they are bought.</summary>
    public int? FinalBuilding { get; set; }

    /// <summary>Building ids shown only after the building tutorial.</summary>
    public List<int> ObjectBuildings { get; set; } = new();

    /// <summary>Props shown only after the building tutorial.</summary>
    public List<float[]> ObjectTrees { get; set; } = new();

    public List<float[]> ObjectLamps { get; set; } = new();

    /// <summary>The barrier in the way until the building tutorial is done.</summary>
    public List<BlockerLayout> Block { get; set; } = new();

    /// <summary>Barriers until the upgrade tutorial is done.</summary>
    public List<BlockerLayout> BlocksFake { get; set; } = new();

    /// <summary>Props after the upgrade tutorial while the first district is built.</summary>
    public List<BlockerLayout> BlocksReal { get; set; } = new();

    public CameraLayout? BuildingCamera { get; set; }

    public CameraLayout? UpgradeCamera { get; set; }
}

/// <summary>Reading helpers for the layout's number arrays.</summary>
public static class LayoutMath
{
    public static Vector3 Ground(float[]? p, float y = 0f) =>
        p is { Length: >= 3 } ? new Vector3(p[0], p[1], p[2]) : new Vector3(Number(p, 0), y, Number(p, 1));

    public static Vector3 Point3(float[]? p) => new(Number(p, 0), Number(p, 1), Number(p, 2));

    public static GroundRect Rect(float[]? r) => new(Number(r, 0), Number(r, 1), Number(r, 2), Number(r, 3));

    /// <summary>
    /// One number of an array; a hand-edited layout that gives too few (or null) reads the missing ones as 0, so the
    /// world still builds instead of throwing out of the scene load.
    /// </summary>
    public static float Number(float[]? p, int index) => p is not null && index < p.Length ? p[index] : 0f;

    public static Color ColorOf(string? hex, Color fallback) => hex is null ? fallback : Color.FromHex(hex) ?? fallback;

    /// <summary>The yaw of a building facing a direction (its front is its local -Z).</summary>
    public static float YawOf(string facing) => facing switch
    {
        "north" => 180f,
        "east" => -90f,
        "west" => 90f,
        _ => 0f,
    };
}

/// <summary>One monument upgrade row: its kind, rewarded-ad placement, base price, top level and starting level.</summary>
public sealed class MonumentUpgradeLayout
{
    public string Type { get; set; } = "";

    public string Reference { get; set; } = "";

    public int DefaultPrice { get; set; } = 100;

    public int MaxLevel { get; set; } = 5;

    public int DefaultLevel { get; set; }
}
