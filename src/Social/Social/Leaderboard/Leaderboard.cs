using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;
using static DravikCity.Social.LeaderboardConstants;

namespace DravikCity.Social;

/// <summary>
/// The three leaderboard requests. Each is bounded by the "leaderboard_base_timeout" time-out and ends in exactly
/// one callback: an error status reaches <c>onError</c> with the "msg" of the error body.
/// </summary>
public class LeaderboardOps : SocialOps
{
    public Task UpdateScore(BoardPlayer? boardPlayer, int leaderboardId, string operation, int score, Action<GenericResponse<BoardPlayer>>? onResponse,
        Action<string>? onError)
    {
        _ = boardPlayer;
        var address = Endpoints.PlayerScoreEp.Replace(SocialEndpointTable.IdMarker, leaderboardId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return Send(address, new LeaderboardPlayerRequest { leaderboardId = leaderboardId, operation = operation, score = score }, onResponse, onError);
    }

    public Task GetScore(int leaderboardId, Action<GenericResponse<BoardPlayer>>? onResponse, Action<string>? onError) =>
        Send(Endpoints.UserEp, new LeaderboardRequest { leaderboardId = leaderboardId }, onResponse, onError);

    public Task GetLeaderboard(int leaderboardId, Action<GenericResponse<LeaderboardContainer>>? onResponse, Action<string>? onError) =>
        Send(Endpoints.BoardEp, new LeaderboardRequest { leaderboardId = leaderboardId }, onResponse, onError);

    private Task Send<T>(string address, object record, Action<GenericResponse<T>>? onResponse, Action<string>? onError)
    {
        var timeout = SocialUtils.RemoteTimeout(RemoteKeys.Timeout, RemoteKeys.TimeoutDefault);
        return Post(address, record, timeout, onResponse,
            request => HandleErrorResponse(request, (_, message) => onError?.Invoke(message ?? "")),
            onError);
    }
}

/// <summary>
/// One server-side leaderboard: the player's own entry, score changes, and the board served through a time-boxed
/// cache with the player's live entry merged into each list and the lists sorted by score.
/// </summary>
public class Leaderboard : GenericResponseOps
{
    private readonly LeaderboardOps _leaderboardOps = new();
    private readonly TimeProvider? _clock;
    private LeaderboardContainerCache? _leaderboardContainerCache;
    private BoardPlayer? boardPlayer;
    private bool _isInitializeRequested;
    private long nextUnixSeconds;

    public Leaderboard(int leaderboardId) => this.leaderboardId = leaderboardId;

    /// <summary>A board whose cache ages on the given clock (tests).</summary>
    internal Leaderboard(int leaderboardId, TimeProvider clock) : this(leaderboardId) => _clock = clock;

    public int leaderboardId { get; }

    /// <summary>
    /// Fetches the own entry, then the first board into the cache; <paramref name="onResponse"/> follows the first
    /// board. Every failure ends in <paramref name="onError"/>, and a later call starts over.
    /// </summary>
    public void Init(Action? onResponse, Action<string>? onError)
    {
        if (_isInitializeRequested)
        {
            QuorvaneLog.LogError(Tag, SocialConstants.Messages.MultipleInit, false);
            return;
        }

        _ = _leaderboardOps.GetScore(leaderboardId,
            response =>
            {
                if (response.responseCode is not (200 or 201))
                {
                    onError?.Invoke(response.errorMessage ?? "");
                    return;
                }

                // A 201 (or an empty body) means the server has just made the entry: the player's own, at 0.
                boardPlayer = response.data?.Clone() ?? NewOwnEntry();
                var interval = RemoteConfig.GetInstance().GetInt(RemoteKeys.CachingInterval, RemoteKeys.CachingIntervalDefault);
                _leaderboardContainerCache = LeaderboardContainerCache.CreateInstance(FetchBoard, interval, _clock);
                _leaderboardContainerCache.GetData(
                    board =>
                    {
                        QuorvaneLog.Log(Tag, Messages.Cached);
                        nextUnixSeconds = board.global?.next ?? 0;
                        _isInitializeRequested = true;
                        onResponse?.Invoke();
                    },
                    error =>
                    {
                        QuorvaneLog.LogError(Tag, error, false);
                        QuorvaneLog.LogError(CacheTag, error, false);
                        onError?.Invoke(error);
                    });
            },
            error => onError?.Invoke(error));
    }

    /// <summary>The board, from the cache while it is young; the lists hold the player's live entry, highest score first.</summary>
    public void GetLeaderboard(Action<LeaderboardContainer>? onResponse, Action<string>? onError)
    {
        if (_leaderboardContainerCache is null)
        {
            onError?.Invoke(Messages.CacheNotInitialized);
            QuorvaneLog.LogError(Tag, Messages.CacheNotInitialized, false);
            return;
        }

        _leaderboardContainerCache.GetData(
            container =>
            {
                nextUnixSeconds = container.global?.next ?? 0;
                Sort(container, onResponse);
            },
            onError);
    }

