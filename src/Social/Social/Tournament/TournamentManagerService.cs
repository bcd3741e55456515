using DravikCity.CoreSdk;
using DravikCity.Platform.Async;
using DravikCity.Social.Teams;
using static DravikCity.Social.TournamentConstants;

namespace DravikCity.Social;

/// <summary>The service's picture of the tournaments.</summary>
public sealed class TournamentManagerState
{
    public List<Tournament> Tournaments { get; set; } = [];

    public List<TournamentResult> TournamentResults { get; set; } = [];

    /// <summary>Unix seconds on the server's clock as last received.</summary>
    public long ServerTime { get; set; }

    public bool IsInitialized { get; set; }
}

/// <summary>How often the tournaments are refreshed, read once when the service is created.</summary>
public sealed class UpdateConfig
{
    public UpdateConfig()
    {
        var remote = RemoteConfig.GetInstance();
        CheckInterval = remote.GetFloat(RemoteKeys.UpdateInterval, RemoteKeys.UpdateIntervalDefault);
        EndingSoonInterval = remote.GetFloat(RemoteKeys.EndingSoonUpdateInterval, RemoteKeys.EndingSoonUpdateIntervalDefault);
    }

    public float CheckInterval { get; }

    public float EndingSoonInterval { get; }
}

/// <summary>
/// Keeps the current tournaments and the player's finished ones up to date: after <see cref="Init"/> it refreshes
/// them on a real-time timer (shorter while a run is about to end), merges new records into the objects the game
/// already holds, marks the joined runs, prefetches their boards, and sends or drops the offline score queues.
/// </summary>
public sealed class TournamentManagerService
{
    private const float MinimumInterval = 1f;

    private readonly TournamentRepository _repository = new();
    private readonly TournamentManagerState _state = new();
    private readonly UpdateConfig _updateConfig = new();
    private readonly TournamentOps _tournamentOps = new();
    private readonly Action _onJoined;
    private readonly Action<int, int> _onClaimed;
    private TimeProvider? _realTime;
    private long _realTimeOrigin;
    private double _lastServerTimeUpdate;
    private bool _loopStarted;

    /// <summary>
    /// A service on the given real-time clock; without one it takes the core's engine clock (real seconds, not
    /// slowed by the game's time scale) at first use, or the system's monotonic clock when no core runs.
    /// </summary>
    public TournamentManagerService(TimeProvider? realTime = null)
    {
        _realTime = realTime;
        _onJoined = HandleTournamentJoined;
        _onClaimed = HandleTournamentClaimed;
        TournamentResult.OnTournamentClaimed += _onClaimed;
        Tournament.OnTournamentJoined += _onJoined;
    }

    public event Action? OnTournamentsUpdated;

    public TournamentManagerState State => _state;

    public UpdateConfig Config => _updateConfig;

    /// <summary>
    /// Fetches the tournaments and marks the service initialised; then the update loop runs for the rest of the
    /// process. A later call fetches again and calls back, but never starts a second loop.
    /// </summary>
    public void Init(Action? onInitialized)
    {
        FetchTournamentData(true, () =>
        {
            _state.IsInitialized = true;
            TeamEvents.Raise(onInitialized, nameof(Init), ManagerTag);
            if (!_loopStarted)
            {
                _loopStarted = true;
                _ = UpdateTournamentsRoutine();
            }
        });
    }

    public List<Tournament>? GetTournaments() => EnsureInitialized() ? _state.Tournaments : null;

    public Tournament? GetTournamentById(int tournamentId)
    {
        if (!EnsureInitialized())
        {
            return null;
        }

        foreach (var tournament in _state.Tournaments)
        {
            if (tournament.TournamentId == tournamentId)
            {
                return tournament;
            }
        }

        return null;
    }

