using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Content;

/// <summary>
/// Moves a save forward to what a look at a feature needs (the desktop's --world and --preview), so the look works on a
/// fresh profile as well as on a played one. Progress is only ever moved forward, never taken back; call it before the
/// first world scene opens.
/// </summary>
public static class PreviewSave
{
    private const string Tag = "Preview";

    /// <summary>
    /// Opens <paramref name="world"/> next, with moving on between worlds switched on for the run: the save's world
    /// becomes that one and its district count is raised to the world's first district when it is lower (the worlds
    /// before count as played). False, with a log line, when the game has no such world.
    /// </summary>
    public static bool OpenWorld(int world)
    {
        if (WorldLayoutLoader.Find(world) is not { } layout || layout.Districts.Count == 0)
        {
            QuorvaneLog.LogError(Tag, "There is no world " + world.ToString(CultureInfo.InvariantCulture) + "; the saved world opens.");
            return false;
        }

        RemoteConfig.Override(RemoteVariableKeys.MultiWorldActive, bool.TrueString.ToLowerInvariant());
        GameManager.CityNo = world;
        ReachDistrict(FirstDistrict(layout));
        return true;
    }

    /// <summary>
    /// Buys the open world's monument: its district is reached (the districts before it count as finished) and the
    /// monument counts as unlocked, so its pad and panel stand. False when the world has no monument.
    /// </summary>
    public static bool BuyMonument()
    {
        var world = GameManager.CityNo;
        if (WorldLayoutLoader.Find(world) is not { } layout)
        {
            return false;
        }

        for (var d = 0; d < layout.Districts.Count; d++)
        {
            var district = layout.Districts[d];
            foreach (var building in district.Buildings)
            {
                if (!string.Equals(building.Currency, nameof(CollectableCurrencyType.diamond), StringComparison.Ordinal))
                {
                    continue;
                }

                ReachDistrict(district.Id);
                var local = string.Format(CultureInfo.InvariantCulture, WorldKeys.CityLevelLocal, world);
                if (Preferences.GetInt(local, 0) < d)
                {
                    Preferences.SetInt(local, d);
                }

                var paid = string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, building.Id);
                if (SaveFile.LoadInt(paid, 0) < building.Price)
                {
                    SaveFile.SaveInt(paid, building.Price);
                }

                return true;
            }
        }

        return false;
    }

    private static int FirstDistrict(WorldLayout layout)
    {
        var first = int.MaxValue;
        foreach (var d in layout.Districts)
        {
            first = Math.Min(first, d.Id);
        }

        return first;
    }

    // A district past the first one means the first district's tutorials were played.
    private static void ReachDistrict(int districtId)
    {
        if (CityController.CityLevel < districtId)
        {
            CityController.CityLevel = districtId;
        }

        if (districtId > 0)
        {
            CityController.BuildingTutorialCompleted = true;
            CityController.UpgradeTutorialCompleted = true;
        }
    }
}
