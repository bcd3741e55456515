/*
 * Looks up the panel's two section titles by key and writes them into their labels, first when the
 * component starts.
 */
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>The upgrade panel's two section titles: the player's upgrades and the district's.</summary>
public sealed class UpgradePanel : Component
{
    public UiText? upgradeTxt;
    public UiText? districtUpgradeTxt;

    /// <summary>
    /// Labels keep the text found at this call until the next one; a null label is skipped without
    /// stopping the other.
    /// </summary>
    public void Localiser()
    {
        if (upgradeTxt is not null)
        {
            upgradeTxt.text = Localization.Get(UpgradeTexts.PadCaptionKey);
        }

        if (districtUpgradeTxt is not null)
        {
            districtUpgradeTxt.text = Localization.Get(UpgradeTexts.DistrictSectionKey);
        }
    }

    protected override void Start() => Localiser();
}
