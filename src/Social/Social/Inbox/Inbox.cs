using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using DravikCity.Social.Teams;
using static DravikCity.Social.InboxConstants;

namespace DravikCity.Social;

/// <summary>Log tags, messages and remote keys of the inbox, each written once.</summary>
public static class InboxConstants
{
    public const string ApiTag = "InboxApi";
    public const string ServiceTag = "InboxService";
    public const string ManagerTag = "InboxManager";
    public const string TimeoutKey = "inbox_base_timeout";
    public const int TimeoutDefault = 30;

    public static class Messages
    {
        public const string ErrorGettingInbox = "Error getting inbox: ";
        public const string ErrorMarkingAsRead = "Error marking as read: ";
        public const string ErrorMarkingItemAsRead = "Error marking inbox item as read: ";
        public const string FailedToRetrieve = "Failed to retrieve inbox";
        public const string FailedToMark = "Failed to mark inbox item as read";
    }
}

/// <summary>One item of the player's inbox.</summary>
public class InboxItem
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("owner_social_id")] public string? OwnerSocialId { get; set; }
    [JsonPropertyName("sender_social_id")] public string? SenderSocialId { get; set; }
    [JsonPropertyName("sender_player_info")] public PlayerInfo? SenderPlayerInfo { get; set; }
    [JsonPropertyName("metadata")] public string? Metadata { get; set; }
    [JsonPropertyName("created_at")] public string? CreatedAt { get; set; }
}

/// <summary>The answer of the inbox fetch.</summary>
public class InboxResponse
{
    [JsonPropertyName("items")] public InboxItem[]? Items { get; set; }
}

/// <summary>The body of the inbox fetch: the base members only.</summary>
public class GetInboxRequest : SocialBaseData
{
}

/// <summary>The body of a mark-as-read: the item's id.</summary>
public class MarkAsReadRequest : SocialBaseData
{
    [JsonPropertyName("id")] public int Id { get; set; }
}

/// <summary>An inbox request failed; the inner exception says how.</summary>
public class InboxOperationException : Exception
{
    public InboxOperationException(string? message) : base(message)
    {
    }

    public InboxOperationException(string? message, Exception? inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The inbox requests as awaitables: 200 and 201 give the body (none for an empty one), any other answer, a
/// transport failure or an error status fail with a plain exception ("Error {code}: {msg}" for the last).
/// </summary>
public class InboxOps : GenericResponseOps
{
    public Task<InboxResponse?> GetInboxAsync(GetInboxRequest request) => MakeRequestAsync<InboxResponse>(Endpoints.GetInboxEp, request);

    public Task MarkAsReadAsync(MarkAsReadRequest request) => MakeVoidRequestAsync(Endpoints.InboxReadEp, request);

    private Task<T?> MakeRequestAsync<T>(string endpoint, object record) =>
        PostAsync<T>(endpoint, record, SocialUtils.RemoteTimeout(TimeoutKey, TimeoutDefault),
            message => new InvalidOperationException(message),
            request => new InvalidOperationException(TournamentOps.ErrorText(request)),
            error => new InvalidOperationException(error));

    // The answer is read as any JSON value and dropped: a body that is not JSON still fails.
    private Task MakeVoidRequestAsync(string endpoint, object record) => MakeRequestAsync<JsonElement>(endpoint, record);
}

/// <summary>Builds the inbox request records and starts the requests; one instance for the program.</summary>
public sealed class InboxApi
{
    private static readonly Lazy<InboxApi> LazyInstance = new(() => new InboxApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly InboxOps _inboxOps;

    private InboxApi() => _inboxOps = new InboxOps();

    public static InboxApi Instance => LazyInstance.Value;

    public Task<InboxResponse?> GetInboxAsync()
    {
        try
        {
            return _inboxOps.GetInboxAsync(new GetInboxRequest());
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ApiTag, Messages.ErrorGettingInbox + e.Message, false);
            throw;
        }
    }

    public Task MarkAsReadAsync(int id)
    {
        try
        {
            return _inboxOps.MarkAsReadAsync(new MarkAsReadRequest { Id = id });
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ApiTag, Messages.ErrorMarkingAsRead + e.Message, false);
            throw;
        }
    }
}

/// <summary>The inbox operations with their fixed failure texts: every failure is logged and raised as an <see cref="InboxOperationException"/>.</summary>
public static class InboxService
{
    /// <summary>A new list of the items in the answer's order; empty when the answer had none.</summary>
    public static async Task<List<InboxItem>> GetInboxAsync()
    {
        try
        {
            var response = await InboxApi.Instance.GetInboxAsync();
            return response?.Items is { } items ? [.. items] : [];
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ServiceTag, Messages.ErrorGettingInbox + e.Message, false);
            throw new InboxOperationException(Messages.FailedToRetrieve, e);
        }
    }

    public static async Task MarkAsReadAsync(int id)
    {
        try
        {
            await InboxApi.Instance.MarkAsReadAsync(id);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ServiceTag, Messages.ErrorMarkingItemAsRead + e.Message, false);
            throw new InboxOperationException(Messages.FailedToMark, e);
        }
    }
}

/// <summary>The game's door to the inbox; it never raises: a failure is logged and gives an empty list or false.</summary>
public static class InboxManager
{
    public static async Task<List<InboxItem>> GetInbox()
    {
        try
        {
            return await InboxService.GetInboxAsync();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ManagerTag, Messages.ErrorGettingInbox + e.Message, false);
            return [];
        }
    }

    public static async Task<bool> MarkAsRead(int id)
    {
        try
        {
            await InboxService.MarkAsReadAsync(id);
            return true;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ManagerTag, Messages.ErrorMarkingItemAsRead + e.Message, false);
            return false;
        }
    }
}
