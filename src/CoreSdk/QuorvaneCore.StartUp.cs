using System.Collections;
using System.Globalization;
using System.Text.Json;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform;
using static DravikCity.CoreSdk.RequestTexts;

namespace DravikCity.CoreSdk;

/// <summary>
/// The start-up: the stored configuration first, then the open request (at most 10 s of game time), whose answer, the
/// stored answer or the default record fills the remote configuration; then the open and remote-configuration-loaded
/// callbacks the loading scene goes on from.
/// </summary>
public sealed partial class QuorvaneCore
{
    public const float OpenWaitSeconds = 10f;

    private bool _openWaiting;
    private bool _openSucceeded;
    private bool _openStartUpDone;
    private bool _holdsAnswer;
    private OpenResponse? _storedOpenResponse;

    /// <summary>Raised once the start-up has its open answer (or gave up waiting for it); the loading scene goes on from it.</summary>
    public event Action? OnOpen;

    /// <summary>Raised after the open callback, once the remote configuration is in force.</summary>
    public event Action? OnRemoteConfigLoaded;

    /// <summary>The open callback has been raised; a listener that subscribes later need not wait for it.</summary>
    public bool IsOpened { get; private set; }

    public bool IsRemoteConfigLoaded { get; private set; }

    /// <summary>The install time the conversion value counts from; none until read or written at the first open.</summary>
    public DateTime? installTimeForCv;

    /// <summary>The open request was answered with a fresh or a confirmed configuration.</summary>
    public bool OpenSucceeded => _openSucceeded;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        // A frame later, so that every object of the loading scene has subscribed on its first frame.
        yield return null;

        var storedConfig = Utils.ReadFromFile(RemoteConfigFile);
        userId = Utils.ReadFromFile(UserIdFile) ?? string.Empty;
        QuorvaneLog.Log(TagInit, RemoteConfigFromFile + storedConfig);
        var remote = RemoteConfig.GetInstance();
        if (!string.IsNullOrWhiteSpace(storedConfig))
        {
            remote.Init(storedConfig);
            remote.SetFirstOpen(false);
            openResponse ??= new OpenResponse();
            openResponse.remote_config_json = storedConfig;
            if (DateTime.TryParse(Utils.ReadFromFile(InstallTimeForCvFile), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var cv))
            {
                installTimeForCv = cv;
            }
        }
        else
        {
            remote.SetFirstOpen(true);
            var now = Utils.Timestamp;
            Utils.SaveToFile(FirstOpenTsFile, now.ToString(CultureInfo.InvariantCulture));
            installTimeForCv = Clock.UtcNow;
            Utils.SaveToFile(InstallTimeForCvFile, installTimeForCv.Value.ToString("O", CultureInfo.InvariantCulture));
            Utils.SaveToFile(FirstOpenTimeFile, installTime.ToString(CultureInfo.InvariantCulture));
        }

        _openWaiting = true;
        _openSucceeded = false;
        var startGame = Time.timeAsDouble;
        var startReal = Time.realtimeSinceStartup;
        var startWall = Utils.Timestamp;

        _storedOpenResponse = ReadStoredOpenResponse();
        var record = new QuorvaneOpenRecord
        {
            is_old_user = !remote.IsFirstOpen(),
            gdpr_supported = false,
            hash = _storedOpenResponse?.hash,
            tc_string = string.Empty,
            age_range = string.Empty,
        };
        record.FillBaseData(GetCurrentSession().start_time);
        var body = NetworkJson.Serialize(new QuorvaneData { data = NetworkJson.Serialize(record), current_session_id = GetCurrentSession().start_time });
        _ = SendOpen(body);

        while (_openWaiting && Time.timeAsDouble - startGame < OpenWaitSeconds)
        {
            yield return null;
        }

        if (_openWaiting && _storedOpenResponse is not null)
        {
            // No answer in time reads like no answer at all: the stored answer is better than the defaults.
            UseFallback();
        }

        _openStartUpDone = true;
        var json = JsonSerializer.Serialize(openResponse);
        QuorvaneLog.Log(TagInit, OpenRequestLine + json);
        var config = openResponse?.remote_config_json ?? OpenResponse.DefaultRemoteConfigJson;
        remote.Init(config);
        Utils.SaveToFile(RemoteConfigFile, config);
        if (_holdsAnswer)
        {
            StoreAnswer();
        }

