using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform;
using static DravikCity.Social.TournamentConstants;

namespace DravikCity.Social;

/// <summary>
/// The tournament requests as their callers need them: the reads always answer (with the last stored answer when
/// the server cannot be reached), a score that cannot be delivered is queued and reported as accepted, and queued
/// scores go to the server in one bulk post.
/// </summary>
public class TournamentRepository
{
    // Runs whose queue is being posted right now, shared by every repository: a second sync of the same run waits
    // for the next round instead of posting the same scores twice.
    private static readonly HashSet<(int, int)> SyncsInFlight = [];

    private readonly TournamentOps _tournamentOps = new();

    private static TournamentDataStore Store => TournamentDataStore.Instance;

    public void GetTournaments(Action<TournamentsResponse>? onResponse) =>
        ReadWithFallback<TournamentsResponse>((answer, error) => _tournamentOps.GetTournaments(answer, error), Store.SetTournaments, StoredTournaments, onResponse);

    public void GetMyTournaments(Action<MyTournamentsResponse>? onResponse) =>
        ReadWithFallback<MyTournamentsResponse>((answer, error) => _tournamentOps.GetMyTournaments(answer, error), Store.SetMyTournamentsResponse,
            StoredMyTournaments, onResponse);

    public void GetMyTournamentResults(Action<MyTournamentResultsResponse>? onResponse) =>
        ReadWithFallback<MyTournamentResultsResponse>((answer, error) => _tournamentOps.GetMyTournamentResults(answer, error), Store.SetMyTournamentResults,
            StoredResults, onResponse);

    public void GetBoard(int tournamentId, int scheduleId, Action<TournamentBoardResponse>? onResponse) =>
        ReadWithFallback<TournamentBoardResponse>((answer, error) => _tournamentOps.GetBoard(tournamentId, scheduleId, answer, error),
            board => Store.SetTournamentBoardResponse(tournamentId, scheduleId, board), () => StoredBoard(tournamentId, scheduleId), onResponse);

    /// <summary>The answer's record as it came (none for an empty body); failures go to <paramref name="onError"/>.</summary>
    public void JoinTournament(int tournamentId, int scheduleId, int segmentId, Action<TournamentJoinResponse?>? onResponse, Action<string>? onError) =>
        _ = _tournamentOps.JoinTournament(tournamentId, scheduleId, segmentId, response => onResponse?.Invoke(response.data), onError);

    public void ClaimTournament(int tournamentId, int scheduleId, Action? onResponse, Action<string>? onError) =>
        _ = _tournamentOps.ClaimTournament(tournamentId, scheduleId, _ => onResponse?.Invoke(), onError);

    public void AddMatch(int tournamentId, int scheduleId, List<ScoreUpdate>? scoreUpdates, Action? onSuccess, Action<string>? onError) =>
        _ = _tournamentOps.AddMatch(tournamentId, scheduleId, scoreUpdates, _ => onSuccess?.Invoke(), onError);

    public void ListMatches(int tournamentId, int scheduleId, Action<List<TournamentMatchItem>>? onResponse, Action<string>? onError) =>
        _ = _tournamentOps.ListMatches(tournamentId, scheduleId, response => onResponse?.Invoke(response.data ?? []), onError);

    /// <summary>
    /// Sends one score. <paramref name="onSuccess"/> hears the accepted amount: the server's "added_score", or the
    /// score itself when the server took it without a record or when it was queued for later; only a run that has
    /// ended reaches <paramref name="onError"/>. A time-out after the server applied the score still queues it: the
    /// wire carries no score identity to tell the two apart.
    /// </summary>
    public void AddScore(int tournamentId, int scheduleId, int score, Action<int>? onSuccess, Action<string>? onError)
    {
        var timeout = SocialUtils.RemoteTimeout(RemoteKeys.AddScoreTimeout, RemoteKeys.AddScoreTimeoutDefault);
        _ = _tournamentOps.AddScore(score, tournamentId, scheduleId, timeout,
            response =>
            {
                if (IsAccepted(response.responseCode))
                {
                    // An empty success body still means the server counted it; queueing it would count it twice.
                    onSuccess?.Invoke(response.data?.addedScore ?? score);
                    return;
                }

                QueueAndAccept(tournamentId, scheduleId, score, onSuccess);
            },
            _ => QueueAndAccept(tournamentId, scheduleId, score, onSuccess),
            request =>
            {
                if (HasEnded(request))
                {
                    Store.DeleteOfflineScores(tournamentId, scheduleId);
                    onError?.Invoke(Messages.TournamentEnded);
                    return;
                }

                QueueAndAccept(tournamentId, scheduleId, score, onSuccess);
            });
    }