    /// <summary>The player's latest finished run of the tournament: the highest schedule id.</summary>
    public TournamentResult? GetTournamentResultById(int tournamentId)
    {
        if (!EnsureInitialized())
        {
            return null;
        }

        TournamentResult? best = null;
        foreach (var result in _state.TournamentResults)
        {
            if (result.TournamentId == tournamentId && (best is null || result.TournamentData.scheduleID > best.TournamentData.scheduleID))
            {
                best = result;
            }
        }

        return best;
    }

    /// <summary>The server's clock now: the last received server time moved on by the real seconds since, whole seconds.</summary>
    public long GetServerTime() => _state.ServerTime + (long)(RealtimeNow() - _lastServerTimeUpdate);

    public void IsOnline(Action<bool>? onResult) =>
        _ = _tournamentOps.TournamentHealthCheck(() => onResult?.Invoke(true), () => onResult?.Invoke(false));

    /// <summary>The service stops listening to the object events (a new service replaces it).</summary>
    internal void Detach()
    {
        TournamentResult.OnTournamentClaimed -= _onClaimed;
        Tournament.OnTournamentJoined -= _onJoined;
        _state.IsInitialized = false;
    }

    internal float GetUpdateInterval()
    {
        foreach (var tournament in _state.Tournaments)
        {
            var left = tournament.EndTime - _state.ServerTime;
            if (left > 0 && left <= _updateConfig.CheckInterval)
            {
                return _updateConfig.EndingSoonInterval;
            }
        }

        return _updateConfig.CheckInterval;
    }

    internal void FetchTournamentData(bool initial, Action? onComplete)
    {
        _repository.GetTournaments(response =>
        {
            var fresh = new List<Tournament>();
            foreach (var record in response.tournaments ?? [])
            {
                if (record is not null)
                {
                    fresh.Add(new Tournament(record));
                }
            }

            if (!CheckTournamentStates(fresh))
            {
                SetServerTime(response.serverTime);
                onComplete?.Invoke();
            }
            else
            {
                _repository.GetMyTournaments(joined => _repository.GetMyTournamentResults(results =>
                {
                    UpdateTournamentState(fresh, response.serverTime);
                    var joinedIds = joined.myTournamentIds ?? [];
                    if (joinedIds.Count > 0)
                    {
                        ProcessJoinedTournaments(joinedIds);
                        var joinedTournaments = new List<Tournament>();
                        foreach (var tournament in _state.Tournaments)
                        {
                            if (tournament.HasJoined)
                            {
                                joinedTournaments.Add(tournament);
                            }
                        }

                        if (joinedTournaments.Count > 0)
                        {
                            FetchBoardsForJoinedTournaments(joinedTournaments, null);
                        }
                    }

                    MergeResults(results.myTournamentResults ?? []);
                    if (!initial)
                    {
                        RaiseUpdated();
                    }

                    onComplete?.Invoke();
                }));
            }

            SyncOfflineScores();
        });
    }

    internal bool CheckTournamentStates(List<Tournament> fresh)
    {
        var current = _state.Tournaments;
        foreach (var held in current)
        {
            if (FindById(fresh, held.TournamentId) is null)
            {
                return true;
            }
        }

        foreach (var tournament in fresh)
        {
            var held = FindById(current, tournament.TournamentId);
            if (held is null)
            {
                return true;
            }

            if (held.TournamentData.scheduleID != tournament.TournamentData.scheduleID || !AreTournamentDatasEqual(held.TournamentData, tournament.TournamentData))
            {
                return true;
            }
        }

        return false;
    }

    internal static bool AreTournamentDatasEqual(TournamentData a, TournamentData b) =>
        a.tournamentID == b.tournamentID && a.scheduleID == b.scheduleID && a.startDateUnix == b.startDateUnix
        && a.endDateUnix == b.endDateUnix && a.tournamentState == b.tournamentState;

