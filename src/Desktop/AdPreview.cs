using DravikCity.Ads;
using DravikCity.Game.Shell.Ads;

namespace DravikCity.Desktop;

/// <summary>
/// The --force-interstitial and --force-rewarded options: ask the game's ad glue for a forced interstitial (or a
/// rewarded ad) every frame until one shows, so the full-screen ad can be seen (and screenshotted) without playing up to
/// the pacing rule or a rewarded button.
/// </summary>
internal sealed class AdPreview
{
    private readonly bool _rewarded;
    private readonly Action<bool> _onReward = ok => Console.WriteLine("<AdPreview> rewarded answer: " + ok);
    private bool _shown;

    public AdPreview(bool rewarded = false) => _rewarded = rewarded;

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

        if (_rewarded)
        {
            if (ads.IsRewardedReady())
            {
                ads.ShowRewarded(_onReward, "preview");
            }
        }
        else if (!ads.ShowingInterstitial)
        {
            ads.ShowInterstitialForce(true);
        }
    }
}
