namespace DravikCity.Game.Shell.Missions;

/// <summary>Kinds of mission; each is advanced by one kind of action. Stored as the number.</summary>
public enum MissionType
{
    UNLOCK_MONUMENT = 1,
    COLLECT_DIAMOND = 2,
    CONVERT_DIAMOND = 3,
    COMPLETE_WORLD = 4,
    DO_EXPANSION = 5,
    USE_INFINITY_CAPACITY = 6,
    USE_DOUBLE_MONEY = 7,
    USE_SCOOTER = 8,
    COLLECT_MONEY = 9,
    HIRE_WORKER = 10,
    MOVE_SPEED_UPGRADE = 11,
    COLLECT_SPEED_UPGRADE = 12,
    CAPACITY_UPGRADE = 13,
    DISCTRICT_INCOME_UPGRADE = 14,
    DISCTRICT_WORKER_UPGRADE = 15,
    WATCH_2_AD = 16,
    MONUMENT_UPGRADE = 17,
}

/// <summary>What a mission pays when claimed.</summary>
public enum RewardType
{
    CASH = 0,
    DIAMOND = 1,
}

/// <summary>One reward of a mission: a cash count n is worth n x 100 money.</summary>
public sealed class RewardArg
{
    public RewardType type;
    public int count;
}

/// <summary>The definition part of a mission that the carried stacks read when it is claimed.</summary>
public sealed class MissionItemData
{
    public MissionType missionType;
    public string itemDescription = "";
    public List<RewardArg> rewards = new();
}

/// <summary>A mission definition.</summary>
public sealed class MissionData
{
    public MissionItemData missionItemData = new();
    public int missionID;
    public int levelID;
    public int currentAmount;
    public int requestAmount;

    /// <summary>A deep copy: the saved state keeps the definition as it was when the mission was created.</summary>
    public MissionData Copy()
    {
        var rewards = new List<RewardArg>(missionItemData.rewards.Count);
        foreach (var r in missionItemData.rewards)
        {
            rewards.Add(new RewardArg { type = r.type, count = r.count });
        }

        var copy = (MissionData)MemberwiseClone();
        copy.missionItemData = new MissionItemData
        {
            missionType = missionItemData.missionType,
            itemDescription = missionItemData.itemDescription,
            rewards = rewards,
        };
        return copy;
    }
}

/// <summary>The mission definitions of the six worlds (the names are those of the shipped data).</summary>
public sealed class MissionContainer
{
    public List<MissionData> world_0_Missons = new();
    public List<MissionData> world_1_Missons = new();
    public List<MissionData> world_2_Missons = new();
    public List<MissionData> world_3_Missons = new();
    public List<MissionData> world_4_Missons = new();
    public List<MissionData> world_5_Missons = new();

    public List<MissionData> World(int world) => world switch
    {
        1 => world_1_Missons,
        2 => world_2_Missons,
        3 => world_3_Missons,
        4 => world_4_Missons,
        5 => world_5_Missons,
        _ => world_0_Missons,
    };
}

/// <summary>The saved state of one mission.</summary>
public sealed class MissionDataModel
{
    public MissionData missionData = new();
    public int missionID;
    public int levelID;
    public bool completed;
    public bool claimed;
    public int currentAmount;
    public int requestAmount;
}
