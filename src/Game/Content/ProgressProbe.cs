using DravikCity.Game.City;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Content;

/// <summary>
/// The progress a player would miss, read from a running world or from its stores: the district level, every
/// building's paid amount, pile and standing, every district's paid border. Kill drills and tests compare the two to
/// see what a kill would lose.
/// </summary>
public static class ProgressProbe
{
    private const string Level = "level";
    private const string Paid = "paid";
    private const string Pile = "pile";
    private const string Standing = "active";
    private const string Border = "border";

    /// <summary>The progress as the world holds it now.</summary>
    public static Dictionary<string, long> FromWorld(BuiltWorld world)
    {
        var state = new Dictionary<string, long>(StringComparer.Ordinal) { [Level] = CityController.CityLevel };
        foreach (var (id, b) in world.Buildings)
        {
            if (b.purchasable is { paid_key: not null } p)
            {
                state[Paid + id] = p.paid;
            }

            if (b.generator is { generatorData_key: not null } g)
            {
                state[Pile + id] = g.generatorData.moneyCount;
                state[Standing + id] = g.generatorData.Active ? 1 : 0;
            }
        }

        foreach (var (id, d) in world.Districts)
        {
            state[Border + id] = d.purchaseableData.paid;
        }

        return state;
    }

    /// <summary>The same progress as the stores hold it (after a reopen: as the files hold it).</summary>
    public static Dictionary<string, long> FromStores(BuiltWorld world)
    {
        var state = new Dictionary<string, long>(StringComparer.Ordinal) { [Level] = Preferences.GetInt(WorldKeys.CityLevel) };
        foreach (var (id, b) in world.Buildings)
        {
            if (b.purchasable is { paid_key: not null } p)
            {
                state[Paid + id] = SaveFile.LoadInt(p.paid_key);
            }

            if (b.generator is { generatorData_key: not null } g)
            {
                var record = SaveFile.Load(g.generatorData_key, new GeneratorData());
                state[Pile + id] = record.moneyCount;
                state[Standing + id] = record.Active ? 1 : 0;
            }
        }

        foreach (var (id, _) in world.Districts)
        {
            state[Border + id] = SaveFile.Load(District.KeyOf(id, WorldKeys.PurchaseableDataSuffix), new DistrictPurchaseableData()).paid;
        }

        return state;
    }

    /// <summary>Money in the world (paid in, lying on pads at 100 an item) that <paramref name="kept"/> does not hold.</summary>
    public static long MoneyMissing(Dictionary<string, long> now, Dictionary<string, long> kept)
    {
        long missing = 0;
        foreach (var (key, value) in now)
        {
            var diff = Math.Abs(value - kept.GetValueOrDefault(key));
            if (key.StartsWith(Pile, StringComparison.Ordinal))
            {
                missing += diff * 100;
            }
            else if (key.StartsWith(Paid, StringComparison.Ordinal) || key.StartsWith(Border, StringComparison.Ordinal))
            {
                missing += diff;
            }
        }

        return missing;
    }
}
