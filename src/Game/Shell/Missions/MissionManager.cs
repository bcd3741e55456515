using DravikCity.Game.City;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.Missions;

/// <summary>The mission system's entry points that the city calls; progress is not kept yet.</summary>
public sealed class MissionManager : Component
{
    public static MissionManager? instance { get; private set; }

    /// <summary>A mission was claimed; the carried stacks pay its rewards.</summary>
    public static event Action<MissionDataModel>? missionClaimed;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The world whose missions run; -1 until started.</summary>
    public int World { get; private set; } = -1;

    /// <summary>Starts the missions of a world; the game manager calls it once per world scene.</summary>
    public void Init(int world) => World = world;

    /// <summary>Advances the open missions of a kind; nothing while missions are switched off.</summary>
    public void CheckAndUpdateMission(MissionType missionType, int val)
    {
        if (!RemoteVariables.mission_system)
        {
            return;
        }
    }

    internal static void RaiseMissionClaimed(MissionDataModel mission) => missionClaimed?.Invoke(mission);

    internal static void ResetStatics() => missionClaimed = null;
}
