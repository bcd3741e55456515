using DravikCity.CoreSdk;

namespace DravikCity.Social.Teams;

/// <summary>A member of a team, or a pending join request (role REQUESTED), as the client holds it.</summary>
public class TeamMember
{
    public const string NoPlayerInfo = "The member record has no player info";

    /// <summary>The member's social id.</summary>
    public string? id;
    public string? name;
    public int score;
    public int helps;

    /// <summary>As received; numbers outside the named roles are kept.</summary>
    public TeamMemberRole role;
    public int badge;
    public string? profilePicture;
    public int status;
    public long level;
    public bool isOnline;

    /// <summary>As the server sends it; never interpreted here.</summary>
    public long lastSeen;

    /// <summary>The member's stat rows, shared with the record they came from; none on a member the chat built.</summary>
    public List<MemberStat>? stats;

    /// <summary>A member from its wire record; the record and its "player_info" must both be present.</summary>
    public static TeamMember FromServerModel(TeamMemberResponse serverModel)
    {
        ArgumentNullException.ThrowIfNull(serverModel);
        var info = serverModel.PlayerInfo ?? throw new ArgumentException(NoPlayerInfo, nameof(serverModel));
        return new TeamMember
        {
            id = serverModel.SocialId,
            name = info.PlayerName,
            score = serverModel.Score,
            helps = serverModel.Helps,
            role = (TeamMemberRole)serverModel.Role,
            profilePicture = info.ProfilePicture,
            badge = info.Badge,
            status = info.Status,
            level = info.Level,
            isOnline = info.IsOnline,
            lastSeen = info.LastSeen,
            stats = serverModel.Stats is null ? [] : [.. serverModel.Stats],
        };
    }

    /// <summary>The member as a profile; what a member does not know (country, content, team, stats) stays unset.</summary>
    public Player GetProfile() => new()
    {
        playerName = name,
        socialId = id,
        badge = badge,
        profilePicture = profilePicture,
        status = status,
        level = level,
    };

    /// <summary>The first stat row with the id, or none.</summary>
    public MemberStat? GetStat(string? statMetaId)
    {
        if (stats is null || string.IsNullOrEmpty(statMetaId))
        {
            return null;
        }

        foreach (var stat in stats)
        {
            if (stat is not null && string.Equals(stat.StatMetaId, statMetaId, StringComparison.Ordinal))
            {
                return stat;
            }
        }

        return null;
    }

    public long GetStatValue(string? statMetaId) => GetStat(statMetaId)?.Value ?? 0;

    /// <summary>Asks the server to raise the member's role; false (and a log line) when the request failed.</summary>
    public Task<bool> PromoteMemberAsync() =>
        TeamRequests.Attempt(TeamService.PromoteMemberAsync(id), TeamConstants.Tags.TeamMember, TeamConstants.Objects.PromoteLog);

    /// <summary>Asks the server to lower the member's role; false (and a log line) when the request failed.</summary>
    public Task<bool> DemoteMemberAsync() =>
        TeamRequests.Attempt(TeamService.DemoteMemberAsync(id), TeamConstants.Tags.TeamMember, TeamConstants.Objects.DemoteLog);
}

/// <summary>The shared step of the object operations: await one service call and log a failed team request.</summary>
internal static class TeamRequests
{
    /// <summary>True when the call succeeded; false after a team request failure, which is logged once and dropped.</summary>
    public static async Task<bool> Attempt(Task call, string tag, string logText)
    {
        try
        {
            await call;
            return true;
        }
        catch (TeamOperationException e)
        {
            LogFailure(tag, logText, e);
            return false;
        }
    }

    public static void LogFailure(string tag, string logText, Exception e) => QuorvaneLog.LogError(tag, logText + e.Message, false);
}
