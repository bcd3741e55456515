using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.Shell.Missions;

/// <summary>Keys and texts of the missions.</summary>
public static class MissionKeys
{
    /// <summary>The saved state of a mission: this text followed by its id.</summary>
    public const string MissionString = "MISSION_STRING";

    public const string PopupName = "MissionPanel";

    public const string ResourceName = "missions/missions.json";

    public const string Tag = "Missions";

    public const string UnreadableMission = "unreadable saved mission {0}; its state starts again";

    public const string MissingDefinitions = "no mission definitions were found";

    public const float ClaimShrinkSeconds = 0.5f;
    public const float ClaimShrinkScale = 0.864f;
    public const float ClaimVanishSeconds = 0.45f;
}

/// <summary>
/// The mission system: one saved state per mission in the preferences, advanced by the game's actions, completed at
/// its goal and claimed from the mission panel. A claim pays and saves in one step; the row's animation only follows.
/// Everything here is still while "mission_system" is off.
/// </summary>
public sealed class MissionManager : Component
{
    private static readonly JsonSerializerOptions SaveOptions = new() { IncludeFields = true, WriteIndented = true };

    private static readonly JsonSerializerOptions AssetOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static MissionContainer? _shipped;

    public static MissionManager? instance { get; private set; }

    /// <summary>A mission was claimed; the carried stacks pay its rewards.</summary>
    public static event Action<MissionDataModel>? missionClaimed;

    /// <summary>Progress or a claim changed the list.</summary>
    public static event Action? missionUpdated;

    /// <summary>A mission reached its goal.</summary>
    public static event Action? missionCompleted;

    /// <summary>The definitions (the shipped ones unless a scene or test sets its own).</summary>
    public MissionContainer? missionContainer;

    /// <summary>The missions shown in the panel, in definition order.</summary>
    public readonly List<MissionDataModel> missionDatas = new();

    public string missionDataString = MissionKeys.MissionString;

    public int cityLevel = -1;

    public bool isClaimAnimate;

    private Sequence _claimAnimation;
    private readonly List<MissionData> _definitions = new();

    /// <summary>The list has been built for a world.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The world whose missions run; -1 until started.</summary>
    public int World => cityLevel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts the missions of a world; the game manager calls it once per world scene.</summary>
    public void Init(int world)
    {
        cityLevel = world;
        CreateMissions();
    }

    /// <summary>The shipped definitions of the six worlds, read once from the game's content.</summary>
    public static MissionContainer Shipped()
    {
        if (_shipped is not null)
        {
            return _shipped;
        }

        using var stream = typeof(MissionManager).Assembly.GetManifestResourceStream(MissionKeys.ResourceName);
        MissionContainer? container = null;
        if (stream is not null)
        {
            try
            {
                container = JsonSerializer.Deserialize<MissionContainer>(stream, AssetOptions);
            }
            catch (JsonException e)
            {
                EngineLog.Error(MissionKeys.Tag, MissionKeys.MissingDefinitions + ": " + e.Message);
            }
        }

        if (container is null)
        {
            EngineLog.Error(MissionKeys.Tag, MissionKeys.MissingDefinitions);
        }

        _shipped = container ?? new MissionContainer();
        return _shipped;
    }

    public static string KeyOf(int missionId) => MissionKeys.MissionString + missionId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the list of the current world's open missions and every completed, unclaimed one.</summary>
    public void CreateMissions()
    {
        var container = missionContainer ??= Shipped();
        _definitions.Clear();
        var last = cityLevel is >= 1 and <= 5 ? cityLevel : 0;
        for (var w = 0; w <= last; w++)
        {
            _definitions.AddRange(container.World(w));
        }

        PlayerBag.IsCollectMoneyMissionCompleted = false;
        PlayerBag.IsCollectDiamondMissionCompleted = false;
        missionDatas.Clear();
        var current = GameManager.CityNo;
        foreach (var definition in _definitions)
        {
            var mission = GetMissionData(definition);
            if (mission.missionData is null)
            {
                continue;
            }

            var listed = (!mission.completed && mission.levelID == current) || (mission.completed && !mission.claimed);
            if (listed)
            {
                missionDatas.Add(mission);
            }
        }

        RefreshCollectFlags();
        IsInitialized = true;
        missionUpdated?.Invoke();
    }

    /// <summary>Reads a mission's saved state, creating it when there is none or when the saved text cannot be read.</summary>
    public MissionDataModel GetMissionData(MissionData definition)
    {
        var key = KeyOf(definition.missionID);
        if (!Preferences.HasKey(key))
        {
            return AddMission(definition);
        }

        var text = Preferences.GetString(key, "");
        try
        {
            if (JsonSerializer.Deserialize<MissionDataModel>(text, SaveOptions) is { } mission && Readable(mission))
            {
                return mission;
            }
        }
        catch (JsonException)
        {
        }

        EngineLog.Error(MissionKeys.Tag, string.Format(CultureInfo.InvariantCulture, MissionKeys.UnreadableMission, definition.missionID));
        return AddMission(definition);
    }