    /// <summary>
    /// Builds the new list from the objects already held where the tournament id matches, so the game's references
    /// stay valid; a tournament gone from the server's list shows <see cref="TournamentState.Completed"/> to whoever
    /// still holds it.
    /// </summary>
    internal void UpdateTournamentState(List<Tournament> fresh, long serverTime)
    {
        foreach (var held in _state.Tournaments)
        {
            if (FindById(fresh, held.TournamentId) is null)
            {
                held.TournamentData.tournamentState = TournamentState.Completed;
            }
        }

        var merged = new List<Tournament>(fresh.Count);
        foreach (var tournament in fresh)
        {
            var held = FindById(_state.Tournaments, tournament.TournamentId);
            if (held is null)
            {
                merged.Add(tournament);
                continue;
            }

            if (held.TournamentData.scheduleID != tournament.TournamentData.scheduleID)
            {
                held.HasJoined = false;
                held.TournamentData = tournament.TournamentData;
            }
            else if (!AreTournamentDatasEqual(held.TournamentData, tournament.TournamentData))
            {
                held.TournamentData = tournament.TournamentData;
            }

            merged.Add(held);
        }

        _state.Tournaments = merged;
        SetServerTime(serverTime);
    }

    internal void ProcessJoinedTournaments(List<TournamentAndScheduleId> joined)
    {
        foreach (var tournament in _state.Tournaments)
        {
            var isJoined = false;
            foreach (var pair in joined)
            {
                if (pair is not null && pair.tournamentId == tournament.TournamentId && pair.scheduleId == tournament.TournamentData.scheduleID)
                {
                    isJoined = true;
                    break;
                }
            }

            tournament.HasJoined = isJoined;
        }
    }

    internal static void FetchBoardsForJoinedTournaments(List<Tournament> tournaments, Action? onComplete)
    {
        var answered = 0;
        foreach (var tournament in tournaments)
        {
            tournament.GetBoard(_ =>
            {
                answered++;
                if (answered == tournaments.Count)
                {
                    onComplete?.Invoke();
                }
            });
        }
    }

    /// <summary>
    /// Sends the queues of runs the stored list shows running and drops every other queue. Without a list (none stored,
    /// or an answer whose list is missing or null) nothing tells which runs ended, so every queue is kept.
    /// </summary>
    internal void SyncOfflineScores()
    {
        var stored = TournamentDataStore.Instance.GetTournaments()?.tournaments;
        if (stored is null)
        {
            if (TournamentDataStore.Instance.GetAllOfflineScoreTournaments().Count > 0)
            {
                QuorvaneLog.Log(ManagerTag, Messages.NoListToJudgeQueues);
            }

            return;
        }

        foreach (var run in TournamentDataStore.Instance.GetAllOfflineScoreTournaments())
        {
            TournamentData? record = null;
            foreach (var candidate in stored)
            {
                if (candidate is not null && candidate.tournamentID == run.tournamentId && candidate.scheduleID == run.scheduleId)
                {
                    record = candidate;
                    break;
                }
            }

            if (record is { tournamentState: TournamentState.Running })
            {
                _repository.SyncOfflineScores(run.tournamentId, run.scheduleId);
            }
            else
            {
                TournamentDataStore.Instance.DeleteOfflineScores(run.tournamentId, run.scheduleId);
            }
        }
    }

    /// <summary>The loop: a fetch, then a real-time wait of the current interval, for as long as the service runs.</summary>
    internal async Task UpdateTournamentsRoutine()
    {
        var clock = RealTime;
        while (_state.IsInitialized)
        {
            FetchTournamentData(false, null);
            // A remote interval of 0 (or no number) would spin the main loop without end.
            var interval = GetUpdateInterval();
            if (!(interval >= MinimumInterval))
            {
                interval = MinimumInterval;
            }

            await Task.Delay(TimeSpan.FromSeconds(interval), clock);
        }
    }

