using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Social.Chat;
using static DravikCity.Social.Teams.TeamConstants.Manager;

namespace DravikCity.Social.Teams;

/// <summary>
/// The game's door to the team feature: suggest, search, create and fetch teams, the player's own team id and sent
/// join requests, co-op events, top-stat boards and team wars, and five team events re-raised from the service.
/// Every failure is logged under "TeamManager"; most operations then hand back an empty or neutral value (a failed
/// fetch gives a new <see cref="Team"/> without id), while create, the co-op score and claim, and the war score
/// raise the failure again because the caller must know.
/// </summary>
public static class TeamManager
{
    private const string Tag = TeamConstants.Tags.TeamManager;

    private static Action? _onTeamJoined;
    private static Action? _onPlayerKicked;
    private static Action<JoinAcceptMessage>? _onMemberJoined;
    private static Action<MemberLeftMessage>? _onMemberLeft;
    private static Action<MemberRoleUpdatedMessage>? _onMemberRoleUpdated;
    private static int _initialized;

    public static event Action? OnTeamJoined
    {
        add => Add(ref _onTeamJoined, value);
        remove => Remove(ref _onTeamJoined, value);
    }

    public static event Action? OnPlayerKicked
    {
        add => Add(ref _onPlayerKicked, value);
        remove => Remove(ref _onPlayerKicked, value);
    }

    public static event Action<JoinAcceptMessage>? OnMemberJoined
    {
        add => Add(ref _onMemberJoined, value);
        remove => Remove(ref _onMemberJoined, value);
    }

    public static event Action<MemberLeftMessage>? OnMemberLeft
    {
        add => Add(ref _onMemberLeft, value);
        remove => Remove(ref _onMemberLeft, value);
    }

    public static event Action<MemberRoleUpdatedMessage>? OnMemberRoleUpdated
    {
        add => Add(ref _onMemberRoleUpdated, value);
        remove => Remove(ref _onMemberRoleUpdated, value);
    }

    /// <summary>Teams for the player's level.</summary>
    public static Task<List<Team>> SuggestedTeams() => Teams("");

    /// <summary>Teams matching the term; an empty term gives the suggestions.</summary>
    public static Task<List<Team>> Search(string? term) => Teams(term);

