using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// The entry point of the social services: initialisation with the player's profile, the stored own profile,
/// profile saves and other players' profiles. One instance per process.
/// </summary>
public sealed class Social
{
    private static readonly Lazy<Social> LazyInstance = new(() => new Social(), LazyThreadSafetyMode.ExecutionAndPublication);

    private SocialInternal _internal = new();

    private Social()
    {
    }

    public static Social Instance => LazyInstance.Value;

    /// <summary>Called after a successful, or offline, initialisation.</summary>
    public Action? OnInitializeCallback { get; set; }

    /// <summary>Called with the error text when initialisation fails.</summary>
    public Action<string>? OnInitializeFailedCallback { get; set; }

    /// <summary>The configuration every request reads its environment from.</summary>
    public SocialConfig SocialConfig => _internal.SocialConfig;

    /// <summary>Starts initialisation; the outcome arrives through the two callbacks.</summary>
    public Task Init(SocialConfig socialConfig) =>
        _internal.Init(socialConfig, () => OnInitializeCallback?.Invoke(), e => OnInitializeFailedCallback?.Invoke(e));

    /// <summary>A copy of the stored own profile (an empty one before any profile was stored).</summary>
    public Player GetPlayer() => _internal.GetPlayer();

    /// <summary>Another player's profile, from the cache unless <paramref name="forceRefresh"/>.</summary>
    public Task GetPlayer(string? socialId, Action<Player>? onResponse, Action<string?>? onFailed, Action<string>? onError, bool forceRefresh = false) =>
        _internal.GetPlayer(socialId, onResponse, onFailed, onError, forceRefresh);

    /// <summary>Saves profile changes on the server and, once it answers with the saved profile, locally.</summary>
    public Task UpdatePlayer(Player newPlayer, Action? onSuccess, Action<string?>? onFailed, Action<string?>? onError) =>
        _internal.UpdatePlayer(newPlayer, onSuccess, onFailed, onError);

    internal SocialInternal Internal => _internal;

    /// <summary>A fresh state, as at process start (tests).</summary>
    internal static void Reset()
    {
        var social = Instance;
        social._internal = new SocialInternal();
        social.OnInitializeCallback = null;
        social.OnInitializeFailedCallback = null;
        Teams.TeamManager.Reset();
    }
}
