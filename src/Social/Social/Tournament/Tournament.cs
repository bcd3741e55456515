using DravikCity.Social.Teams;
using static DravikCity.Social.TournamentConstants;

namespace DravikCity.Social;

/// <summary>
/// One current tournament run as the game sees it: join it, add scores and matches, list matches, read its board
/// and remaining time. The manager service keeps the object and swaps in newer records of the same tournament, so
/// a reference the game holds stays valid.
/// </summary>
public sealed class Tournament
{
    private readonly TournamentRepository _repository = new();

    public Tournament(TournamentData tournamentData) => TournamentData = tournamentData;

    /// <summary>Raised after every successful join, for every tournament.</summary>
    public static event Action? OnTournamentJoined;

    public TournamentData TournamentData { get; set; }

    public bool HasJoined { get; set; }

    public int TournamentId => TournamentData.tournamentID;

    public long StartTime => TournamentData.startDateUnix;

    public long EndTime => TournamentData.endDateUnix;

    public bool IsRunning() => TournamentData.tournamentState == TournamentState.Running;

    /// <summary>Joins the run; <paramref name="onResponse"/> gets the board joined (empty when the answer had none).</summary>
    public void Join(Action<List<BoardPlayer>>? onResponse, Action<string>? onError, int segmentId)
    {
        if (!IsRunning())
        {
            onError?.Invoke(Messages.NotRunning);
            return;
        }

        _repository.JoinTournament(TournamentId, TournamentData.scheduleID, segmentId,
            response =>
            {
                HasJoined = true;
                TeamEvents.Raise(OnTournamentJoined, nameof(OnTournamentJoined), ManagerTag);
                onResponse?.Invoke(response?.boardPlayers ?? []);
            },
            onError);
    }

    /// <summary>
    /// Adds a score to a joined, running run. Accepted scores (sent, or queued while offline) raise the player's row
    /// of the stored board by the accepted amount; only a run that has ended fails.
    /// </summary>
    public void AddScore(int score, Action? onResponse, Action<string>? onError)
    {
        var scheduleId = TournamentData.scheduleID;
        if (!HasJoined || !IsRunning())
        {
            onError?.Invoke(Messages.CannotAddScore);
            TournamentDataStore.Instance.DeleteOfflineScores(TournamentId, scheduleId);
            return;
        }

        var tournamentId = TournamentId;
        _repository.AddScore(tournamentId, scheduleId, score,
            accepted => _repository.GetBoard(tournamentId, scheduleId, board =>
            {
                var socialId = Social.Instance.GetPlayer().socialId;
                var raised = false;
                foreach (var entry in board.boardPlayers ?? [])
                {
                    // Without a profile there is no row of the player: rows without an id are other players'.
                    if (entry is not null && !string.IsNullOrEmpty(socialId) && string.Equals(entry.socialId, socialId, StringComparison.Ordinal))
                    {
                        entry.score += accepted;
                        raised = true;
                    }
                }

                if (raised)
                {
                    TournamentDataStore.Instance.SetTournamentBoardResponse(tournamentId, scheduleId, board);
                }

                onResponse?.Invoke();
            }),
            onError);
    }

    public void AddMatch(List<ScoreUpdate>? scoreUpdates, Action? onResponse, Action<string>? onError)
    {
        if (!HasJoined || !IsRunning())
        {
            onError?.Invoke(Messages.CannotAddMatch);
            return;
        }

        _repository.AddMatch(TournamentId, TournamentData.scheduleID, scoreUpdates, onResponse, onError);
    }

    public void ListMatches(Action<List<TournamentMatchItem>>? onResponse, Action<string>? onError) =>
        _repository.ListMatches(TournamentId, TournamentData.scheduleID, onResponse, onError);

    /// <summary>The run's board from the server, or the stored one when the server cannot be reached; never fails.</summary>
    public void GetBoard(Action<List<BoardPlayer>>? onResponse) =>
        _repository.GetBoard(TournamentId, TournamentData.scheduleID, board => onResponse?.Invoke(board.boardPlayers ?? []));

    /// <summary>Seconds to the end of a running run or to the start of a pending one, on the server's clock; never below 0.</summary>
    public long GetRemainingSeconds()
    {
        var now = TournamentManager.GetServerTime();
        var left = TournamentData.tournamentState switch
        {
            TournamentState.Running => EndTime - now,
            TournamentState.Pending => StartTime - now,
            _ => 0,
        };
        return Math.Max(0, left);
    }

    internal static void ResetEvents() => OnTournamentJoined = null;
}

/// <summary>One finished run of the player: read its board and claim its reward.</summary>
public sealed class TournamentResult
{
    private readonly TournamentRepository _repository = new();

    public TournamentResult(TournamentData tournamentData) => TournamentData = tournamentData;

    /// <summary>Raised with the tournament and schedule id after every successful claim.</summary>
    public static event Action<int, int>? OnTournamentClaimed;

    public TournamentData TournamentData { get; set; }

    public int TournamentId => TournamentData.tournamentID;

    public void GetBoard(Action<List<BoardPlayer>>? onResponse) =>
        _repository.GetBoard(TournamentId, TournamentData.scheduleID, board => onResponse?.Invoke(board.boardPlayers ?? []));

    public void Claim(Action? onResponse, Action<string>? onError)
    {
        if (TournamentData.tournamentState != TournamentState.Completed)
        {
            onError?.Invoke(Messages.NotCompleted);
            return;
        }

        var tournamentId = TournamentId;
        var scheduleId = TournamentData.scheduleID;
        _repository.ClaimTournament(tournamentId, scheduleId,
            () =>
            {
                onResponse?.Invoke();
                TeamEvents.Raise(OnTournamentClaimed, tournamentId, scheduleId, nameof(OnTournamentClaimed), ManagerTag);
            },
            onError);
    }

    internal static void ResetEvents() => OnTournamentClaimed = null;
}