    private TimeProvider RealTime
    {
        get
        {
            if (_realTime is null)
            {
                var engine = QuorvaneCore.Instance?.gameObject.Engine;
                _realTime = engine is not null ? engine.RealTimeProvider : TimeProvider.System;
                _realTimeOrigin = _realTime is FrameTimeProvider ? 0 : _realTime.GetTimestamp();
            }

            return _realTime;
        }
    }

    private double RealtimeNow()
    {
        var clock = RealTime;
        return (clock.GetTimestamp() - _realTimeOrigin) / (double)clock.TimestampFrequency;
    }

    private void SetServerTime(long serverTime)
    {
        _state.ServerTime = serverTime;
        _lastServerTimeUpdate = RealtimeNow();
    }

    private void MergeResults(List<TournamentData> records)
    {
        var merged = new List<TournamentResult>(records.Count);
        foreach (var record in records)
        {
            if (record is null)
            {
                continue;
            }

            TournamentResult? held = null;
            foreach (var result in _state.TournamentResults)
            {
                if (result.TournamentId == record.tournamentID && result.TournamentData.scheduleID == record.scheduleID)
                {
                    held = result;
                    break;
                }
            }

            if (held is null)
            {
                merged.Add(new TournamentResult(record));
            }
            else
            {
                held.TournamentData = record;
                merged.Add(held);
            }
        }

        _state.TournamentResults = merged;
    }

    private void HandleTournamentJoined()
    {
        _repository.GetMyTournaments(joined =>
        {
            var joinedIds = joined.myTournamentIds ?? [];
            if (joinedIds.Count > 0)
            {
                ProcessJoinedTournaments(joinedIds);
                foreach (var tournament in _state.Tournaments)
                {
                    if (tournament.HasJoined)
                    {
                        FetchBoardsForJoinedTournaments([tournament], null);
                        break;
                    }
                }
            }

            RaiseUpdated();
        });
    }

    private void HandleTournamentClaimed(int tournamentId, int scheduleId)
    {
        _repository.GetMyTournamentResults(results =>
        {
            MergeResults(results.myTournamentResults ?? []);
            RaiseUpdated();
        });
    }

    private bool EnsureInitialized()
    {
        if (_state.IsInitialized)
        {
            return true;
        }

        QuorvaneLog.LogError(ManagerTag, Messages.NotInitialized, false);
        return false;
    }

    private void RaiseUpdated() => TeamEvents.Raise(OnTournamentsUpdated, nameof(OnTournamentsUpdated), ManagerTag);

    private static Tournament? FindById(List<Tournament> list, int tournamentId)
    {
        foreach (var tournament in list)
        {
            if (tournament.TournamentId == tournamentId)
            {
                return tournament;
            }
        }

        return null;
    }
}

/// <summary>The game's door to the tournaments: one service for the process, created on first use.</summary>
public static class TournamentManager
{
    public static TournamentManagerService Service { get; private set; } = new();

    public static event Action? OnTournamentsUpdated
    {
        add => Service.OnTournamentsUpdated += value;
        remove => Service.OnTournamentsUpdated -= value;
    }

    public static void Init(Action? onInitialized) => Service.Init(onInitialized);

    public static List<Tournament>? GetTournaments() => Service.GetTournaments();

    public static Tournament? GetTournamentById(int tournamentId) => Service.GetTournamentById(tournamentId);

    public static TournamentResult? GetTournamentResultById(int tournamentId) => Service.GetTournamentResultById(tournamentId);

    public static long GetServerTime() => Service.GetServerTime();

    public static void IsOnline(Action<bool>? onResult) => Service.IsOnline(onResult);

    /// <summary>A fresh service and object events, as at process start (tests); the old service's loop ends.</summary>
    internal static void Reset(TimeProvider? realTime = null)
    {
        Service.Detach();
        Tournament.ResetEvents();
        TournamentResult.ResetEvents();
        TournamentRepository.Reset();
        Service = new TournamentManagerService(realTime);
    }
}
