namespace DravikCity.Social.Teams;

/// <summary>
/// A team as the client holds it. The server holds the truth: apart from joining and editing, no operation changes
/// this object, so a kicked member stays listed until the team is fetched again.
/// </summary>
public class Team
{
    public const int DefaultCapacity = 50;

    /// <summary>None on the team handed out after a failed fetch, which is how callers tell it apart.</summary>
    public string? id;
    public string? name;
    public int capacity = DefaultCapacity;

    /// <summary>The team's size as the server reports it.</summary>
    public int size;
    public string? description;

    /// <summary>No answer carries it; kept for callers that fill it themselves.</summary>
    public int teamScore;
    public int requiredLevel;

    /// <summary>The number as received.</summary>
    public TeamType type;
    public int badgeId;

    /// <summary>Every member record in server order, join requests (role REQUESTED) included.</summary>
    public List<TeamMember> members = [];

    /// <summary>Members online.</summary>
    public int count;
    public string? country;

    /// <summary>The team's objectives, shared with the record they came from.</summary>
    public TeamStat? TeamStat;

    /// <summary>The members proper (member, co-leader, leader) in list order, in a new list.</summary>
    public List<TeamMember> GetTeamMembers()
    {
        var result = new List<TeamMember>(members.Count);
        foreach (var member in members)
        {
            if (IsMemberRole(member.role))
            {
                result.Add(member);
            }
        }

        return result;
    }

    /// <summary>Whether the local player is a member proper of this team; a player without a social id never is.</summary>
    public bool IsMember()
    {
        var localId = Social.Instance.GetPlayer().socialId;
        if (string.IsNullOrEmpty(localId))
        {
            return false;
        }

        foreach (var member in members)
        {
            if (string.Equals(member.id, localId, StringComparison.Ordinal) && IsMemberRole(member.role))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first current objective with the id; the previous period's objectives are never searched.</summary>
    public Objective? GetStat(string? statMetaId)
    {
        var current = TeamStat?.CurrentObjectives;
        if (current is null || string.IsNullOrEmpty(statMetaId))
        {
            return null;
        }

        foreach (var objective in current)
        {
            if (objective is not null && string.Equals(objective.Id, statMetaId, StringComparison.Ordinal))
            {
                return objective;
            }
        }

        return null;
    }

    public long GetStatValue(string? statMetaId) => GetStat(statMetaId)?.Value ?? 0;

    /// <summary>Joins this team and takes the server's view of it; a failed request is logged and leaves the team as it was.</summary>
    public async Task JoinAsync()
    {
        TeamResponse reply;
        try
        {
            reply = await TeamService.JoinTeamAsync(id);
        }
        catch (TeamOperationException e)
        {
            TeamRequests.LogFailure(TeamConstants.Tags.Team, TeamConstants.Objects.JoinLog, e);
            return;
        }

        TeamService.UpdateFromResponse(reply, this);
    }

    /// <summary>Leaves the player's team, whichever team object it is called on.</summary>
    public Task LeaveAsync() => Attempt(TeamService.LeaveTeamAsync(), TeamConstants.Objects.LeaveLog);

    /// <summary>Edits the player's team and takes the server's view of it; every failure reaches the caller.</summary>
    public async Task UpdateTeamInfoAsync(string? name, int requiredLevel, TeamType teamType, string? description, int badgeId, int capacity)
    {
        var reply = await TeamService.UpdateTeamAsync(name, capacity, requiredLevel, (int)teamType, description, badgeId);
        TeamService.UpdateFromResponse(reply, this);
    }

    public async Task KickMemberAsync(TeamMember member)
    {
        ArgumentNullException.ThrowIfNull(member);
        await Attempt(TeamService.KickMemberAsync(member.id), TeamConstants.Objects.KickLog);
    }

    /// <summary>The pending join requests of the player's team; an empty list when the request failed.</summary>
    public async Task<List<TeamMember>> GetJoinRequestsAsync()
    {
        try
        {
            return await TeamService.GetJoinRequestsAsync();
        }
        catch (TeamOperationException e)
        {
            TeamRequests.LogFailure(TeamConstants.Tags.Team, TeamConstants.Objects.JoinRequestsLog, e);
            return [];
        }
    }

    public Task AcceptJoinRequestAsync(string? requestingSocialId) =>
        Attempt(TeamService.AcceptJoinRequestAsync(requestingSocialId), TeamConstants.Objects.AcceptLog);

    public Task RejectJoinRequestAsync(string? requestingSocialId) =>
        Attempt(TeamService.RejectJoinRequestAsync(requestingSocialId), TeamConstants.Objects.RejectLog);

    public Task IncrementStatAsync(int incrementValue, string? statId) =>
        Attempt(TeamService.IncrementStatAsync(incrementValue, statId), TeamConstants.Objects.IncrementStatLog);

    public Task UpdateStatAsync(string? statMetaId, StatOp op, long val) =>
        Attempt(TeamService.UpdateTeamStatAsync(statMetaId, op, val), TeamConstants.Objects.UpdateStatLog);

    private static bool IsMemberRole(TeamMemberRole role) =>
        role is TeamMemberRole.MEMBER or TeamMemberRole.COLEADER or TeamMemberRole.LEADER;

    private static Task Attempt(Task call, string logText) => TeamRequests.Attempt(call, TeamConstants.Tags.Team, logText);
}