    /// <summary>Sets the player's score at once and on the server; refused on a board with a reset schedule.</summary>
    public void SetScore(int score, Action<BoardPlayer>? onResponse, Action<string>? onError)
    {
        var refusal = boardPlayer is null ? Messages.BoardPlayerNotInitialized : nextUnixSeconds != 0 ? Messages.ScheduledBoard : null;
        if (refusal is not null)
        {
            Refuse(refusal, onError);
            return;
        }

        var own = boardPlayer!;
        own.score = score;
        _ = _leaderboardOps.UpdateScore(own, leaderboardId, SetOperation, score,
            response =>
            {
                if (response.responseCode is 200 or 201)
                {
                    onResponse?.Invoke(own.Clone());
                }
                else
                {
                    onError?.Invoke(response.errorMessage ?? "");
                }
            },
            onError);
    }

    /// <summary>
    /// Adds to the player's score at once and sends the increment; the caller sees the locally raised entry, then the
    /// entry takes the server's total when the answer carries one.
    /// </summary>
    public void AddScore(int scoreToAdd, Action<BoardPlayer>? onResponse, Action<string>? onError)
    {
        if (boardPlayer is not { } own)
        {
            Refuse(Messages.BoardPlayerNotInitialized, onError);
            return;
        }

        own.score += scoreToAdd;
        _ = _leaderboardOps.UpdateScore(own, leaderboardId, IncrementOperation, scoreToAdd,
            response =>
            {
                if (response.responseCode is not (200 or 201))
                {
                    onError?.Invoke(response.errorMessage ?? "");
                    return;
                }

                onResponse?.Invoke(own.Clone());
                if (response.data is { } answer)
                {
                    own.score = answer.score;
                }
            },
            onError);
    }

    public long GetNextUnixSeconds() => nextUnixSeconds;

    /// <summary>A copy of the own entry with the profile's current name and looks; none before initialisation.</summary>
    public BoardPlayer? GetBoardPlayer()
    {
        if (!_isInitializeRequested || boardPlayer is null)
        {
            QuorvaneLog.LogError(Tag, Messages.NotInitialized, false);
            return null;
        }

        Refresh();
        return boardPlayer.Clone();
    }

    private void FetchBoard(Action<LeaderboardContainer> onSuccess, Action<string> onError) =>
        _ = _leaderboardOps.GetLeaderboard(leaderboardId,
            response =>
            {
                if (response.responseCode is not (200 or 201))
                {
                    onError(response.errorMessage ?? "");
                    return;
                }

                // A board answer without a board must not be cached as if it were one.
                if (response.data is { } container)
                {
                    onSuccess(container);
                }
                else
                {
                    onError(Messages.NoBoardInAnswer);
                }
            },
            onError);

    private void Sort(LeaderboardContainer container, Action<LeaderboardContainer>? onResponse)
    {
        if (boardPlayer is null)
        {
            QuorvaneLog.LogError(Tag, Messages.BoardPlayerNotInitializedForSort, false);
            return;
        }

        Refresh();
        container.global ??= new LeaderboardRecords();
        container.local ??= new LeaderboardRecords();
        container.global.records = SortByScore(Merge(boardPlayer, container.global.GetRecords()));
        container.local.records = SortByScore(Merge(boardPlayer, container.local.GetRecords()));
        onResponse?.Invoke(container);
    }

    /// <summary>Puts the live own entry in place of the player's row when it would rank; never adds it to a list that has rows.</summary>
    private static List<BoardPlayer>? Merge(BoardPlayer own, List<BoardPlayer>? list)
    {
        if (list is null)
        {
            QuorvaneLog.LogError(Tag, Messages.TargetListIsNull, false);
            return null;
        }

        list.RemoveAll(p => p is null);
        if (list.Count == 0)
        {
            list.Add(own);
            return list;
        }

        if (own.score < list[^1].score)
        {
            return list;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].socialId, own.socialId, StringComparison.Ordinal))
            {
                list[i] = own;
                break;
            }
        }

        return SortByScore(list);
    }

    /// <summary>Highest score first; equal scores keep their order.</summary>
    private static List<BoardPlayer>? SortByScore(List<BoardPlayer>? list)
    {
        if (list is null)
        {
            return null;
        }

        var sorted = new List<BoardPlayer>(list.Count);
        foreach (var entry in list)
        {
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].score < entry.score)
            {
                at--;
            }

            sorted.Insert(at, entry);
        }

        return sorted;
    }

    private void Refresh()
    {
        if (!_isInitializeRequested)
        {
            QuorvaneLog.LogError(Tag, Messages.NotInitialized, false);
            return;
        }

        boardPlayer?.FillBaseData(Social.Instance.GetPlayer());
    }

    private static BoardPlayer NewOwnEntry()
    {
        var entry = new BoardPlayer();
        entry.FillBaseData(Social.Instance.GetPlayer());
        return entry;
    }

    private static void Refuse(string text, Action<string>? onError)
    {
        onError?.Invoke(text);
        QuorvaneLog.LogError(Tag, text, false);
    }
}
