using DravikCity.Game.Content;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.World;

/// <summary>
/// Checks over the layouts the game ships: every district has an upgrade pad a player can stand on, each district's
/// streets join the next one's at its border, and each world's ground stands apart from its roads and lots.
/// </summary>
public sealed class ShippedLayoutTests
{
    // The pad is a disc of this radius; the player's body touches its contact box from this far off the centre.
    private const float PadRadius = 1.3f;
    private const float PadReach = 0.6f;

    // Mirrors the building prefab: the pay area and the pile lie this far in front of the body, this deep.
    private const float FrontGap = 0.2f;
    private const float FrontDepth = 3.3f;

    // Two streets joined by less than a navigation cell or two leave the districts apart for walkers.
    private const float MinJoin = 0.6f;

    // Smallest RGB distance between the ground and what must read against it.
    private const float MinContrast = 0.2f;

    public static TheoryData<int> Worlds()
    {
        var data = new TheoryData<int>();
        for (var w = 0; w < WorldLayoutLoader.Shipped.Count; w++)
        {
            data.Add(w);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Every_district_has_an_upgrade_pad_on_its_walkable_ground_clear_of_every_building_and_its_pay_area(int world)
    {
        var layout = WorldLayoutLoader.Shipped[world];
        foreach (var d in layout.Districts)
        {
            Assert.True(d.UpgradePad is { Length: 2 }, $"district {d.Id} has no upgrade pad");
            var pad = Square(d.UpgradePad![0], d.UpgradePad[1], PadRadius);
            Assert.True(Covered(Square(d.UpgradePad[0], d.UpgradePad[1], PadReach), d.Walkable), $"the pad of district {d.Id} is not on its walkable ground");
            foreach (var other in layout.Districts)
            {
                foreach (var b in other.Buildings)
                {
                    Assert.False(Overlap(pad, Body(b)), $"the pad of district {d.Id} stands in building {b.Id}");
                    if (b.Currency != "diamond")
                    {
                        Assert.False(Overlap(pad, Front(b)), $"the pad of district {d.Id} covers the pay area of building {b.Id}");
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Each_border_lies_on_its_district_s_streets_and_those_join_the_next_district_s(int world)
    {
        var layout = WorldLayoutLoader.Shipped[world];
        for (var i = 0; i + 1 < layout.Districts.Count; i++)
        {
            var d = layout.Districts[i];
            var next = layout.Districts[i + 1];
            foreach (var limit in d.Expansion!.Limits)
            {
                var at = limit.At;
                var joined = false;
                foreach (var mine in d.Walkable)
                {
                    if (at[0] < mine[0] || at[0] > mine[2] || at[1] < mine[1] || at[1] > mine[3])
                    {
                        continue;
                    }

                    foreach (var theirs in next.Walkable)
                    {
                        var wide = MathF.Min(mine[2], theirs[2]) - MathF.Max(mine[0], theirs[0]);
                        var deep = MathF.Min(mine[3], theirs[3]) - MathF.Max(mine[1], theirs[1]);
                        joined |= wide >= MinJoin && deep >= MinJoin;
                    }
                }

                Assert.True(joined, $"the border of district {d.Id} at ({at[0]}, {at[1]}) does not lead into district {next.Id}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void The_ground_stands_apart_from_the_roads_the_locked_ground_and_every_open_lot(int world)
    {
        var layout = WorldLayoutLoader.Shipped[world];
        var ground = LayoutMath.ColorOf(layout.Ground, Color.white);
        Assert.True(Distance(ground, WorldPrefabs.RoadColor) >= MinContrast, "roads do not read on the ground");
        Assert.True(Distance(ground, WorldPrefabs.LockedGround) >= MinContrast, "locked districts do not read on the ground");
        foreach (var d in layout.Districts)
        {
            Assert.True(Distance(ground, WorldSceneBuilder.LotColor(d)) >= MinContrast, $"the lot of district {d.Id} does not read on the ground");
        }
    }

    [Fact]
    public void No_two_worlds_share_a_street_plan()
    {
        var plans = new HashSet<string>();
        foreach (var w in WorldLayoutLoader.Shipped)
        {
            var roads = new List<string>();
            foreach (var d in w.Districts)
            {
                foreach (var r in d.Roads)
                {
                    roads.Add($"{r.From[0]},{r.From[1]}-{r.To[0]},{r.To[1]}");
                }
            }

            roads.Sort(StringComparer.Ordinal);
            Assert.True(plans.Add(string.Join(";", roads)), $"world {w.World} repeats another world's streets");
        }
    }

    private static float[] Square(float x, float z, float r) => new[] { x - r, z - r, x + r, z + r };

    private static float[] Body(BuildingLayout b)
    {
        var (w, d) = (b.Size[0], b.Size[2]);
        var sideways = b.Facing is "east" or "west";
        var (hx, hz) = sideways ? (d / 2f, w / 2f) : (w / 2f, d / 2f);
        return new[] { b.At[0] - hx, b.At[1] - hz, b.At[0] + hx, b.At[1] + hz };
    }

    private static float[] Front(BuildingLayout b)
    {
        var (x, z, w, d) = (b.At[0], b.At[1], b.Size[0], b.Size[2]);
        var depth = MathF.Min(FrontDepth, w);
        var near = d / 2f + FrontGap;
        return b.Facing switch
        {
            "east" => new[] { x + near, z - w / 2f, x + near + depth, z + w / 2f },
            "west" => new[] { x - near - depth, z - w / 2f, x - near, z + w / 2f },
            "north" => new[] { x - w / 2f, z + near, x + w / 2f, z + near + depth },
            _ => new[] { x - w / 2f, z - near - depth, x + w / 2f, z - near },
        };
    }

    private static bool Overlap(float[] a, float[] b) => a[0] < b[2] && b[0] < a[2] && a[1] < b[3] && b[1] < a[3];

    // Every corner and the centre on walkable ground (the layouts are built of axis-aligned streets and squares).
    private static bool Covered(float[] r, List<float[]> walkable)
    {
        return On(r[0], r[1]) && On(r[2], r[1]) && On(r[0], r[3]) && On(r[2], r[3]) && On((r[0] + r[2]) / 2f, (r[1] + r[3]) / 2f);

        bool On(float x, float z)
        {
            foreach (var w in walkable)
            {
                if (x >= w[0] && x <= w[2] && z >= w[1] && z <= w[3])
                {
                    return true;
                }
            }

            return false;
        }
    }

    private static float Distance(Color a, Color b)
    {
        var (dr, dg, db) = (a.r - b.r, a.g - b.g, a.b - b.b);
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }
}
