/*
 * Defines the shapes of the JSON exchanged on the chat socket and the event arguments that carry
 * the decoded parts to listeners. An envelope is read in two steps: IncomingMessageWrapper keeps
 * its payload as raw JSON, and the type then decides which payload record it becomes. In a stored
 * message, MessageContentPayload holds the common part and MessagePayload one optional member for
 * each kind. Replies refer to the request they answer through source_event_id, which holds the id
 * of the outgoing envelope. The JSON names are the contract with the server, so a property may be
 * renamed but its attribute must stay.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace DravikCity.Social.Chat;

/// <summary>
/// The chat's JSON settings for every read and write on the socket: nulls left out, unknown members ignored, compact.
/// </summary>
public static class ChatJson
{
    /// <summary>
    /// One shared instance, since the serializer keeps its type information in it and locks it
    /// against changes after first use. Only nulls are left out; a number at 0 or a false is still
    /// written.
    /// </summary>
    public static JsonSerializerOptions Settings { get; } = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        WriteIndented = false,
    };
}

/// <summary>One envelope the client sends; members go out in this order.</summary>
public sealed class OutgoingMessageWrapper
{
    /// <summary>
    /// The server repeats this id as source_event_id in acknowledgements and denials, which is how
    /// a reply is matched to its request.
    /// </summary>
    [JsonPropertyName("id")] public string? Id { get; set; }

    [JsonPropertyName("type")] public string? Type { get; set; }

    [JsonPropertyName("channel")] public string? Channel { get; set; }

    /// <summary>
    /// Declared as object, so the serializer writes the members of the actual value; an empty
    /// anonymous object goes out as {}.
    /// </summary>
    [JsonPropertyName("payload")] public object? Payload { get; set; }
}

/// <summary>One envelope from the server; the payload stays undecoded until the type is known.</summary>
public sealed class IncomingMessageWrapper
{
    [JsonPropertyName("id")] public string? Id { get; set; }

    [JsonPropertyName("type")] public string? Type { get; set; }

    [JsonPropertyName("channel")] public string? Channel { get; set; }

    /// <summary>
    /// Accepts a JSON object or null; an array or a plain string here makes the reading of the
    /// whole envelope fail.
    /// </summary>
    [JsonPropertyName("payload")] public JsonObject? Payload { get; set; }
}

/// <summary>One chat message as the server stores it.</summary>
public sealed class MessageContentPayload
{
    [JsonPropertyName("id")] public string? Id { get; set; }

    [JsonPropertyName("sender")] public string? SenderId { get; set; }

    [JsonPropertyName("sender_name")] public string? SenderName { get; set; }

    [JsonPropertyName("sender_profile_picture")] public string? SenderProfilePicture { get; set; }

    /// <summary>
    /// Like the other plain numbers here, it reads as 0 when the server leaves it out, so absent
    /// and 0 look the same.
    /// </summary>
    [JsonPropertyName("sender_status")] public int SenderStatus { get; set; }

    [JsonPropertyName("sender_badge")] public int SenderBadge { get; set; }

    [JsonPropertyName("sender_level")] public int SenderLevel { get; set; }

    [JsonPropertyName("payload_type")] public string? PayloadType { get; set; }

    /// <summary>
    /// Null when the server sends no payload, so check it before reading the member for
    /// PayloadType.
    /// </summary>
    [JsonPropertyName("payload")] public MessagePayload? SpecificPayload { get; set; }

    [JsonPropertyName("created_at")] public long CreatedAt { get; set; }

    [JsonPropertyName("updated_at")] public long UpdatedAt { get; set; }

    [JsonPropertyName("version")] public long Version { get; set; }

    /// <summary>
    /// Nullable, unlike the other times, so a message without a deletion time differs from one with
    /// the value 0.
    /// </summary>
    [JsonPropertyName("deleted_at")] public long? DeletedAt { get; set; }
}

/// <summary>The kind-specific part of a message; normally only the member of the message's kind is present.</summary>
public sealed class MessagePayload
{
    /// <summary>
    /// The text itself, while the other kinds are nested objects.
    /// </summary>
    [JsonPropertyName("text_message")] public string? TextMessage { get; set; }

    [JsonPropertyName("help_request")] public HelpRequestData? HelpRequest { get; set; }

    [JsonPropertyName("reward")] public RewardData? Reward { get; set; }

    [JsonPropertyName("join_request")] public JoinRequestData? JoinRequest { get; set; }

    [JsonPropertyName("join_accept")] public JoinAcceptData? JoinAccept { get; set; }

    [JsonPropertyName("join_reject")] public JoinRejectData? JoinReject { get; set; }

    [JsonPropertyName("kick")] public KickData? Kick { get; set; }

    [JsonPropertyName("member_left")] public MemberLeftData? MemberLeft { get; set; }

    [JsonPropertyName("member_role_updated")] public MemberRoleUpdatedData? MemberRoleUpdated { get; set; }
}

/// <summary>
/// Senders stays null when the list is missing, so it needs a check that the two counts do not.
/// </summary>
public sealed class HelpRequestData
{
    [JsonPropertyName("requested")] public int Requested { get; set; }

    [JsonPropertyName("received")] public int Received { get; set; }

    /// <summary>Social ids of the players who helped.</summary>
    [JsonPropertyName("senders")] public List<string>? Senders { get; set; }
}

public sealed class RewardData
{
    [JsonPropertyName("reward_id")] public string? RewardId { get; set; }

    [JsonPropertyName("max_receiver")] public int MaxReceiver { get; set; }

    /// <summary>
    /// Null when the member is missing; no empty list is put in its place, as
    /// HistoryDeliveredPayload does for its messages.
    /// </summary>
    [JsonPropertyName("receivers")] public List<string>? Receivers { get; set; }
}

/// <summary>
/// Names one player only, the one who asks, and so does not build on MemberActionData.
/// </summary>
public sealed class JoinRequestData
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }

    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }

    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }
}

/// <summary>The acting member first, then the player acted on.</summary>
public class MemberActionData
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }

    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }

    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }

    [JsonPropertyName("target_social_id")] public string? TargetSocialId { get; set; }

    [JsonPropertyName("target_player_name")] public string? TargetPlayerName { get; set; }

    [JsonPropertyName("target_profile_picture")] public string? TargetProfilePicture { get; set; }
}

/// <summary>
/// Adds no members; the separate type keeps the kinds apart in MessagePayload. The acting member's
/// id may be missing, which JoinAcceptMessage reads as an automatic acceptance.
/// </summary>
public sealed class JoinAcceptData : MemberActionData
{
}

public sealed class JoinRejectData : MemberActionData
{
}

public sealed class KickData : MemberActionData
{
}

/// <summary>
/// Leaving involves one player and no target, so the members are listed here instead of inherited.
/// </summary>
public sealed class MemberLeftData
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }

    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }

    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }

    [JsonPropertyName("team_id")] public string? TeamId { get; set; }
}

public sealed class MemberRoleUpdatedData : MemberActionData
{
    [JsonPropertyName("team_id")] public string? TeamId { get; set; }

    /// <summary>
    /// A plain number, so a role this client does not know is still read without an error.
    /// </summary>
    [JsonPropertyName("old_role")] public int OldRole { get; set; }

    [JsonPropertyName("new_role")] public int NewRole { get; set; }
}

/// <summary>
/// Carries the id alone, so a listener must find the message in what it already holds.
/// </summary>
public sealed class DeletedMessagePayload
{
    [JsonPropertyName("id")] public string? Id { get; set; }
}

public sealed class DeniedPayload
{
    [JsonPropertyName("reason")] public string? Reason { get; set; }

    /// <summary>The envelope id of the refused request.</summary>
    [JsonPropertyName("source_event_id")] public string? SourceEventId { get; set; }
}

/// <summary>The server's acknowledgement of an envelope the client sent.</summary>
public sealed class AckPayloadWrapper
{
    [JsonPropertyName("payload_type")] public string? PayloadType { get; set; }

    /// <summary>
    /// Left as raw JSON because its shape depends on payload_type.
    /// </summary>
    [JsonPropertyName("payload")] public JsonObject? Payload { get; set; }

    [JsonPropertyName("source_event_id")] public string? SourceEventId { get; set; }
}

/// <summary>A page of channel history.</summary>
public sealed class HistoryDeliveredPayload
{
    /// <summary>
    /// Covers a page without "messages": the setter is not called then, and this empty list
    /// remains.
    /// </summary>
    private List<MessageContentPayload> _messages = [];

    /// <summary>Never null: a page without "messages" (or with null) is an empty page.</summary>
    [JsonPropertyName("messages")]
    public List<MessageContentPayload> Messages
    {
        get => _messages;
        // Covers an explicit null, which the serializer does pass to the setter.
        set => _messages = value ?? [];
    }

    /// <summary>
    /// Reads as false when missing, so such a page looks like the last one.
    /// </summary>
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
}

public sealed class ConnectionStatusEventArgs : EventArgs
{
    public bool IsConnected { get; set; }

    /// <summary>
    /// Starts as an empty string, so it can go into log and exception texts without a null check.
    /// </summary>
    public string Reason { get; set; } = "";
}

/// <summary>
/// Shares its name with a System.IO type; inside this namespace the plain name means this one, as a
/// namespace's own types come before imported ones.
/// </summary>
public sealed class ErrorEventArgs : EventArgs
{
    public string? Title { get; set; }

    public string? Message { get; set; }
}

public sealed class MessageCreatedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }

    public MessageContentPayload? Message { get; set; }
}

/// <summary>
/// Has the same members as MessageCreatedEventArgs but is its own type, so a handler for new
/// messages cannot be hooked to updates by mistake.
/// </summary>
public sealed class MessageUpdatedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }

    public MessageContentPayload? Message { get; set; }
}

public sealed class MessageDeletedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }

    public DeletedMessagePayload? DeletionInfo { get; set; }
}

public sealed class HistoryReceivedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }

    public HistoryDeliveredPayload? History { get; set; }

    /// <summary>The envelope id of the history request this page answers, so a late page cannot answer the next one.</summary>
    public string? SourceEventId { get; set; }
}

/// <summary>
/// The acknowledged request is identified by AckInfo.SourceEventId, not by the channel, which
/// several requests may share.
/// </summary>
public sealed class MessageAcknowledgedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }

    public AckPayloadWrapper? AckInfo { get; set; }
}

/// <summary>
/// DenialInfo holds both the reason and the id of the refused envelope; it may be null and needs a
/// check first.
/// </summary>
public sealed class RequestDeniedEventArgs : EventArgs
{
    public string? ChannelId { get; set; }

    public DeniedPayload? DenialInfo { get; set; }
}
