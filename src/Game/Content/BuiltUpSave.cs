using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Content;

/// <summary>
/// The save of a player who has built the first world up, for the benchmarks: every building of its districts bought
/// with a full pile, the last district open (the borders before it paid, its own still up, so no completed screen
/// shows) and the first tutorials seen.
/// </summary>
public static class BuiltUpSave
{
    /// <summary>Writes it into the open stores and returns the world's layout.</summary>
    public static WorldLayout WriteFirstWorld()
    {
        var layout = WorldLayoutLoader.Find(0) ?? throw new InvalidOperationException("The first world's layout is missing.");
        foreach (var d in layout.Districts)
        {
            foreach (var b in d.Buildings)
            {
                var id = b.Id.ToString(CultureInfo.InvariantCulture);
                SaveFile.Save(id + "GeneratorData", new GeneratorData(Math.Max(b.Capacity, 5), true));
                SaveFile.SaveInt(id + "Paid", b.Price);
            }
        }

        CityController.CityLevel = layout.Districts[^1].Id;
        Preferences.SetInt("0CityLevel", layout.Districts.Count - 1);
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        return layout;
    }
}