    // A saved state the game can advance and show: a null part of its definition (hand-edited, or written by a damaged
    // store) would throw later, when the mission advances or its row is filled, rather than here.
    private static bool Readable(MissionDataModel mission)
    {
        if (mission.missionData is not { missionItemData: { itemDescription: not null, rewards: { } rewards } })
        {
            return false;
        }

        for (var i = 0; i < rewards.Count; i++)
        {
            if (rewards[i] is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Creates a mission's saved state from its definition.</summary>
    public MissionDataModel AddMission(MissionData definition)
    {
        var mission = new MissionDataModel
        {
            missionData = definition.Copy(),
            missionID = definition.missionID,
            levelID = definition.levelID,
            currentAmount = definition.currentAmount,
            requestAmount = definition.requestAmount,
        };
        if (definition.missionItemData.missionType == MissionType.COMPLETE_WORLD)
        {
            mission.currentAmount = CityController.allPurchasedBuildingLocalCount;

            // Bought before the mission existed: it is met already, so it is offered for claiming at once.
            mission.completed = mission.requestAmount > 0 && mission.currentAmount >= mission.requestAmount;
        }

        Save(mission);
        return mission;
    }

    /// <summary>Advances every listed, open mission of the kind.</summary>
    public void CheckAndUpdateMission(MissionType missionType, int val)
    {
        if (!RemoteVariables.mission_system || !IsInitialized)
        {
            return;
        }

        var changed = false;
        for (var i = 0; i < missionDatas.Count; i++)
        {
            var entry = missionDatas[i];
            if (entry.missionData is null || entry.missionData.missionItemData.missionType != missionType || entry.completed)
            {
                continue;
            }

            // The listed entry is the saved state (read once when the list was built, saved on every change), so
            // a pick-up does not parse the save again.
            entry.currentAmount += val;
            if (entry.currentAmount >= entry.requestAmount)
            {
                entry.completed = true;
                RefreshCollectFlags();
                missionCompleted?.Invoke();
                AnalyticsExtension.MissionCompleted(entry.missionID, entry.missionData.missionItemData.itemDescription);
            }

            Save(entry);
            changed = true;
        }

        if (changed)
        {
            missionUpdated?.Invoke();
        }
    }

    /// <summary>
    /// Claims a completed mission from its row: saved as claimed and paid at once, so a quit during the row's
    /// animation loses nothing; the row shrinks away afterwards. A claim during another's animation does nothing.
    /// </summary>
    public bool ClaimMission(MissionDataModel mission, MissionItem? row)
    {
        if (isClaimAnimate || !mission.completed || mission.claimed)
        {
            return false;
        }

        isClaimAnimate = true;
        mission.claimed = true;
        Save(mission);
        for (var i = missionDatas.Count - 1; i >= 0; i--)
        {
            var m = missionDatas[i];
            if (m.missionID == mission.missionID && m.missionData?.missionItemData.missionType == mission.missionData?.missionItemData.missionType)
            {
                missionDatas.RemoveAt(i);
            }
        }

        missionClaimed?.Invoke(mission);
        AnalyticsExtension.MissionClaimed(mission.missionID, mission.missionData?.missionItemData.itemDescription ?? "");
        if (_claimAnimation.IsActive)
        {
            _claimAnimation.Kill();
        }

        if (row is null || !row.IsAlive)
        {
            ClaimAnimationEnded(row);
            return true;
        }

        var t = row.transform;
        _claimAnimation = Tween.Sequence().SetTarget(this);
        _claimAnimation.Append(t.TweenScale(MissionKeys.ClaimShrinkScale, MissionKeys.ClaimShrinkSeconds));
        _claimAnimation.Append(t.TweenScale(0f, MissionKeys.ClaimVanishSeconds));
        _claimAnimation.OnComplete(() => ClaimAnimationEnded(row));
        return true;
    }

    private void ClaimAnimationEnded(MissionItem? row)
    {
        isClaimAnimate = false;
        if (row is not null && row.IsAlive)
        {
            Destroy(row.gameObject);
        }

        missionUpdated?.Invoke();
    }

    // A collect kind stops reporting only when no open mission of that kind is left in the current world, so a second
    // mission of the kind still advances.
    private void RefreshCollectFlags()
    {
        var current = GameManager.CityNo;
        var moneyOpen = false;
        var moneyDone = false;
        var diamondOpen = false;
        var diamondDone = false;
        foreach (var definition in _definitions)
        {
            if (definition.levelID != current)
            {
                continue;
            }

            var type = definition.missionItemData.missionType;
            if (type != MissionType.COLLECT_MONEY && type != MissionType.COLLECT_DIAMOND)
            {
                continue;
            }

            var completed = IsCompleted(definition.missionID);
            if (type == MissionType.COLLECT_MONEY)
            {
                moneyOpen |= !completed;
                moneyDone |= completed;
            }
            else
            {
                diamondOpen |= !completed;
                diamondDone |= completed;
            }
        }

        PlayerBag.IsCollectMoneyMissionCompleted = moneyDone && !moneyOpen;
        PlayerBag.IsCollectDiamondMissionCompleted = diamondDone && !diamondOpen;
    }

    private bool IsCompleted(int missionId)
    {
        foreach (var m in missionDatas)
        {
            if (m.missionID == missionId)
            {
                return m.completed;
            }
        }

        // A mission of the current world that is not listed has been claimed.
        return true;
    }

    private static void Save(MissionDataModel mission) =>
        Preferences.SetString(KeyOf(mission.missionID), JsonSerializer.Serialize(mission, SaveOptions));

    internal static void RaiseMissionClaimed(MissionDataModel mission) => missionClaimed?.Invoke(mission);

    internal static void ResetStatics()
    {
        missionClaimed = null;
        missionUpdated = null;
        missionCompleted = null;
    }
}
