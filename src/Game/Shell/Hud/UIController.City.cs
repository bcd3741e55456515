using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Hud;

/// <summary>The hub's parts that the city's crimes, map and scooters reach.</summary>
public partial class UIController
{
    /// <summary>The panel that offers to stop a crime for a rewarded ad (not a queued popup).</summary>
    public CrimeStopPanel? crimeStopPanel;

    /// <summary>The container of the crimes' countdown widgets.</summary>
    public Transform? crimeUILayout;

    /// <summary>The map button; shown only while the map is switched on.</summary>
    public UiButton? btnMap;

    /// <summary>A scooter burns fuel: passed on to the gauge.</summary>
    public void BurnFuel(float amount) => fuelBar?.BurnFuel(amount);

    public void StartFuelBurning(float time) => fuelBar?.StartBurning(time);
}
