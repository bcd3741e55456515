/*
 * Covers the team objects as plain local data, with no server replies scripted: defaults of Team
 * and TeamMember, the role filter, stat lookup, conversion of service records, and the chat
 * message kinds. Team.IsMember also depends on the stored local player, which the tests write to
 * Preferences before asking. Role and kind numbers are used directly, so the tests tie the enums
 * to fixed values.
 */
using System.Text.Json;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform.Stores;
using DravikCity.Social.Chat;
using DravikCity.Social.Teams;

namespace DravikCity.Social.Tests;

public sealed class TeamObjectsTests : SocialTestBase
{
    /// <summary>
    /// Writes the profile under the key from which the local player is read. IsMember compares
    /// against that id, so a changed key would make the positive cases fail.
    /// </summary>
    private static void StoreOwnProfile(string? socialId) =>
        Preferences.SetString("SocialDataStorePlayerDataStoreKey", JsonSerializer.Serialize(new Player { socialId = socialId }));

    /// <summary>
    /// The cast accepts numbers outside the enum, which the filter test uses with role 4.
    /// </summary>
    private static TeamMember Member(string? id, int role) => new() { id = id, role = (TeamMemberRole)role };

    /// <summary>
    /// PlayerInfo is filled in because TeamMember.FromServerModel throws without it.
    /// </summary>
    internal static TeamMemberResponse MemberRecord(string id, int role = 1) => new()
    {
        SocialId = id,
        Role = role,
        PlayerInfo = new PlayerInfo { PlayerName = "P-" + id, Status = 4 },
    };

    [Fact]
    public void A_new_team_has_capacity_50_no_id_and_no_members()
    {
        var team = new Team();

        Assert.Equal(50, team.capacity);
        Assert.Null(team.id);
        Assert.Null(team.TeamStat);
        Assert.Equal(TeamType.OPEN, team.type);
        Assert.Empty(team.GetTeamMembers());
        Assert.False(team.IsMember());
        Assert.Null(team.GetStat("gold"));
        Assert.Equal(0, team.GetStatValue("gold"));
    }

    [Fact]
    public void The_member_filter_keeps_members_coleaders_and_leaders_in_order_in_a_new_list()
    {
        // Role 0 is a pending request and 4 is no known role; only 1 to 3 count as members.
        var team = new Team { members = [Member("r", 0), Member("m", 1), Member("c", 2), Member("l", 3), Member("x", 4)] };

        var members = team.GetTeamMembers();
        // Clearing the result must not touch the team: the next call still finds three members and
        // the source list still holds five.
        members.Clear();

        Assert.Equal(["m", "c", "l"], team.GetTeamMembers().Select(m => m.id));
        Assert.Equal(5, team.members.Count);
    }

    /// <summary>
    /// Ids are compared with case, and role 0 does not count as membership. The last two rows show
    /// that a missing or empty id never matches, even when both sides are equal.
    /// </summary>
    [Theory]
    [InlineData("me", 1, "me", true)]
    [InlineData("me", 3, "me", true)]
    [InlineData("me", 0, "me", false)]
    [InlineData("me", 1, "you", false)]
    [InlineData("me", 1, "ME", false)]
    [InlineData(null, 1, null, false)]
    [InlineData("", 1, "", false)]
    public void Only_the_local_player_as_a_member_proper_makes_the_team_its_own(string? memberId, int role, string? localId, bool expected)
    {
        StoreOwnProfile(localId);
        var team = new Team { members = [Member(memberId, role)] };

        Assert.Equal(expected, team.IsMember());
    }

    [Fact]
    public void Team_stats_come_from_the_first_current_objective_with_the_id()
    {
        var team = new Team
        {
            TeamStat = new TeamStat
            {
                CurrentObjectives = [null!, new Objective { Id = "", Value = 1 }, new Objective { Id = "gold", Value = 7 }, new Objective { Id = "gold", Value = 8 }],
                PreviousObjectives = [new Objective { Id = "wood", Value = 3 }],
            },
        };

        Assert.Equal(7, team.GetStatValue("gold"));
        // An objective with an empty id and value 1 is in the list, yet asking for an empty id
        // finds nothing.
        Assert.Null(team.GetStat(""));
        Assert.Null(team.GetStat(null));
        Assert.Null(team.GetStat("wood"));
        Assert.Equal(0, team.GetStatValue("wood"));
    }

    [Fact]
    public void A_member_record_becomes_a_member_with_its_player_info()
    {
        // Chosen to catch mix-ups: the record's own status is 1 but the member takes 5 from
        // player_info, score_2 must not replace score, and level and last_seen exceed an int. Role
        // 7 has no enum name and is still kept.
        var json = "{\"helps\":2,\"role\":7,\"score\":11,\"score_2\":99,\"social_id\":\"m-1\",\"team_id\":\"t\",\"status\":1," +
                   "\"player_info\":{\"player_name\":\"Ann\",\"profile_picture\":\"p.png\",\"status\":5,\"badge\":6,\"country\":\"FR\"," +
                   "\"level\":9000000000,\"is_online\":true,\"last_seen\":8000000000}," +
                   "\"stats\":[{\"stat_meta_id\":\"gold\",\"value\":9000000001},{\"stat_meta_id\":\"gold\",\"value\":2}]}";
        var record = JsonSerializer.Deserialize<TeamMemberResponse>(json, NetworkJson.Options)!;

        var member = TeamMember.FromServerModel(record);

        Assert.Equal("m-1", member.id);
        Assert.Equal("Ann", member.name);
        Assert.Equal(11, member.score);
        Assert.Equal(2, member.helps);
        Assert.Equal(7, (int)member.role);
        Assert.Equal(6, member.badge);
        Assert.Equal("p.png", member.profilePicture);
        Assert.Equal(5, member.status);
        Assert.Equal(9_000_000_000, member.level);
        Assert.True(member.isOnline);
        Assert.Equal(8_000_000_000, member.lastSeen);
        // The list is new but its entries are the record's own objects, so a change to an entry
        // shows in both.
        Assert.Same(record.Stats![0], member.GetStat("gold"));
        Assert.Equal(9_000_000_001, member.GetStatValue("gold"));
        Assert.NotSame(record.Stats, member.stats);
    }