    /// <summary>Creates a team; a failure is logged (with the server's status, code and body when it answered) and raised again.</summary>
    public static async Task<Team> CreateTeam(string? name, int badge, string? description, TeamType type, int requiredLevel, int capacity)
    {
        EnsureInitialized();
        try
        {
            var record = await TeamService.CreateTeamAsync(name, capacity, requiredLevel, type, badge, description);
            return TeamService.FromTeamResponse(record ?? throw new InvalidOperationException(TeamConstants.Service.NoAnswer));
        }
        catch (TeamOperationException e)
        {
            QuorvaneLog.LogError(Tag, Format(CreateTeamServerLog, e.HttpStatus, e.ErrorCode, e.Message, e.Body ?? ""), false);
            throw;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, CreateTeamLog + e.Message, false);
            throw;
        }
    }

    /// <summary>The team with the id; after a failure a new team without id, never none.</summary>
    public static Task<Team> GetTeam(string? teamId) =>
        Fallback(async () => TeamService.FromTeamResponse(await TeamService.GetTeamAsync(teamId) ?? throw new InvalidOperationException(TeamConstants.Service.NoAnswer)),
            GetTeamLog, new Team());

    public static Task<string> GetMyTeamId() => Fallback(TeamService.GetMyTeamIdAsync, GetMyTeamIdLog, "");

    /// <summary>The team ids of the join requests the player has sent.</summary>
    public static Task<List<string?>> GetMyJoinRequests() => Fallback(TeamService.GetPlayerJoinRequestsAsync, MyJoinRequestsLog, []);

    /// <summary>Whether the team server answers.</summary>
    public static Task<bool> IsUserOnline() => Fallback(TeamService.IsServerHealthyAsync, OnlineLog, false);

    public static Task<TeamCoopEventResponse?> GetTeamCoopEvent(int coopEventId, int offset) =>
        Fallback(() => TeamService.GetTeamCoopEventAsync(coopEventId, offset), Format(CoopGetLog, coopEventId, ""), new TeamCoopEventResponse());

    public static Task IncrementTeamCoopEvent(int coopEventId, int score) =>
        Rethrow(() => TeamService.IncrementTeamCoopEventAsync(coopEventId, score), Format(CoopIncrementLog, coopEventId, score, ""));

    public static Task SetTeamCoopEventClaimed(int coopEventId, int rewardId, int scheduleId) =>
        Rethrow(() => TeamService.SetTeamCoopEventClaimedAsync(coopEventId, rewardId, scheduleId), Format(CoopClaimLog, coopEventId, rewardId, ""));

    public static Task<TeamTopStatResponse> GetTeamTopStat(string? statMetaId, int limit) =>
        Fallback(() => TeamService.GetTeamTopStatAsync(statMetaId, limit), Format(TeamTopStatLog, statMetaId, ""), new TeamTopStatResponse());

    public static Task<PlayerTopStatResponse> GetPlayerTopStat(string? statMetaId, int limit) =>
        Fallback(() => TeamService.GetPlayerTopStatAsync(statMetaId, limit), Format(PlayerTopStatLog, statMetaId, ""), new PlayerTopStatResponse());

    public static Task<TeamCoopEventResponse?> CheckTeamCoopEventRewards(int coopEventId) =>
        Fallback(() => TeamService.CheckTeamCoopEventRewardsAsync(coopEventId), CoopRewardsLog, new TeamCoopEventResponse());

    public static Task<WarState?> GetWarState(string? teamWarId) =>
        Fallback(() => TeamService.GetWarStateAsync(teamWarId), WarStateLog, null);

    public static Task<WarRanking?> GetWarRanking(string? teamWarId, string? teamId) =>
        Fallback(() => TeamService.GetWarRankingAsync(teamWarId, teamId), WarRankingLog, null);

    public static Task<WarRanking?> GetWarPhaseRanking(string? teamWarId, int phase, string? teamId) =>
        Fallback(() => TeamService.GetWarPhaseRankingAsync(teamWarId, phase, teamId), WarPhaseRankingLog, null);

    public static Task AddWarScore(string? teamWarId, long score, int phase) =>
        Rethrow(() => TeamService.AddWarScoreAsync(teamWarId, score, phase), WarScoreLog);

    /// <summary>Back to the state at process start, the service's events included (tests).</summary>
    internal static void Reset()
    {
        TeamService.ResetEvents();
        _onTeamJoined = null;
        _onPlayerKicked = null;
        _onMemberJoined = null;
        _onMemberLeft = null;
        _onMemberRoleUpdated = null;
        Volatile.Write(ref _initialized, 0);
    }

    /// <summary>
    /// Subscribes once, at the first use of the facade, to the service events it re-raises. A service event raised
    /// before that reaches no facade handler.
    /// </summary>
    private static void EnsureInitialized()
    {
        if (Interlocked.CompareExchange(ref _initialized, 1, 0) != 0)
        {
            return;
        }

        TeamService.OnTeamJoined += () => TeamEvents.Raise(_onTeamJoined, nameof(OnTeamJoined), Tag);
        TeamService.OnPlayerKicked += () => TeamEvents.Raise(_onPlayerKicked, nameof(OnPlayerKicked), Tag);
        TeamService.OnMemberJoined += m => TeamEvents.Raise(_onMemberJoined, m, nameof(OnMemberJoined), Tag);
        TeamService.OnMemberLeft += m => TeamEvents.Raise(_onMemberLeft, m, nameof(OnMemberLeft), Tag);
        TeamService.OnMemberRoleUpdated += m => TeamEvents.Raise(_onMemberRoleUpdated, m, nameof(OnMemberRoleUpdated), Tag);
    }

    /// <summary>
    /// Converts the list record by record. An absent entry is left out with a log line instead of costing the
    /// player the whole list.
    /// </summary>
    private static Task<List<Team>> Teams(string? term) =>
        Fallback(async () =>
        {
            var records = await TeamService.GetTeamsAsync(term);
            var teams = new List<Team>(records.Count);
            foreach (var record in records)
            {
                if (record is null)
                {
                    QuorvaneLog.LogError(Tag, TeamConstants.Service.AbsentTeamEntry, false);
                    continue;
                }

                teams.Add(TeamService.FromTeamResponse(record));
            }

            return teams;
        }, SuggestedTeamsLog, []);

    private static async Task<T> Fallback<T>(Func<Task<T>> operation, string logText, T fallback)
    {
        EnsureInitialized();
        try
        {
            return await operation();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, logText + e.Message, false);
            return fallback;
        }
    }

    private static async Task Rethrow(Func<Task> operation, string logText)
    {
        EnsureInitialized();
        try
        {
            await operation();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, logText + e.Message, false);
            throw;
        }
    }

    private static void Add<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, add: true);

    private static void Remove<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, add: false);

    // Handler lists change by compare-and-swap, so a subscription from any thread needs no lock; a raise keeps
    // running the list it started with.
    private static void Swap<T>(ref T? field, T? handler, bool add)
        where T : Delegate
    {
        EnsureInitialized();
        T? seen;
        var current = Volatile.Read(ref field);
        do
        {
            seen = current;
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            current = Interlocked.CompareExchange(ref field, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
