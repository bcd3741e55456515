using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>The state behind <see cref="Social"/>: configuration, initialisation, the stored own profile and the other-player cache.</summary>
public class SocialInternal : SocialDataStore
{
    public const string PlayerDataStoreKey = SocialConstants.Store.PlayerDataStoreKey;

    private readonly SocialOps _socialOps = new();
    private readonly SocialIdPlayerCache _playerCache = new();
    private bool _isInitialized;

    // The success path of a fetched profile is running: the services are up for whoever asks (the chat start, the
    // success callback), yet an Init from inside that callback is not a second start of running services.
    private bool _startingServices;
    private Player? _player;
    private bool _isPlayerLoaded;

    public SocialConfig SocialConfig { get; private set; } = new(QuorvaneEnvironment.Production);

    /// <summary>The services are up: a profile was fetched, from the moment its success path starts.</summary>
    public bool IsInitialized => _isInitialized || _startingServices;

    /// <summary>The own profile slot: loaded from the store on first read, an empty profile when nothing usable is stored.</summary>
    private Player Player
    {
        get
        {
            if (!_isPlayerLoaded || _player is null)
            {
                _player = Load<Player>(PlayerDataStoreKey) ?? new Player();
                _isPlayerLoaded = true;
            }

            return _player;
        }
        set
        {
            _player = value;
            Save(PlayerDataStoreKey, value);
            _isPlayerLoaded = true;
        }
    }

    /// <summary>Fetches the profile; with no answer, a stored profile still starts the services offline.</summary>
    public Task Init(SocialConfig config, Action? onSuccess, Action<string>? onError)
    {
        SocialConfig = config;
        if (_isInitialized)
        {
            onError?.Invoke(SocialConstants.Messages.MultipleInit);
            QuorvaneLog.LogError(SocialConstants.Tags.Social, SocialConstants.Messages.MultipleInit, false);
            return Task.CompletedTask;
        }

        return _socialOps.GetPlayer(
            response =>
            {
                // An answer without a profile must not wipe the stored one: treat it like no answer.
                if (response.data is not { } player)
                {
                    InitFailed(SocialConstants.Messages.NoProfileInAnswer, onSuccess, onError);
                    return;
                }

                // Up for the chat start and the callback at once; refusing a further Init only once the success path
                // has returned, so the callback may still ask for a fresh fetch. A callback that throws (the network
                // layer logs it) does not take the services down again: they are up either way.
                Player = player;
                _startingServices = true;
                try
                {
                    Succeed(onSuccess);
                }
                finally
                {
                    _startingServices = false;
                    _isInitialized = true;
                }
            },
            error => InitFailed(error, onSuccess, onError));
    }

    /// <summary>A copy of the stored own profile; its team record and stat rows are shared with the stored one.</summary>
    public Player GetPlayer() => Player.Clone();

    /// <summary>The stored own profile itself.</summary>
    public Task<Player> GetPlayerAsync() => Task.FromResult(Player);

    public Task GetPlayer(string? socialId, Action<Player>? onResponse, Action<string?>? onFailed, Action<string>? onError, bool forceRefresh = false) =>
        _playerCache.GetPlayer(socialId, onResponse, onFailed, onError, forceRefresh);

    /// <summary>Saves the profile on the server; only the server's answer is stored, never the profile passed in.</summary>
    public Task UpdatePlayer(Player newPlayer, Action? onSuccess, Action<string?>? onFailed, Action<string?>? onError) =>
        _socialOps.UpdatePlayer(newPlayer,
            response => HandleResponse(response,
                saved =>
                {
                    if (saved is null)
                    {
                        onError?.Invoke(SocialConstants.Messages.NoProfileInAnswer);
                        return;
                    }

                    Player = saved;
                    onSuccess?.Invoke();
                },
                error => onError?.Invoke(error)),
            request => HandleErrorResponse(request, (_, message) => onFailed?.Invoke(message)),
            error => onError?.Invoke(error));

    private void InitFailed(string error, Action? onSuccess, Action<string>? onError)
    {
        QuorvaneLog.LogError(SocialConstants.Tags.Social, error, false);
        _isInitialized = false;
        if (!string.IsNullOrEmpty(Player.socialId))
        {
            Succeed(onSuccess);
            return;
        }

        onError?.Invoke(error);
        QuorvaneLog.LogError(SocialConstants.Tags.Social, error, false);
    }

    private static void Succeed(Action? onSuccess)
    {
        SocialChatStart.Run();
        onSuccess?.Invoke();
    }
}
