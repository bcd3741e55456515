using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;

namespace DravikCity.Desktop;

/// <summary>
/// The --preview option: once a world is open, shows one feature without playing up to it: "booster" starts a double
/// money boost and drops a booster beside the avatar, "monument" puts the avatar by the monument (bought in the save), "monument-panel" on its upgrade pad,
/// "hire" by the first worker waiting to be hired (its offer pops up), "missions" opens the mission panel (with "mission_system" on in the stored remote configuration).
/// </summary>
internal sealed class FeaturePreview
{
    private const int SettleFrames = 30;

    /// <summary>The features a preview can show; the command line refuses any other name.</summary>
    internal static readonly string[] Features = { "booster", "monument", "monument-panel", "missions", "hire" };

    private readonly string _feature;
    private int _frames;
    private bool _done;

    public FeaturePreview(string feature) => _feature = feature;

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
