using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;

namespace DravikCity.Social;

/// <summary>The own profile's requests: the fetch at initialisation and the save.</summary>
public class SocialOps : GenericResponseOps
{
    /// <summary>POSTs a fresh <see cref="PlayerRequest"/> to the profile address with the "social_player_timeout" time-out.</summary>
    public Task GetPlayer(Action<GenericResponse<Player>>? onResponse, Action<string>? onError)
    {
        var timeout = SocialUtils.RemoteTimeout(SocialConstants.RemoteKeys.PlayerTimeout, SocialConstants.RemoteKeys.PlayerTimeoutDefault);
        return Post(Endpoints.PlayerEp, new PlayerRequest(), timeout, onResponse, null, onError);
    }

    /// <summary>POSTs the changeable members of the profile to the save address, without a time-out.</summary>
    public Task UpdatePlayer(Player player, Action<GenericResponse<Player>>? onResponseSuccess, Action<NetworkRequest>? onFailedResponse, Action<string>? onError) =>
        Post(Endpoints.PlayerUp, new PlayerUpdateRequest(player), 0, onResponseSuccess, onFailedResponse, onError);
}

/// <summary>Other players' profiles by social id, kept for the process's life.</summary>
public class SocialIdPlayerCache : GenericResponseOps
{
    private readonly Dictionary<string, Player> _players = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    /// <summary>
    /// The cached profile at once, unless <paramref name="forceRefresh"/>; otherwise a fetch whose profile replaces the
    /// entry. An answer without a profile leaves the entry as it was and ends in <paramref name="onError"/>.
    /// </summary>
    public Task GetPlayer(string? socialId, Action<Player>? onResponse, Action<string?>? onFailed, Action<string>? onError, bool forceRefresh = false)
    {
        if (!SocialUtils.IsPathId(socialId))
        {
            onError?.Invoke(SocialConstants.Messages.EmptySocialId);
            return Task.CompletedTask;
        }

        if (!forceRefresh)
        {
            Player? cached;
            lock (_lock)
            {
                _players.TryGetValue(socialId, out cached);
            }

            if (cached is not null)
            {
                onResponse?.Invoke(cached);
                return Task.CompletedTask;
            }
        }

        var address = SocialUtils.FillMarker(Endpoints.GetPlayerWithSocialIDEp, SocialEndpointTable.SocialIdMarker, socialId);
        return Post<Player>(address, new PlayerRequest(), 0,
            response =>
            {
                if (response.data is not { } player)
                {
                    onError?.Invoke(SocialConstants.Messages.NoProfileInAnswer);
                    return;
                }

                lock (_lock)
                {
                    _players[socialId] = player;
                }

                onResponse?.Invoke(player);
            },
            request => HandleErrorResponse(request, (_, message) => onFailed?.Invoke(message)),
            error =>
            {
                QuorvaneLog.LogError(SocialConstants.Tags.Social, error, false);
                onError?.Invoke(error);
            });
    }
}
