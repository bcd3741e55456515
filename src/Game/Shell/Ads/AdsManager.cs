using DravikCity.Platform;

namespace DravikCity.Game.Shell.Ads;

/// <summary>The game's door to advertising. Only the paced interstitial request the game manager makes so far.</summary>
public class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>Paced interstitial requests asked of this scene's instance; the ad layer is not connected yet.</summary>
    public int InterstitialRequests { get; private set; }

    public void ShowInterstitial() => InterstitialRequests++;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