    /// <summary>
    /// Posts the run's queue in one request. Only the scores posted leave the queue on success, so a score queued
    /// while the post is under way is kept for the next round; one sync per run runs at a time.
    /// </summary>
    public void SyncOfflineScores(int tournamentId, int scheduleId)
    {
        var queue = Store.GetOfflineScores(tournamentId, scheduleId);
        if (queue.Count == 0)
        {
            return;
        }

        var run = (tournamentId, scheduleId);
        if (!SyncsInFlight.Add(run))
        {
            QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, Messages.SyncAlreadyRunning, tournamentId));
            return;
        }

        var scores = new List<PlayerScore>(queue.Count);
        foreach (var queued in queue)
        {
            scores.Add(new PlayerScore(queued.Score, queued.Timestamp, false));
        }

        var timeout = SocialUtils.RemoteTimeout(RemoteKeys.AddScoresTimeout, RemoteKeys.AddScoresTimeoutDefault);
        _ = _tournamentOps.AddScores(tournamentId, scheduleId, scores, timeout,
            response =>
            {
                SyncsInFlight.Remove(run);
                if (IsAccepted(response.responseCode))
                {
                    Store.RemoveOfflineScores(tournamentId, scheduleId, queue);
                }
            },
            error =>
            {
                SyncsInFlight.Remove(run);
                QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, Messages.SyncFailed, tournamentId, error), false);
            },
            request =>
            {
                SyncsInFlight.Remove(run);
                if (HasEnded(request))
                {
                    Store.DeleteOfflineScores(tournamentId, scheduleId);
                }
            });
    }

    /// <summary>
    /// Whether an error answer says the run has ended (codes 4002 to 4005). Such a code cannot travel as an HTTP
    /// status, so the server puts it into the error body; the status is still honoured for a transport that can
    /// carry it.
    /// </summary>
    internal static bool HasEnded(NetworkRequest? request)
    {
        if (request is null)
        {
            return false;
        }

        return IsEndedCode(request.responseCode) || IsEndedCode(SocialUtils.GetTournamentErrorResponse(request).ErrorCode);
    }

    internal static bool IsEndedCode(long code) => code is >= FirstEndedCode and <= LastEndedCode;

    /// <summary>Forgets the runs being synced (tests, and a host starting over).</summary>
    internal static void Reset() => SyncsInFlight.Clear();

    /// <summary>An answer with a record is stored and handed on; no record or any failure hands on the stored one (not stored again).</summary>
    private static void ReadWithFallback<T>(Func<Action<GenericResponse<T>>, Action<string>, Task> send, Action<T> store, Func<T> stored, Action<T>? onResponse)
        where T : class =>
        _ = send(
            response =>
            {
                if (response.data is { } record)
                {
                    store(record);
                    onResponse?.Invoke(record);
                    return;
                }

                onResponse?.Invoke(stored());
            },
            _ => onResponse?.Invoke(stored()));

    private static bool IsAccepted(long status) => status is >= 200 and < 300;

    private static void QueueAndAccept(int tournamentId, int scheduleId, int score, Action<int>? onSuccess)
    {
        Store.SaveOfflineScore(tournamentId, scheduleId, score);
        onSuccess?.Invoke(score);
    }

    private static TournamentsResponse StoredTournaments() => new()
    {
        serverTime = Clock.UtcNowMilliseconds / 1000,
        tournaments = Store.GetTournaments()?.tournaments ?? [],
    };

    private static MyTournamentsResponse StoredMyTournaments() => new() { myTournamentIds = Store.GetMyTournamentsResponse()?.myTournamentIds ?? [] };

    private static MyTournamentResultsResponse StoredResults() => new() { myTournamentResults = Store.GetMyTournamentResults()?.myTournamentResults ?? [] };

    private static TournamentBoardResponse StoredBoard(int tournamentId, int scheduleId) =>
        new() { boardPlayers = Store.GetTournamentBoardResponse(tournamentId, scheduleId)?.boardPlayers ?? [] };
}
