using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;

namespace DravikCity.Social;

/// <summary>Remote keys of the honor wall.</summary>
public static class HonorWallConstants
{
    /// <summary>Bounds every honor request, so that a hung one still ends in a callback.</summary>
    public const string TimeoutKey = "honor_wall_base_timeout";
    public const int TimeoutDefault = 30;
}

/// <summary>One honor: what it is, who holds it and since when (Unix seconds).</summary>
public class Honor
{
    [JsonPropertyName("id")] public int id { get; set; }
    [JsonPropertyName("name")] public string? name { get; set; }
    [JsonPropertyName("description")] public string? description { get; set; }
    [JsonPropertyName("social_id")] public string? social_id { get; set; }
    [JsonPropertyName("player_name")] public string? player_name { get; set; }
    [JsonPropertyName("unlocked_at")] public long unlocked_at { get; set; }
}

/// <summary>The honor list; it travels as a bare JSON array.</summary>
public class HonorWallResponse : List<Honor>
{
}

/// <summary>The body of a grant: the honor's id.</summary>
public class HonorWallGrantRequest : SocialBaseData
{
    [JsonPropertyName("id")] public int id { get; set; }
}

/// <summary>The answer of a grant: any JSON object.</summary>
public class HonorWallGrantResponse
{
}

/// <summary>The two honor requests; each routine is one signed POST.</summary>
public class HonorWallOps : GenericResponseOps
{
    public Task GetHonors(Action<GenericResponse<HonorWallResponse>>? onResponse, Action<NetworkRequest>? onFailedResponse, Action<string>? onError) =>
        Post(Endpoints.HonorWallEp, new SocialBaseData(), Timeout(), onResponse, onFailedResponse, onError);

    public Task GrantHonor(int id, Action<GenericResponse<HonorWallGrantResponse>>? onResponse, Action<NetworkRequest>? onFailedResponse,
        Action<string>? onError) =>
        Post(Endpoints.HonorWallGrantEp, new HonorWallGrantRequest { id = id }, Timeout(), onResponse, onFailedResponse, onError);

    private static int Timeout() => SocialUtils.RemoteTimeout(HonorWallConstants.TimeoutKey, HonorWallConstants.TimeoutDefault);
}

/// <summary>Wraps the caller's callbacks around the honor requests and starts them.</summary>
public class HonorWallInternal : SocialDataStore
{
    private static HonorWallInternal? _instance;

    private readonly HonorWallOps _honorWallOps = new();

    private HonorWallInternal()
    {
    }

    public static HonorWallInternal GetInstance() => _instance ??= new HonorWallInternal();

    public void GetHonors(Action<HonorWallResponse?>? onSuccess, Action<string?>? onFailed, Action<string>? onError) =>
        _ = _honorWallOps.GetHonors(
            response => HandleResponse(response, honors => onSuccess?.Invoke(honors), onError is null ? null : e => onError(e ?? "")),
            request => HandleErrorResponse(request, (_, message) => onFailed?.Invoke(message)),
            onError);

    public void GrantHonor(int id, Action? onSuccess, Action<string?>? onFailed, Action<string>? onError) =>
        _ = _honorWallOps.GrantHonor(id,
            response => HandleResponse(response, _ => onSuccess?.Invoke(), onError is null ? null : e => onError(e ?? "")),
            request => HandleErrorResponse(request, (_, message) => onFailed?.Invoke(message)),
            onError);
}

/// <summary>The game's door to the honor wall: list the honors and grant one. Every failure reaches the one error callback.</summary>
public sealed class HonorWall
{
    private static readonly Lazy<HonorWall> LazyInstance = new(() => new HonorWall(HonorWallInternal.GetInstance()), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly HonorWallInternal _internal;

    private HonorWall(HonorWallInternal honorWallInternal) => _internal = honorWallInternal;

    public static HonorWall Instance => LazyInstance.Value;

    /// <summary>The honors (none for an empty answer body).</summary>
    public void GetHonors(Action<HonorWallResponse?>? onSuccess, Action<string?>? onError) =>
        _internal.GetHonors(onSuccess, onError, onError is null ? null : e => onError(e));

    public void GrantHonor(int id, Action? onSuccess, Action<string?>? onError) =>
        _internal.GrantHonor(id, onSuccess, onError, onError is null ? null : e => onError(e));
}
