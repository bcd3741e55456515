using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform.Stores;
using static DravikCity.CoreSdk.AttributionTexts;

namespace DravikCity.CoreSdk;

/// <summary>
/// Attribution milestones: watched ads, lifetime ad revenue, levels and play time each send an attribution token once
/// reached, and server-defined dynamic events send theirs when their conditions over the player's counters hold. Also
/// keeps the all-time and per-session watch counters.
/// </summary>
public sealed class DravikEventUtils
{
    private static readonly int[] PlayTimeThresholds = [30, 60, 120, 210];
    private static readonly double[] RevenueThresholds = [1, 2, 5, 10];

    private static DravikEventUtils? _instance;

    private readonly ExpressionParser _parser = new();
    private readonly HashSet<string> _sentTokens;
    private bool _hasProcessedAppLaunch;

    private DravikEventUtils()
    {
        _sentTokens = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in Preferences.GetString(SentTokensKey, string.Empty).Split(','))
        {
            if (part.Length > 0)
            {
                _sentTokens.Add(part);
            }
        }
    }

    /// <summary>The server's dynamic events; empty until fetched.</summary>
    public List<DynamicEvent> Events { get; private set; } = new();

    public static DravikEventUtils GetInstance() => _instance ??= new DravikEventUtils();

    /// <summary>One watched interstitial: counts it and sends the watch milestone it reaches.</summary>
    public void SendInterstitialEvents() => CountWatchedAd(QuorvaneConstants.Prefs.InterstitialWatchCounter, RequestTexts.SessionInterstitialCounter,
        AttributionTokens.FullScreenWatched_10, AttributionTokens.FullScreenWatched_25, AttributionTokens.FullScreenWatched_50);

    /// <summary>One watched rewarded ad: counts it and sends the watch milestone it reaches.</summary>
    public void SendRewardedEvents() => CountWatchedAd(QuorvaneConstants.Prefs.RewardedWatchCounter, RequestTexts.SessionRewardedCounter,
        AttributionTokens.RewardedWatched_10, AttributionTokens.RewardedWatched_25, AttributionTokens.RewardedWatched_50);

    /// <summary>
    /// After a revenue update: the revenue milestones are reached by the lifetime ad revenue (one impression is never
    /// worth a dollar), and each is sent once. <paramref name="revenue"/> is the impression's revenue, used only when
    /// no lifetime value is kept by the ad layer.
    /// </summary>
    public void SendRevenueEvents(float revenue)
    {
        var adapter = QuorvaneCore.Instance?.DravikAdsQuorvaneAdapter;
        double lifetime;
        if (adapter is not null)
        {
            lifetime = adapter.LifetimeRevenue;
        }
        else
        {
            // A NaN from the ad layer would stick in the saved total and stop every later milestone: only a finite,
            // positive impression counts, and a total already spoilt starts again from nothing.
            var total = Preferences.GetFloat(RevenueTotalKey, 0f);
            lifetime = (float.IsFinite(total) ? total : 0f) + (float.IsFinite(revenue) && revenue > 0f ? revenue : 0f);
            Preferences.SetFloat(RevenueTotalKey, (float)lifetime);
        }

        var sent = Preferences.GetInt(RevenueCounterKey, 0);
        if (sent < 0)
        {
            // A damaged counter: as with the play time, nothing is sent rather than an index out of range.
            return;
        }

        var any = false;
        while (sent < RevenueThresholds.Length && lifetime >= RevenueThresholds[sent])
        {
            SendAttributionToken(RevenueToken(sent));
            sent++;
            any = true;
        }

        if (!any)
        {
            return;
        }

        Preferences.SetInt(RevenueCounterKey, sent);
        CheckDynamicEvents();
    }

    /// <summary>The level milestone of the level just started.</summary>
    public void SendLevelEvents(int level)
    {
        var token = level switch
        {
            20 => AttributionTokens.Level_20,
            50 => AttributionTokens.Level_50,
            100 => AttributionTokens.Level_100,
            200 => AttributionTokens.Level_200,
            300 => AttributionTokens.Level_300,
            500 => AttributionTokens.Level_500,
            1000 => AttributionTokens.Level_1000,
            _ => string.Empty,
        };
        SendAttributionToken(token);
        CheckDynamicEvents();
    }

    /// <summary>The next play-time milestone, when the total play time has reached it; at most one per call.</summary>
    public void SendTimeSpendEvents(long minutes)
    {
        var i = Preferences.GetInt(PlayTimeCounterKey, 0);
        if (i >= PlayTimeThresholds.Length || i < 0)
        {
            return;
        }

        if (minutes >= PlayTimeThresholds[i])
        {
            SendAttributionToken(PlayTimeToken(i));
            Preferences.SetInt(PlayTimeCounterKey, i + 1);
        }

        CheckDynamicEvents();
    }

    /// <summary>Sends the token of each dynamic event whose condition holds; a unique one only once ever.</summary>
    public void CheckDynamicEvents()
    {
        var core = QuorvaneCore.Instance;
        if (core is null)
        {
            return;
        }

        if (core.openResponse?.internal_config?.dynamic_events_enabled == false)
        {
            QuorvaneLog.Log(TagDynamic, DynamicDisabled);
            _hasProcessedAppLaunch = true;
            return;
        }

        var meta = MetaDataUtils.GetInstance();
        var timeSpend = Utils.IsFileExists(RequestTexts.TimeSpendFile) ? Utils.ReadLongFromFile(RequestTexts.TimeSpendFile, 0) : 0;
        var values = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["level"] = meta.GetCurrentLevel(),
            ["levelCompleteCount"] = meta.GetLevelCompleteCount(),
            ["totalInterstitialCount"] = meta.GetTotalInterstitialCount(),
            ["totalRewardedCount"] = meta.GetTotalRewardedCount(),
            ["timespend"] = timeSpend / 60_000,
            // The same lifetime value the revenue milestones count: the ad layer's, or the total kept here without one.
            ["ltv"] = core.DravikAdsQuorvaneAdapter?.LifetimeRevenue ?? Preferences.GetFloat(RevenueTotalKey, 0f),
            ["newSession"] = !_hasProcessedAppLaunch,
        };

        if (Events.Count == 0)
        {
            QuorvaneLog.Log(Tag, NoDynamicEvents);
        }

        foreach (var e in Events)
        {
            if (e is null || (e.unique && e.token is not null && _sentTokens.Contains(e.token)))
            {
                continue;
            }

            if (!_parser.EvaluateExpression(values, e.condition))
            {
                continue;
            }

            SendAttributionToken(e.token);
            if (e.unique && !string.IsNullOrEmpty(e.token) && _sentTokens.Add(e.token))
            {
                Preferences.SetString(SentTokensKey, string.Join(",", _sentTokens));
            }
        }

        _hasProcessedAppLaunch = true;
    }

    /// <summary>Loads the dynamic events from the server; any failure leaves the list empty.</summary>
    public void FetchTokenLogicsFromEndpoint() => _ = FetchTokenLogics();

    internal async Task FetchTokenLogics()
    {
        var core = QuorvaneCore.Instance;
        if (core is null || !core.HasApiHost)
        {
            QuorvaneLog.Log(Tag, NoLogicReceived);
            return;
        }

        try
        {
            var record = new BaseData().FillBaseData(core.GetCurrentSession().start_time);
            var body = NetworkJson.Serialize(new QuorvaneData { data = NetworkJson.Serialize(record), current_session_id = core.GetCurrentSession().start_time });
            var request = await core.SendSigned(RequestTexts.RetrievePath, body, QuorvaneCore.DefaultEventRequestTimeoutSeconds);
            if (request.result != NetworkResult.Success || string.IsNullOrWhiteSpace(request.responseText))
            {
                QuorvaneLog.Log(Tag, NoLogicReceived);
                return;
            }

            var answer = JsonSerializer.Deserialize<DynamicEventsResponse>(request.responseText);
            if (answer?.events is null || answer.events.Count == 0)
            {
                QuorvaneLog.Log(Tag, NoLogicReceived);
                return;
            }

            Events = answer.events;
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(Tag, ParseError + e.Message);
        }
    }

    private static void SendAttributionToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            QuorvaneLog.Log(Tag, TokenNotFilled);
            return;
        }

        if (token.Contains(AttributionTokens.Placeholder, StringComparison.Ordinal))
        {
            QuorvaneLog.LogError(Tag, TokenNotInjected);
            return;
        }

        QuorvaneCore.Instance?.AttributionQuorvaneAdapter?.TrackEvent(token);
    }

    /// <summary>The count is read before counting, so the 10-watch token goes with the eleventh ad.</summary>
    private void CountWatchedAd(string allTimeKey, string sessionKey, string token10, string token25, string token50)
    {
        var n = Preferences.GetInt(allTimeKey, 0);
        var token = n switch
        {
            50 => token50,
            25 => token25,
            10 => token10,
            _ => string.Empty,
        };
        Preferences.SetInt(allTimeKey, n + 1);
        Preferences.SetInt(sessionKey, Preferences.GetInt(sessionKey, 0) + 1);
        SendAttributionToken(token);
        CheckDynamicEvents();
    }

    private static string PlayTimeToken(int i) => i switch
    {
        0 => AttributionTokens.Timespend_30,
        1 => AttributionTokens.Timespend_60,
        2 => AttributionTokens.Timespend_120,
        _ => AttributionTokens.Timespend_210,
    };

    private static string RevenueToken(int i) => i switch
    {
        0 => AttributionTokens.Revenue_1,
        1 => AttributionTokens.Revenue_2,
        2 => AttributionTokens.Revenue_5,
        _ => AttributionTokens.Revenue_10,
    };

    internal static void Reset() => _instance = null;
}

/// <summary>One server-defined attribution event: its token, its condition and whether it is sent only once ever.</summary>
public sealed class DynamicEvent
{
    [JsonPropertyName("token")]
    public string? token { get; set; }

    [JsonPropertyName("condition")]
    public string? condition { get; set; }

    [JsonPropertyName("unique")]
    public bool unique { get; set; }
}

/// <summary>The answer of the dynamic-event fetch.</summary>
public sealed class DynamicEventsResponse
{
    [JsonPropertyName("events")]
    public List<DynamicEvent>? events { get; set; }
}
