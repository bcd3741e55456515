using DravikCity.Ads;
using DravikCity.Game.Shell.Ads;

namespace DravikCity.Desktop;

/// <summary>
/// The --force-interstitial option: asks the game's ad glue for a forced interstitial every frame until one shows, so
/// the full-screen ad can be seen (and screenshotted) without playing up to the pacing rule.
/// </summary>
internal sealed class AdPreview
{
    private bool _shown;

    public void Drive()
    {
        if (_shown || AdsManager.instance is not { } ads || !AdsManager.Initialized)
        {
            return;
        }

        if (DKAdvertisementManager.SimulatedNetwork?.Showing is not null)
        {
            _shown = true;
            return;
        }

        if (!ads.ShowingInterstitial)
        {
            ads.ShowInterstitialForce(true);
        }
    }
}
