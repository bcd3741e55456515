using System.Globalization;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;
using static DravikCity.Social.TournamentConstants;

namespace DravikCity.Social;

/// <summary>
/// One signed POST per tournament endpoint, and the server health check. Each operation builds its record fresh,
/// starts at once and ends in exactly one callback. The "base" operations hand on the whole answer for 200 and 201
/// and turn an error status into "Error {code}: {msg}"; the two score posts hand the transport's three outcomes to
/// the caller, who decides what an error status means.
/// </summary>
public class TournamentOps : GenericResponseOps
{
    public Task GetTournaments(Action<GenericResponse<TournamentsResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentsAll, new GeneralTournamentRequest(), onResponse, onError);

    public Task GetMyTournaments(Action<GenericResponse<MyTournamentsResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentsMine, new GeneralTournamentRequest(), onResponse, onError);

    public Task GetMyTournamentResults(Action<GenericResponse<MyTournamentResultsResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentsResult, new GeneralTournamentRequest(), onResponse, onError);

    public Task GetBoard(int tournamentId, int scheduleId, Action<GenericResponse<TournamentBoardResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentGetBoardEp, new TournamentRequest(tournamentId, scheduleId), onResponse, onError);

    public Task JoinTournament(int tournamentId, int scheduleId, int segmentId, Action<GenericResponse<TournamentJoinResponse>>? onResponse,
        Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentJoinEp, new TournamentJoinRequest(tournamentId, scheduleId, segmentId), onResponse, onError);

    public Task ClaimTournament(int tournamentId, int scheduleId, Action<GenericResponse<TournamentFinishResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentClaimEp, new TournamentFinishRequest(tournamentId, scheduleId), onResponse, onError);

    /// <summary>The answer is read as any JSON value and not looked at.</summary>
    public Task AddMatch(int tournamentId, int scheduleId, List<ScoreUpdate>? scoreUpdates, Action<GenericResponse<JsonElement>>? onResponse,
        Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentAddMatchEp, new TournamentAddMatchRequest(tournamentId, scheduleId, scoreUpdates), onResponse, onError);

    /// <summary>The server answers a bare array of matches.</summary>
    public Task ListMatches(int tournamentId, int scheduleId, Action<GenericResponse<List<TournamentMatchItem>>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentListMatchesEp, new TournamentListMatchesRequest(tournamentId, scheduleId), onResponse, onError);

    public Task AddScore(int score, int tournamentId, int scheduleId, int timeout, Action<GenericResponse<TournamentAddScoreResponse>>? onResponse,
        Action<string>? onError, Action<NetworkRequest>? onFailedResponse) =>
        Post(Endpoints.TournamentAddScoreEp, new TournamentAddScoreRequest(tournamentId, scheduleId, score), timeout, onResponse, onFailedResponse, onError);

    public Task AddScores(int tournamentId, int scheduleId, List<PlayerScore> scores, int timeout,
        Action<GenericResponse<TournamentBulkAddScoresResponse>>? onResponse, Action<string>? onError, Action<NetworkRequest>? onFailedResponse) =>
        Post(Endpoints.TournamentAddScoresEp, new TournamentAddScoresRequest(tournamentId, scheduleId, scores), timeout, onResponse, onFailedResponse, onError);

    /// <summary>
    /// An unsigned GET of the API host with the "tournament_health_check_timeout" time-out. Any answer that is not an
    /// error status counts as healthy, whatever its body.
    /// </summary>
    public Task TournamentHealthCheck(Action? onSuccess, Action? onError) => CheckServerHealth(onSuccess, onError);

    /// <summary>The "Error {code}: {msg}" text of an error answer.</summary>
    public static string ErrorText(NetworkRequest? request)
    {
        var body = SocialUtils.GetTournamentErrorResponse(request);
        return string.Format(CultureInfo.InvariantCulture, Messages.ErrorFormat, body.ErrorCode, body.Message);
    }

    private async Task CheckServerHealth(Action? onSuccess, Action? onError)
    {
        bool healthy;
        try
        {
            healthy = await IsHostHealthyAsync(Endpoints.HealthCheckEp, SocialUtils.RemoteTimeout(RemoteKeys.HealthCheckTimeout, RemoteKeys.HealthCheckTimeoutDefault),
                Tag, Messages.HealthCheckFailed, Messages.HealthCheckFailed, Messages.ServerIsHealthy);
        }
        catch (Exception e)
        {
            // Choosing the address fails before the social layer is configured.
            QuorvaneLog.LogError(Tag, Messages.HealthCheckFailed + e.Message, false);
            healthy = false;
        }

        (healthy ? onSuccess : onError)?.Invoke();
    }

    /// <summary>One "base" request: the "tournament_base_timeout" time-out read now, and one of the two callbacks.</summary>
    private Task MakeRequest<T>(string address, object record, Action<GenericResponse<T>>? onResponse, Action<string>? onError)
    {
        var timeout = SocialUtils.RemoteTimeout(RemoteKeys.BaseTimeout, RemoteKeys.BaseTimeoutDefault);
        return Post<T>(address, record, timeout,
            response =>
            {
                if (response.responseCode is 200 or 201)
                {
                    onResponse?.Invoke(response);
                }
                else
                {
                    onError?.Invoke(response.errorMessage ?? "");
                }
            },
            request => onError?.Invoke(ErrorText(request)),
            onError);
    }
}

/// <summary>The player operations plus the tournament initial configuration, which nothing asks for.</summary>
public class TournamentManagerOps : SocialOps
{
    public Task GetTournamentInitialConfig(Action<GenericResponse<TournamentInitResponse>>? onResponse, Action<string>? onError) =>
        Post(Endpoints.TournamentInit, new GeneralTournamentRequest(), 0, onResponse, null, onError);
}
