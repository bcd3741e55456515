/*
 * Pins how the chat's JSON settings read server payloads into records: what missing, null and
 * unknown members turn into, and which input makes reading throw. Each test deserializes a literal
 * directly, without a client or server.
 */
using System.Text.Json;
using DravikCity.Social.Chat;

namespace DravikCity.Social.Tests.Chat;

public sealed class ChatRecordsTests
{
    /// <summary>
    /// An absent member and an explicit null both read as null. The number case is beyond 32 bits,
    /// so it also needs a 64-bit member.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"m\"}", null)]
    [InlineData("{\"id\":\"m\",\"deleted_at\":null}", null)]
    [InlineData("{\"id\":\"m\",\"deleted_at\":1700000000000}", 1700000000000L)]
    public void A_deletion_time_is_only_there_when_the_wire_carries_a_number(string json, long? expected)
    {
        var body = JsonSerializer.Deserialize<MessageContentPayload>(json, ChatJson.Settings)!;

        Assert.Equal(expected, body.DeletedAt);
    }

    /// <summary>
    /// Both forms give an empty list instead of null, so code that handles a page can count its
    /// messages without a check.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"messages\":null}")]
    public void A_history_page_without_messages_is_an_empty_page(string json)
    {
        var page = JsonSerializer.Deserialize<HistoryDeliveredPayload>(json, ChatJson.Settings)!;

        Assert.NotNull(page.Messages);
        Assert.Empty(page.Messages);
        Assert.False(page.HasMore);
    }

    [Fact]
    public void Unknown_members_at_any_depth_are_ignored_and_known_ones_read()
    {
        // Unknown members sit at the top level and inside the role payload. "version" comes last,
        // so reading 9 shows that the skipped parts were passed over whole.
        const string json = "{\"id\":\"m\",\"what\":[1,{\"x\":2}],\"payload_type\":\"member_role_updated\",\"payload\":{\"member_role_updated\":" +
            "{\"social_id\":\"a\",\"target_social_id\":\"b\",\"team_id\":\"t\",\"old_role\":1,\"new_role\":2,\"odd\":{}}},\"version\":9}";

        var body = JsonSerializer.Deserialize<MessageContentPayload>(json, ChatJson.Settings)!;

        var role = body.SpecificPayload!.MemberRoleUpdated!;
        Assert.Equal(("a", "b", "t", 1, 2), (role.SocialId, role.TargetSocialId, role.TeamId, role.OldRole, role.NewRole));
        Assert.Equal(9, body.Version);
    }

    /// <summary>
    /// Type and channel are valid here, yet the wrong kind of payload makes the whole envelope
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"acked\",\"channel\":\"c\",\"payload\":\"text\"}")]
    [InlineData("{\"type\":\"acked\",\"channel\":\"c\",\"payload\":[1]}")]
    public void An_envelope_whose_payload_is_not_an_object_cannot_be_read(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<IncomingMessageWrapper>(json, ChatJson.Settings));

    /// <summary>
    /// 9000000000 is above int.MaxValue (2147483647); the value is neither cut nor skipped, and the
    /// rest of the body is lost with it.
    /// </summary>
    [Fact]
    public void A_sender_level_beyond_32_bits_makes_the_body_unreadable() =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<MessageContentPayload>("{\"sender_level\":9000000000}", ChatJson.Settings));
}
