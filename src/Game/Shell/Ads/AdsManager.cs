using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.Shell.Ads;

/// <summary>The game's door to advertising. For now it only records what was asked; the ad layer answers later.</summary>
public sealed class AdsManager : Component
{
    private const string Tag = "AdsManager";

    public static AdsManager? instance { get; private set; }

    /// <summary>The pending rewarded request's callback; gets true only when the ad was watched to the end.</summary>
    public Action<bool>? shouldReward;

    public int InterstitialRequests { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowRewarded(Action<bool> reward, string source)
    {
        shouldReward = reward;
        EngineLog.Info(Tag, "rewarded asked: " + source);
    }

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        EngineLog.Info(Tag, "interstitial asked");
    }
}
