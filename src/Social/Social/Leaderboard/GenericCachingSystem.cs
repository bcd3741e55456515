using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// A value fetched at most once per interval: a young value answers at once, and callers that come while a fetch
/// is under way wait for that one fetch. Every caller hears exactly one outcome: the value, or the error of the
/// fetch it waited for. The age is measured on a monotonic clock, so a change of the device clock neither keeps a
/// stale value nor throws a young one away.
/// </summary>
public abstract class GenericCachingSystem<T>
    where T : class
{
    private readonly Action<Action<T>, Action<string>> _dataRequestAction;
    private readonly List<(Action<T>? Response, Action<string>? OnError)> _waitingResponses = [];
    private readonly TimeProvider _clock;
    private long _lastCachingTimestamp;
    private bool _requestInProgress;
    private int _fetchNumber;

    protected GenericCachingSystem(Action<Action<T>, Action<string>> dataRequestAction, int cachingIntervalSeconds, TimeProvider? clock = null)
    {
        _dataRequestAction = dataRequestAction;
        this.cachingIntervalSeconds = cachingIntervalSeconds;
        _clock = clock ?? TimeProvider.System;
    }

    protected GenericCachingSystem(Action<Action<T>, Action<string>> dataRequestAction, int cachingIntervalSeconds, T initValues, TimeProvider? clock = null)
        : this(dataRequestAction, cachingIntervalSeconds, clock)
    {
        cachedData = initValues;
        _lastCachingTimestamp = _clock.GetTimestamp();
    }

    /// <summary>The last fetched value; none before the first fetch.</summary>
    public T? cachedData { get; private set; }

    /// <summary>The greatest age, in seconds, of a value served from memory.</summary>
    public int cachingIntervalSeconds { get; }

    public bool requestInProgress => _requestInProgress;

    /// <summary>The value from memory while it is young enough (answered inside this call), else after a fetch.</summary>
    public void GetData(Action<T>? response, Action<string>? onError)
    {
        if (cachedData is { } cached && _clock.GetElapsedTime(_lastCachingTimestamp).TotalSeconds <= cachingIntervalSeconds)
        {
            response?.Invoke(cached);
            return;
        }

        _waitingResponses.Add((response, onError));
        if (_requestInProgress)
        {
            return;
        }

        _requestInProgress = true;
        var fetch = ++_fetchNumber;
        try
        {
            _dataRequestAction(value => Succeed(fetch, value), error => Fail(fetch, error));
        }
        catch (Exception e)
        {
            Fail(fetch, e.Message);
        }
    }

    /// <summary>Forgets the value and every waiting caller without calling them; an answer still on its way is ignored.</summary>
    public void ClearCache()
    {
        cachedData = null;
        _lastCachingTimestamp = 0;
        _requestInProgress = false;
        _waitingResponses.Clear();
        _fetchNumber++;
    }

    private void Succeed(int fetch, T value)
    {
        if (!TakeWaiters(fetch, out var waiters))
        {
            return;
        }

        _lastCachingTimestamp = _clock.GetTimestamp();
        cachedData = value;
        foreach (var (response, _) in waiters)
        {
            Call(response, value);
        }
    }

    private void Fail(int fetch, string error)
    {
        if (!TakeWaiters(fetch, out var waiters))
        {
            return;
        }

        foreach (var (_, onError) in waiters)
        {
            Call(onError, error);
        }
    }

    // The list is emptied and the fetching mark cleared before anyone is called, so a failing callback, or one
    // that asks again, finds the cache in order. A second outcome of the same fetch is dropped.
    private bool TakeWaiters(int fetch, out (Action<T>? Response, Action<string>? OnError)[] waiters)
    {
        if (fetch != _fetchNumber || !_requestInProgress)
        {
            waiters = [];
            return false;
        }

        waiters = _waitingResponses.ToArray();
        _waitingResponses.Clear();
        _requestInProgress = false;
        return true;
    }

    private static void Call<TArg>(Action<TArg>? callback, TArg arg)
    {
        try
        {
            callback?.Invoke(arg);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(LeaderboardConstants.CacheTag, LeaderboardConstants.Messages.CallbackFailed + e.Message, false);
        }
    }
}

/// <summary>The cache of one leaderboard's board.</summary>
public sealed class LeaderboardContainerCache : GenericCachingSystem<LeaderboardContainer>
{
    private LeaderboardContainerCache(Action<Action<LeaderboardContainer>, Action<string>> fetch, int intervalSeconds, TimeProvider? clock)
        : base(fetch, intervalSeconds, clock)
    {
    }

    public static LeaderboardContainerCache CreateInstance(Action<Action<LeaderboardContainer>, Action<string>> fetch, int intervalSeconds,
        TimeProvider? clock = null) => new(fetch, intervalSeconds, clock);
}