    [Fact]
    public void A_member_without_stats_has_an_empty_list_and_a_constructed_one_none()
    {
        var fromRecord = TeamMember.FromServerModel(MemberRecord("a"));
        var built = new TeamMember();

        Assert.NotNull(fromRecord.stats);
        Assert.Empty(fromRecord.stats);
        Assert.Equal(0, fromRecord.GetStatValue("gold"));
        // A constructed member has a null list where a converted one has an empty list; both
        // lookups must cope with either.
        Assert.Null(built.stats);
        Assert.Null(built.GetStat("gold"));
        Assert.Equal(0, built.GetStatValue("gold"));
        // The default role is number 0, so a new member does not pass for a full one until a role
        // is set.
        Assert.Equal(TeamMemberRole.REQUESTED, built.role);
    }

    [Fact]
    public void A_member_record_without_player_info_cannot_be_converted()
    {
        // Assert.Throws matches the exact type, so a missing player_info and a missing record stay
        // distinct errors.
        Assert.Throws<ArgumentException>(() => TeamMember.FromServerModel(new TeamMemberResponse { SocialId = "x" }));
        Assert.Throws<ArgumentNullException>(() => TeamMember.FromServerModel(null!));
    }

    [Fact]
    public void A_members_profile_carries_what_the_member_knows()
    {
        var member = new TeamMember { id = "m", name = "Ann", badge = 3, profilePicture = "p", status = 2, level = 40, score = 9 };

        var profile = member.GetProfile();

        Assert.Equal("m", profile.socialId);
        Assert.Equal("Ann", profile.playerName);
        Assert.Equal(3, profile.badge);
        Assert.Equal("p", profile.profilePicture);
        Assert.Equal(2, profile.status);
        Assert.Equal(40, profile.level);
        // These fields are not filled from the member; null here means the profile does not carry
        // them.
        Assert.Null(profile.country);
        Assert.Null(profile.content);
        Assert.Null(profile.team);
        Assert.Null(profile.stats);
    }

    /// <summary>
    /// One row per concrete message class. TEAM_UPDATES is the only kind without a row, and the
    /// test checks that none of these messages claims it.
    /// </summary>
    public static TheoryData<ChatMessage, ChatMessageType> Kinds => new()
    {
        { new TextMessage(), ChatMessageType.TEXT },
        { new HelpMessage(1), ChatMessageType.HELP },
        { new RewardMessage(), ChatMessageType.REWARD },
        { new JoinRequestMessage(), ChatMessageType.JOIN_REQUEST },
        { new JoinAcceptMessage(), ChatMessageType.JOIN_ACCEPT },
        { new JoinRejectMessage(), ChatMessageType.JOIN_REJECT },
        { new KickMessage(), ChatMessageType.KICK },
        { new MemberLeftMessage(), ChatMessageType.MEMBER_LEFT },
        { new MemberRoleUpdatedMessage(), ChatMessageType.MEMBER_ROLE_UPDATED },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_message_reports_its_own_kind_number(ChatMessage message, ChatMessageType kind)
    {
        Assert.Equal(kind, message.Type);
        Assert.NotEqual(ChatMessageType.TEAM_UPDATES, message.Type);
        Assert.True(typeof(ChatMessage).IsAbstract);
    }

    [Fact]
    public void The_kind_numbers_are_fixed()
    {
        // Pins the set of numbers to 0 to 9 without gaps; the next check ties a name to number 5,
        // which this list alone would not do.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], Enum.GetValues<ChatMessageType>().Select(t => (int)t));
        Assert.Equal("TEAM_UPDATES", ((ChatMessageType)5).ToString());
    }

    [Fact]
    public void Help_and_claim_set_only_the_local_mark()
    {
        var help = new HelpMessage(3);
        var reward = new RewardMessage();

        Assert.Equal(3, help.Max);
        Assert.Equal(0, help.Received);
        Assert.NotNull(help.Senders);
        Assert.Empty(help.Senders);
        Assert.False(help.IsHelpedByMe);
        Assert.NotNull(reward.Receivers);
        Assert.False(reward.IsClaimedByMe);

        help.Help();
        // Calling twice shows that the mark is set once and not toggled back. The counts and
        // sender or receiver lists stay as they were.
        help.Help();
        reward.Claim();
        reward.Claim();

        Assert.True(help.IsHelpedByMe);
        Assert.Equal(0, help.Received);
        Assert.Empty(help.Senders);
        Assert.True(reward.IsClaimedByMe);
        Assert.Empty(reward.Receivers);
        Assert.Equal(0, reward.MaxReceiver);
    }

    /// <summary>
    /// Only null or empty means nobody acted; a single space already counts as an actor.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("leader", false)]
    public void A_join_without_an_acting_member_was_accepted_automatically(string? actor, bool auto)
    {
        Assert.Equal(auto, new JoinAcceptMessage { SocialId = actor }.AutoAccepted);
    }

    [Fact]
    public void Role_numbers_of_a_role_update_are_kept_as_given()
    {
        // Both values lie outside the known roles, so this shows they are neither clamped nor
        // rejected.
        var message = new MemberRoleUpdatedMessage { OldRole = -4, NewRole = 12 };

        Assert.Equal(-4, message.OldRole);
        Assert.Equal(12, message.NewRole);
    }
}
