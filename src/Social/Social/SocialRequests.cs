using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;

namespace DravikCity.Social;

/// <summary>
/// The base of every social request body: the device and session base record, filled at construction, plus a
/// "request_id" of its own. A fresh one is built for each request.
/// </summary>
public class SocialBaseData : BaseData
{
    public SocialBaseData()
    {
        FillBaseData(QuorvaneCore.Instance?.GetCurrentSession().start_time ?? 0);
        requestId = Utils.Timestamp;
    }

    /// <summary>UTC milliseconds at construction.</summary>
    [JsonPropertyName("request_id")] public long requestId { get; set; }
}

/// <summary>The body of the profile fetches: nothing beyond the base members.</summary>
public class PlayerRequest : SocialBaseData
{
}

/// <summary>The body of the profile save: the members a player may change, copied from the profile.</summary>
public class PlayerUpdateRequest : SocialBaseData
{
    public PlayerUpdateRequest(Player player)
    {
        playerName = player.playerName;
        profilePicture = player.profilePicture;
        content = player.content;
        status = player.status;
        badge = player.badge;
        level = player.level;
    }

    [JsonPropertyName("player_name")] public string? playerName { get; set; }
    [JsonPropertyName("profile_picture")] public string? profilePicture { get; set; }
    [JsonPropertyName("content")] public string? content { get; set; }
    [JsonPropertyName("status")] public int status { get; set; }
    [JsonPropertyName("badge")] public int badge { get; set; }
    [JsonPropertyName("level")] public long level { get; set; }
}

/// <summary>Which server environment the social services talk to.</summary>
public class SocialConfig
{
    public SocialConfig(QuorvaneEnvironment environment) => quorvaneEnvironment = environment;

    public QuorvaneEnvironment quorvaneEnvironment { get; }
}
