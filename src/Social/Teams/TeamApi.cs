/*
 * Starts the team, stat, coop event and war operations on behalf of callers that hold only plain
 * values. A call enters through Instance, has its arguments packed by name into a request record,
 * and goes to the one TeamOps object that the gateway keeps. The methods are deliberately plain
 * rather than async: their catch blocks cover only the moment before a task exists, and a later
 * fault surfaces where the caller awaits. Arguments are not checked and a null answer is not
 * replaced, so both remain the caller's concern. The server health check alone turns a failed
 * start into a result.
 */
using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Social.Teams;

/// <summary>
/// The one gateway from the team service to the team network operations: builds each request record and hands
/// back the pending task unchanged. A failure while starting an operation is logged under "TeamApi" and raised
/// again as it is; failures of the request itself travel inside the task.
/// </summary>
public sealed class TeamApi
{
    /// <summary>
    /// Creation waits for the first use of Instance. ExecutionAndPublication lets one thread run
    /// the factory while others wait, so they all get the same gateway; if the factory throws, Lazy
    /// keeps that exception and raises it again on later access.
    /// </summary>
    private static readonly Lazy<TeamApi> LazyInstance = new(() => new TeamApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Set once and shared by every call on this gateway, including calls that overlap.
    /// </summary>
    private readonly TeamOps _teamOps;

    /// <summary>
    /// Private, so a gateway comes either from Instance, which passes nothing and gets a new
    /// TeamOps, or from Create, which supplies its own.
    /// </summary>
    private TeamApi(TeamOps? teamOps = null) => _teamOps = teamOps ?? new TeamOps();

    public static TeamApi Instance => LazyInstance.Value;

    /// <summary>
    /// Null and "" lead to suggestions, any other text to a search. A term of blanks such as "  "
    /// is not empty and is therefore searched for as it stands.
    /// </summary>
    public Task<TeamsListResponse?> ListTeamsAsync(string? searchTerm)
    {
        try
        {
            return string.IsNullOrEmpty(searchTerm) ? _teamOps.SuggestTeamsAsync() : _teamOps.SearchTeamsAsync(searchTerm);
        }
        catch (Exception e)
        {
            Fail("Error listing teams: " + e.Message);
            // A bare throw keeps the stack trace of the first failure, which "throw e" would
            // reset. The other methods that rethrow rely on the same form.
            throw;
        }
    }

    /// <summary>
    /// Fetches the whole player record although the log text speaks of a team: the player's own
    /// team is carried inside the profile.
    /// </summary>
    public Task<Player?> GetPlayerAsync()
    {
        try
        {
            return _teamOps.GetPlayerAsync();
        }
        catch (Exception e)
        {
            Fail("Error getting my team: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Passes the bare id on, without building a request record here. A null id is not stopped; in
    /// the log text it would simply appear as nothing.
    /// </summary>
    public Task<TeamResponse?> GetTeamAsync(string? teamId)
    {
        try
        {
            return _teamOps.GetTeamAsync(teamId);
        }
        catch (Exception e)
        {
            Fail("Error getting team " + teamId + ": " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// The argument order differs from UpdateTeamAsync, where the description comes after the team
    /// type. The four trailing integers are also interchangeable to the compiler, so swapping
    /// capacity and requiredLevel would go unnoticed; named arguments help at call sites.
    /// </summary>
    public Task<TeamResponse?> CreateTeamAsync(string? name, string? description, int capacity, int requiredLevel, int teamType, int badge)
    {
        try
        {
            var request = new CreateTeamRequest { Name = name, Capacity = capacity, RequiredLevel = requiredLevel, TeamType = teamType, Badge = badge, Description = description };
            return _teamOps.CreateTeamAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error creating team: " + e.Message);
            throw;
        }
    }

    public Task<TeamResponse?> JoinTeamAsync(string? teamId)
    {
        try
        {
            var request = new JoinTeamRequest { TeamId = teamId };
            return _teamOps.JoinTeamAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error joining team " + teamId + ": " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Takes no team id because the request has no field for one; the call applies to the player's
    /// current team, whichever team the caller has in mind.
    /// </summary>
    public Task<TeamResponse?> LeaveTeamAsync()
    {
        try
        {
            var request = new LeaveTeamRequest();
            return _teamOps.LeaveTeamAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error leaving: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Sends the full set of editable values at once. A caller changing only the badge still has to
    /// pass the present name, capacity, level, type and description.
    /// </summary>
    public Task<TeamResponse?> UpdateTeamAsync(string? name, int capacity, int requiredLevel, int teamType, string? description, int badge)
    {
        try
        {
            var request = new UpdateTeamRequest { Name = name, Capacity = capacity, RequiredLevel = requiredLevel, TeamType = teamType, Description = description, Badge = badge };
            return _teamOps.UpdateTeamAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Like demoting and kicking, this identifies the member by social id alone. The three requests
    /// have the same shape, so only the request type and the operation called set them apart.
    /// </summary>
    public Task<TeamResponse?> PromoteMemberAsync(string? targetSocialId)
    {
        try
        {
            var request = new PromoteMemberRequest { TargetSocialId = targetSocialId };
            return _teamOps.PromoteMemberAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error: " + e.Message);
            throw;
        }
    }

    public Task<TeamResponse?> DemoteMemberAsync(string? targetSocialId)
    {
        try
        {
            var request = new DemoteMemberRequest { TargetSocialId = targetSocialId };
            return _teamOps.DemoteMemberAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error demoting member: " + e.Message);
            throw;
        }
    }

    public Task<TeamResponse?> KickMemberAsync(string? targetSocialId)
    {
        try
        {
            var request = new KickMemberRequest { TargetSocialId = targetSocialId };
            return _teamOps.KickMemberAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error kicking member: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Returns requests made by others to join the player's team; GetPlayerJoinRequestsAsync
    /// returns those the player has sent. Both lists hold TeamMemberResponse entries, but their
    /// types differ, so the compiler catches a mix-up.
    /// </summary>
    public Task<JoinRequestsResponse?> GetJoinRequestsAsync()
    {
        try
        {
            var request = new JoinRequestsRequest();
            return _teamOps.GetJoinRequestsAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error getting join requests: " + e.Message);
            throw;
        }
    }

    public Task<PlayerJoinRequestsResponse?> GetPlayerJoinRequestsAsync()
    {
        try
        {
            var request = new PlayerJoinRequestsRequest();
            return _teamOps.GetPlayerJoinRequestsAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error getting player join requests: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Returns a plain Task, as rejecting does: there is no record to read, and success shows only
    /// in the task completing without a fault.
    /// </summary>
    public Task AcceptJoinRequestAsync(string? targetSocialId)
    {
        try
        {
            var request = new AcceptJoinRequest { TargetSocialId = targetSocialId };
            return _teamOps.AcceptJoinRequestAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error accepting join request: " + e.Message);
            throw;
        }
    }

    public Task RejectJoinRequestAsync(string? targetSocialId)
    {
        try
        {
            var request = new RejectJoinRequest { TargetSocialId = targetSocialId };
            return _teamOps.RejectJoinRequestAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error rejecting join request: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Returns a task despite having no Async suffix, so it must be awaited like the others or a
    /// failed request goes unseen. The increment is an int, while the value of the stat updates is
    /// a long.
    /// </summary>
    public Task IncrementStat(int incrementValue, string? statId)
    {
        try
        {
            var request = new IncrementStatRequest { IncrementValue = incrementValue, StatId = statId };
            return _teamOps.IncrementStat(request);
        }
        catch (Exception e)
        {
            Fail("Error incrementing objective: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Builds the same UpdateStatRequest as UpdatePlayerStat; the operation called on _teamOps is
    /// what directs the change to the team rather than the player.
    /// </summary>
    public Task UpdateTeamStat(string? statMetaId, StatOp op, long val)
    {
        try
        {
            var request = new UpdateStatRequest { StatMetaId = statMetaId, Op = op, Val = val };
            return _teamOps.UpdateTeamStat(request);
        }
        catch (Exception e)
        {
            Fail("Error updating team stat: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Counterpart of UpdateTeamStat with an identical signature, so calling the wrong one compiles
    /// and changes the other owner's stat.
    /// </summary>
    public Task UpdatePlayerStat(string? statMetaId, StatOp op, long val)
    {
        try
        {
            var request = new UpdateStatRequest { StatMetaId = statMetaId, Op = op, Val = val };
            return _teamOps.UpdatePlayerStat(request);
        }
        catch (Exception e)
        {
            Fail("Error updating player stat: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// The limit is sent as given, zero and negative values included. GetPlayerTopStatAsync uses
    /// the same request type but yields player entries instead of team entries.
    /// </summary>
    public Task<TeamTopStatResponse?> GetTeamTopStatAsync(string? statMetaId, int limit)
    {
        try
        {
            var request = new TopStatRequest { StatMetaId = statMetaId, Limit = limit };
            return _teamOps.GetTeamTopStatAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error getting team top stat: " + e.Message);
            throw;
        }
    }

    public Task<PlayerTopStatResponse?> GetPlayerTopStatAsync(string? statMetaId, int limit)
    {
        try
        {
            var request = new TopStatRequest { StatMetaId = statMetaId, Limit = limit };
            return _teamOps.GetPlayerTopStatAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error getting player top stat: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// The offset is handed on unchanged, and the log text names only the event: for event 7 and
    /// the message "timeout" it reads "Error getting coop event 7: timeout".
    /// </summary>
    public Task<TeamCoopEventResponse?> GetTeamCoopEventAsync(int coopEventId, int offset)
    {
        try
        {
            var request = new TeamCoopEventRequest { CoopEventId = coopEventId, Offset = offset };
            return _teamOps.GetTeamCoopEventAsync(request);
        }
        catch (Exception e)
        {
            Fail(Format("Error getting coop event {0}: {1}", coopEventId, e.Message));
            throw;
        }
    }

    public Task IncrementTeamCoopEventAsync(int coopEventId, int score)
    {
        try
        {
            var request = new TeamCoopEventIncrementRequest { CoopEventId = coopEventId, Score = score };
            return _teamOps.IncrementTeamCoopEventAsync(request);
        }
        catch (Exception e)
        {
            // Event 7 with score 25 is logged as "Error incrementing Coop Event7 by 25: " and then
            // the message; there is no space before the id, which matters when searching logs.
            Fail(Format("Error incrementing Coop Event{0} by {1}: {2}", coopEventId, score, e.Message));
            throw;
        }
    }

    /// <summary>
    /// Three integers in a row identify the claim, so their order needs care at call sites. The log
    /// text names the event and the reward but not the schedule.
    /// </summary>
    public Task SetTeamCoopEventClaimedAsync(int coopEventId, int rewardId, int scheduleId)
    {
        try
        {
            var request = new TeamCoopEventSetClaimedRequest { CoopEventId = coopEventId, RewardId = rewardId, ScheduleId = scheduleId };
            return _teamOps.SetTeamCoopEventClaimedAsync(request);
        }
        catch (Exception e)
        {
            Fail(Format("Error setting Coop Event{0} reward {1} claimed: {2}", coopEventId, rewardId, e.Message));
            throw;
        }
    }

    /// <summary>
    /// Answers with the same record type as GetTeamCoopEventAsync, so callers can read both results
    /// in the same way.
    /// </summary>
    public Task<TeamCoopEventResponse?> CheckTeamCoopEventRewardsAsync(int coopEventId)
    {
        try
        {
            var request = new TeamCoopEventCheckRewardsRequest { CoopEventId = coopEventId };
            return _teamOps.CheckTeamCoopEventRewardsAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error checking rewards Coop Event: " + e.Message);
            throw;
        }
    }

    public Task<TeamWarStateResponse?> GetWarStateAsync(string? teamWarId)
    {
        try
        {
            var request = new TeamWarRequest { TeamWarId = teamWarId };
            return _teamOps.GetWarStateAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error getting war state " + teamWarId + ": " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Ranks over the war without naming a phase; GetWarPhaseRankingAsync adds the phase. Both give
    /// a TeamWarRankingResponse, so the result type doesn't show which was asked for.
    /// </summary>
    public Task<TeamWarRankingResponse?> GetWarRankingAsync(string? teamWarId, string? teamId)
    {
        try
        {
            var request = new TeamWarRankingRequest { TeamWarId = teamWarId, TeamId = teamId };
            return _teamOps.GetWarRankingAsync(request);
        }
        catch (Exception e)
        {
            Fail("Error getting war ranking " + teamWarId + ": " + e.Message);
            throw;
        }
    }

    public Task<TeamWarRankingResponse?> GetWarPhaseRankingAsync(string? teamWarId, int phase, string? teamId)
    {
        try
        {
            var request = new TeamWarPhaseRankingRequest { TeamWarId = teamWarId, Phase = phase, TeamId = teamId };
            return _teamOps.GetWarPhaseRankingAsync(request);
        }
        catch (Exception e)
        {
            Fail(Format("Error getting war phase ranking {0} phase {1}: {2}", teamWarId, phase, e.Message));
            throw;
        }
    }

    public Task AddWarScoreAsync(string? teamWarId, long score, int phase)
    {
        try
        {
            var request = new TeamWarAddScoreRequest { TeamWarId = teamWarId, Score = score, Phase = phase };
            return _teamOps.AddWarScoreAsync(request);
        }
        catch (Exception e)
        {
            // The plus sign is literal text: war "w1", score 500 and phase 2 give "Error adding
            // war score w1 +500 (phase 2): ", while a score of -500 would show as "+-500".
            Fail(Format("Error adding war score {0} +{1} (phase {2}): {3}", teamWarId, score, phase, e.Message));
            throw;
        }
    }

    /// <summary>Whether the team server answers; a failure to even start the check logs and gives false.</summary>
    public Task<bool> IsServerHealthyAsync()
    {
        try
        {
            return _teamOps.IsServerHealthyAsync();
        }
        catch (Exception e)
        {
            Fail("Error checking server health: " + e.Message);
            // Only a failed start becomes false here. A task that faults later still throws at the
            // await, so callers have to handle that case as well.
            return Task.FromResult(false);
        }
    }

    /// <summary>A gateway over other operations (tests).</summary>
    internal static TeamApi Create(TeamOps teamOps) => new(teamOps);

    /// <summary>
    /// Logs and returns normally, so each catch block must itself rethrow or supply a result
    /// afterwards.
    /// </summary>
    private static void Fail(string message) => QuorvaneLog.LogError(SocialConstants.Tags.TeamApi, message, false);

    /// <summary>
    /// The invariant culture keeps numbers the same in the log on every device. Only the format
    /// string is parsed for placeholders: braces inside an exception message are inserted as plain
    /// text, and a null argument becomes empty text.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