        QuorvaneLog.UpdateLogLevel(remote.GetBool(QuorvaneConstants.RemoteKeys.LogsEnabled, QuorvaneConstants.RemoteKeys.LogsEnabledDefault)
            ? QuorvaneLogLevel.Debug
            : QuorvaneLogLevel.Prod);

        var bag = Params.New()
            .Set(ParamRealDuration, (double)(Utils.Timestamp - startWall))
            .Set(ParamGameDuration, (Time.timeAsDouble - startGame) * 1000.0)
            .Set(ParamRealTimeSinceStartup, (double)(Time.realtimeSinceStartup - startReal) * 1000.0)
            .Set(ParamIsUsingRemoteConfig, _openSucceeded ? 1 : -1)
            .CustomString(json);
        CoreEvent(EventOpenRequest, bag);

        QuorvaneComplianceManager.GetInstance(openResponse);
        soundFixEnabled = remote.GetBool(RemoteSoundFixEnabled, false);

        RaiseOpen();

        var offline = Utils.ReadFromFile(OfflineFlagFile);
        if (!string.IsNullOrWhiteSpace(offline))
        {
            CoreEvent(EventPreviousOfflineSession, Params.New().Set(ParamSessionId, offline));
            Utils.SaveToFile(OfflineFlagFile, string.Empty);
        }

        if (openResponse?.internal_config?.dynamic_events_enabled ?? true)
        {
            DravikEventUtils.GetInstance().FetchTokenLogicsFromEndpoint();
        }

        sdkIsReady = true;
        IsRemoteConfigLoaded = true;
        OnRemoteConfigLoaded?.Invoke();
    }

    private async Task SendOpen(string body)
    {
        try
        {
            var request = HasApiHost ? await SendSigned(OpenPath, body, 0) : null;
            var status = request?.result is NetworkResult.Success or NetworkResult.ProtocolError ? request.responseCode : 0;
            QuorvaneLog.Log(TagInit, Format(OpenAnswer, status));
            if (status == 200 && TryReadAnswer(request!.responseText, out var answer))
            {
                openResponse = answer;
                _holdsAnswer = true;
                if (_openStartUpDone)
                {
                    // Too late for this run's configuration; the next launch starts from it.
                    StoreAnswer();
                }
                else
                {
                    _openSucceeded = true;
                }
            }
            else if (status == 204)
            {
                if (_storedOpenResponse is not null && !_openStartUpDone)
                {
                    openResponse = _storedOpenResponse;
                    _holdsAnswer = true;
                    _openSucceeded = true;
                    CoreEvent(EventHashedOpenResponse, null);
                }
            }
            else if (!_openStartUpDone)
            {
                UseFallback();
            }
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(TagInit, e.Message);
            if (!_openStartUpDone)
            {
                UseFallback();
            }
        }
        finally
        {
            _openWaiting = false;
        }
    }

    private void UseFallback()
    {
        if (_storedOpenResponse is null || _holdsAnswer)
        {
            return;
        }

        openResponse = _storedOpenResponse;
        _holdsAnswer = true;
        CoreEvent(EventFallbackOpenResponse, null);
    }

    private void StoreAnswer()
    {
        if (openResponse is null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(openResponse.user_id))
        {
            userId = openResponse.user_id;
            Utils.SaveToFile(UserIdFile, openResponse.user_id);
        }

        Utils.SaveToFile(CachedOpenResponseFile, JsonSerializer.Serialize(openResponse));
    }

    private static bool TryReadAnswer(string? text, out OpenResponse? answer)
    {
        answer = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            answer = JsonSerializer.Deserialize<OpenResponse>(text);
            return answer is not null;
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(TagInit, OpenUnreadable + e.Message);
            return false;
        }
    }

    private static OpenResponse? ReadStoredOpenResponse()
    {
        var text = Utils.ReadFromFile(CachedOpenResponseFile);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<OpenResponse>(text);
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(TagInit, CachedOpenUnreadable + e.Message);
            return null;
        }
    }

    /// <summary>An event of the core itself: straight into the request queue, level -1.</summary>
    internal void CoreEvent(string type, Params? parameters)
    {
        var record = Quorvane.BuildRecord(this, type, -1, string.Empty, 0, parameters);
        AddEventToQueue(RequestTexts.EventPath, record);
    }

    private void RaiseOpen()
    {
        IsOpened = true;
        if (OnOpen is null)
        {
            QuorvaneLog.Log(TagInitCore, OpenNotHandled);
            return;
        }

        OnOpen();
    }
}
