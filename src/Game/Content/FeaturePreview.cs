using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;

namespace DravikCity.Game.Content;

/// <summary>
/// The --preview option: once a world is open, shows one feature without playing up to it: "booster" starts a double
/// money boost and drops a booster beside the avatar, "monument" puts the avatar by the monument, "monument-panel" on
/// its upgrade pad, "hire" by the first worker waiting to be hired (its offer pops up), "missions" opens the mission
/// panel. <see cref="Prepare"/> first moves the save to what the feature needs (the monument bought, missions switched
/// on for the run), so a fresh profile shows it too.
/// </summary>
public sealed class FeaturePreview
{
    private const int SettleFrames = 30;

    /// <summary>The features a preview can show; the command line refuses any other name.</summary>
    public static readonly string[] Features = { "booster", "monument", "monument-panel", "missions", "hire" };

    private readonly string _feature;
    private int _frames;
    private bool _done;

    public FeaturePreview(string feature) => _feature = feature;

    /// <summary>Call once before the first world opens.</summary>
    public void Prepare()
    {
        switch (_feature)
        {
            case "monument":
            case "monument-panel":
                PreviewSave.BuyMonument();
                break;
            case "missions":
                CoreSdk.RemoteConfig.Override(RemoteVariableKeys.MissionSystem, bool.TrueString.ToLowerInvariant());
                break;
        }
    }

    public void Drive(Engine engine)
    {
        if (_done || WorldSceneBuilder.Last is not { } world || !world.Player.IsAlive)
        {
            return;
        }

        if (++_frames < SettleFrames)
        {
            return;
        }

        _done = true;
        switch (_feature)
        {
            case "booster":
                var used = BoosterPrefabs.Booster(BoosterType.x2, new BoosterLayout { Name = "Preview", BoostTime = 20 });
                used.Activate();
                var dropped = BoosterPrefabs.Booster(BoosterType.unlimited_capacity, new BoosterLayout { Name = "Preview", DespawnTime = 60 });
                dropped.transform.position = world.Player.transform.position + new Vector3(1.6f, 0f, 1.2f);
                break;
            case "monument":
            case "monument-panel":
                foreach (var b in world.Buildings.Values)
                {
                    if (b.currencyType == CollectableCurrencyType.diamond)
                    {
                        world.Player.transform.position = b.transform.position + new Vector3(1.5f, 0f, -8f);
                        world.MainCamera.GetComponent<ThirdPersonCamera>()?.Snap();
                        if (_feature == "monument-panel" && b.monumentUpgradeArea is { } pad)
                        {
                            world.Player.transform.position = pad.transform.position;
                        }
                    }
                }

                break;
            case "hire":
                foreach (var h in engine.FindObjectsOfType<HireableBot>())
                {
                    if (!h.hired)
                    {
                        world.Player.transform.position = h.transform.position + new Vector3(0.5f, 0f, -0.2f);
                        world.MainCamera.GetComponent<ThirdPersonCamera>()?.Snap();
                        break;
                    }
                }

                break;
            case "missions":
                MissionPanelController.instance?.OpenPanel();
                break;
        }
    }
}
