using System.Globalization;
using System.Reflection;
using System.Text.Json;
using DravikCity.Game.City;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.Content;

/// <summary>
/// Reads the world layouts shipped in content/worlds (built into the game as resources) and checks them: ids unique
/// across every world, districts in order, every district but the last with an expansion, sane prices and rates.
/// </summary>
public static class WorldLayoutLoader
{
    /// <summary>Resource name of a world's layout; {0} is the world number.</summary>
    public const string ResourceName = "worlds/world{0}.json";

    /// <summary>The shipped file a world's resource is built from; {0} is the world number. Error lines name it.</summary>
    public const string FileName = "content/worlds/world{0}.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,

        // A hand-edited "districts": null must be refused with the reason, not surface later as a null reference.
        RespectNullableAnnotations = true,
    };

    private const float MinFrontWidth = 1f;

    private static readonly string[] Currencies = { "money", "hotdog", "diamond" };

    private static readonly object ShippedGate = new();
    private static IReadOnlyList<WorldLayout>? _shipped;

    /// <summary>Every world the game ships, in world order, loaded and checked once.</summary>
    public static IReadOnlyList<WorldLayout> Shipped
    {
        get
        {
            if (Volatile.Read(ref _shipped) is { } shipped)
            {
                return shipped;
            }

            // The desktop parses them on a worker from the start; a scene asking meanwhile waits for that parse
            // instead of making its own beside it. One that failed left nothing, so the next asker tries again.
            lock (ShippedGate)
            {
                return _shipped ??= LoadShipped();
            }
        }
    }

    /// <summary>The highest district id of any shipped world.</summary>
    public static int MaxDistrictId
    {
        get
        {
            var max = -1;
            foreach (var w in Shipped)
            {
                foreach (var d in w.Districts)
                {
                    max = Math.Max(max, d.Id);
                }
            }

            return max;
        }
    }

    /// <summary>The shipped layout of a world, or null when the game has none for it.</summary>
    public static WorldLayout? Find(int world)
    {
        foreach (var w in Shipped)
        {
            if (w.World == world)
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>Parses one layout; a file that does not parse or breaks a rule throws with the reason.</summary>
    public static WorldLayout Parse(string json)
    {
        WorldLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<WorldLayout>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("A world layout does not parse: " + e.Message, e);
        }

        if (layout is null)
        {
            throw new InvalidDataException("A world layout is empty.");
        }

        Check(layout);
        return layout;
    }

    /// <summary>Checks a set of worlds together: ids continue across worlds and never repeat.</summary>
    public static void CheckAll(IReadOnlyList<WorldLayout> worlds)
    {
        var districts = new HashSet<int>();
        var buildings = new HashSet<int>();
        var lastDistrict = -1;
        foreach (var w in worlds)
        {
            foreach (var d in w.Districts)
            {
                if (!districts.Add(d.Id))
                {
                    throw Fail(w, "district id " + Text(d.Id) + " is used by more than one world");
                }

                if (d.Id <= lastDistrict)
                {
                    throw Fail(w, "district ids must continue from the world before");
                }

                lastDistrict = d.Id;
                foreach (var b in d.Buildings)
                {
                    if (!buildings.Add(b.Id))
                    {
                        throw Fail(w, "building id " + Text(b.Id) + " is used twice");
                    }
                }
            }
        }
    }

    private static IReadOnlyList<WorldLayout> LoadShipped()
    {
        var assembly = typeof(WorldLayoutLoader).Assembly;
        return LoadAll(world => ReadResource(assembly, string.Format(CultureInfo.InvariantCulture, ResourceName, world)));
    }

    /// <summary>Reads worlds 0, 1, ... until <paramref name="read"/> has no text for one.</summary>
    // A broken layout ends the list with a log line: the worlds before it still play, and the loading scene fills the
    // slots after it with placeholders, instead of the game failing to start.
    internal static IReadOnlyList<WorldLayout> LoadAll(Func<int, string?> read)
    {
        var list = new List<WorldLayout>();
        for (var world = 0; ; world++)
        {
            var json = read(world);
            if (json is null)
            {
                break;
            }

            try
            {
                var layout = Parse(json);
                if (layout.World != world)
                {
                    throw Fail(layout, "the file of world " + Text(world) + " says it is another world");
                }

                list.Add(layout);
                CheckAll(list);
            }
            catch (InvalidDataException e)
            {
                if (list.Count > world)
                {
                    list.RemoveAt(world);
                }

                // The line names the file read, so whoever edited it knows where to look.
                EngineLog.Error(WorldTexts.LogTag, string.Format(CultureInfo.InvariantCulture, FileName, world) + ": " + e.Message
                    + WorldTexts.LayoutSkipped);
                break;
            }
        }

        return list;
    }

    private static string? ReadResource(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void Check(WorldLayout w)
    {
        if (w.World < 0)
        {
            throw Fail(w, "the world number is negative");
        }

        if (w.Districts.Count == 0)
        {
            throw Fail(w, "it has no districts");
        }

        RequireEntries(w, w.Districts, "the district list");
        RequireEntries(w, w.Areas, "the area list");
        RequireEntries(w, w.CityBlockers, "the city blocker list");
        RequireEntries(w, w.PlayerUpgrades, "the player upgrade list");
        RequireEntries(w, w.PlayerUpgradeLevels, "the upgrade cap list");

        var buildingIds = new HashSet<int>();
        for (var i = 0; i < w.Districts.Count; i++)
        {
            var d = w.Districts[i];
            var where = "district " + Text(d.Id);
            RequireEntries(w, d.Buildings, "the building list of " + where);
            RequireEntries(w, d.Roads, "the road list of " + where);
            RequireEntries(w, d.Paving, "the paving list of " + where);
            RequireEntries(w, d.Blockers, "the blocker list of " + where);
            if (d.Expansion is { } expansion)
            {
                RequireEntries(w, expansion.Limits, "the expansion of " + where);
            }

            if (i > 0 && d.Id != w.Districts[i - 1].Id + 1)
            {
                throw Fail(w, "district ids must follow each other");
            }

            var last = i == w.Districts.Count - 1;
            if (!last && d.Expansion is null)
            {
                throw Fail(w, "district " + Text(d.Id) + " needs an expansion border to the next district");
            }

            if (last && d.Expansion is not null)
            {
                throw Fail(w, "the last district " + Text(d.Id) + " cannot have an expansion");
            }

            if (d.Expansion is { } e && (e.Price <= 0 || e.Limits.Count == 0))
            {
                throw Fail(w, "the expansion of district " + Text(d.Id) + " needs a price and at least one segment");
            }

            CheckRect(w, d.Lot, "the lot of district " + Text(d.Id));
            if (d.Walkable.Count == 0)
            {
                throw Fail(w, "district " + Text(d.Id) + " has no walkable area");
            }

            foreach (var r in d.Walkable)
            {
                CheckRect(w, r, "a walkable rectangle of district " + Text(d.Id));
            }

            foreach (var b in d.Buildings)
            {
                if (!buildingIds.Add(b.Id))
                {
                    throw Fail(w, "building id " + Text(b.Id) + " is used twice");
                }

                if (Array.IndexOf(Currencies, b.Currency) < 0)
                {
                    throw Fail(w, "building " + Text(b.Id) + " has an unknown currency " + b.Currency);
                }

                if (b.Price < 0 || b.Capacity < 0 || b.PerSecond < 0 || b.Npc < 0)
                {
                    throw Fail(w, "building " + Text(b.Id) + " has a negative price, capacity, rate or people count");
                }

                if (b.Currency == "money" && (b.PerSecond <= 0 || b.Capacity <= 0))
                {
                    throw Fail(w, "money building " + Text(b.Id) + " needs a rate and a capacity");
                }

                if (b.At.Length < 2 || b.Size.Length < 3 || b.Size[0] <= 0 || b.Size[1] <= 0 || b.Size[2] <= 0)
                {
                    throw Fail(w, "building " + Text(b.Id) + " needs a position and a positive size");
                }

                // The pay area and the pile pad take the building's front width; below this no pile cell fits on it.
                if (b.Size[0] < MinFrontWidth)
                {
                    throw Fail(w, "building " + Text(b.Id) + " is too narrow for its pay area and pile (front width "
                        + b.Size[0].ToString(CultureInfo.InvariantCulture) + ", at least 1)");
                }
            }
        }

        if (w.Tutorial is { } t)
        {
            foreach (var id in t.Buildings)
            {
                RequireBuilding(w, buildingIds, id);
            }

            foreach (var id in t.ObjectBuildings)
            {
                RequireBuilding(w, buildingIds, id);
            }

            if (t.FinalBuilding is { } final)
            {
                RequireBuilding(w, buildingIds, final);
            }
        }

        if (w.TutorialHotdogStand is { } stand)
        {
            RequireBuilding(w, buildingIds, stand);
        }
    }

    private static void RequireEntries<T>(WorldLayout w, List<T> list, string what)
        where T : class
    {
        if (list.Contains(null!))
        {
            throw Fail(w, what + " has an empty entry");
        }
    }

    private static void RequireBuilding(WorldLayout w, HashSet<int> ids, int id)
    {
        if (!ids.Contains(id))
        {
            throw Fail(w, "the tutorial names building " + Text(id) + ", which the world does not have");
        }
    }

    private static void CheckRect(WorldLayout w, float[]? r, string what)
    {
        if (r is null || r.Length != 4 || r[0] >= r[2] || r[1] >= r[3])
        {
            throw Fail(w, what + " must be [minX, minZ, maxX, maxZ]");
        }
    }

    private static InvalidDataException Fail(WorldLayout w, string why) =>
        new("World " + Text(w.World) + " layout: " + why + ".");

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
