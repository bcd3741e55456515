using DravikCity.Social.Teams;

namespace DravikCity.Social.Chat;

/// <summary>The kind of a team chat message; the numbers are fixed because the chat screens and saved lists use them.</summary>
public enum ChatMessageType
{
    TEXT = 0,
    HELP = 1,
    REWARD = 2,
    JOIN_REQUEST = 3,
    JOIN_ACCEPT = 4,

    /// <summary>Kept for its number only: no message of this kind is ever made.</summary>
    TEAM_UPDATES = 5,
    JOIN_REJECT = 6,
    KICK = 7,
    MEMBER_LEFT = 8,
    MEMBER_ROLE_UPDATED = 9,
}

/// <summary>
/// One message of a team channel. Messages are shared by reference between the chat's list, its listeners and the
/// team events, so a local mark set on one is seen by all.
/// </summary>
public abstract class ChatMessage
{
    protected ChatMessage()
    {
    }

    /// <summary>The server's message id, or a device-made id for join requests the device lists itself.</summary>
    public string? ID { get; set; }

    /// <summary>The channel of the message; none on device-made join requests.</summary>
    public string? Channel { get; set; }

    public TeamMember? Sender { get; set; }

    public ChatMessageType Type { get; set; }

    /// <summary>As its maker gave it (wire value, or UTC ticks for device-made join requests); never interpreted here.</summary>
    public long CreatedAt { get; set; }

    public long UpdatedAt { get; set; }
}

/// <summary>A text written by a member.</summary>
public class TextMessage : ChatMessage
{
    public TextMessage() => Type = ChatMessageType.TEXT;

    public string? Text { get; set; }
}

/// <summary>A member's request for help.</summary>
public class HelpMessage : ChatMessage
{
    public HelpMessage(int requestedAmount)
    {
        Senders = [];
        Max = requestedAmount;
        Type = ChatMessageType.HELP;
    }

    /// <summary>Helps requested.</summary>
    public int Max { get; set; }

    /// <summary>Helps received so far.</summary>
    public int Received { get; set; }

    /// <summary>The members who helped, as the server lists them.</summary>
    public List<string>? Senders { get; set; }

    /// <summary>Whether the local player has helped; the counts stay the server's until it says otherwise.</summary>
    public bool IsHelpedByMe { get; private set; }

    /// <summary>Marks the local player's help; the chat sends the help itself.</summary>
    public void Help() => IsHelpedByMe = true;
}

/// <summary>A reward granted to the team that members may claim.</summary>
public class RewardMessage : ChatMessage
{
    public RewardMessage()
    {
        Receivers = [];
        Type = ChatMessageType.REWARD;
    }

    public string? RewardId { get; set; }

    /// <summary>How many members may claim it.</summary>
    public int MaxReceiver { get; set; }

    public List<string>? Receivers { get; set; }

    public bool IsClaimedByMe { get; private set; }

    /// <summary>Marks the local player's claim; sends nothing.</summary>
    public void Claim() => IsClaimedByMe = true;
}

/// <summary>A pending request to join the team.</summary>
public class JoinRequestMessage : ChatMessage
{
    public JoinRequestMessage() => Type = ChatMessageType.JOIN_REQUEST;

    public string? RequestingSocialId { get; set; }

    public string? RequestingPlayerName { get; set; }

    public string? RequestingProfilePicture { get; set; }
}

/// <summary>The base of the messages where one member acts upon another player.</summary>
public abstract class MemberActionMessage : ChatMessage
{
    /// <summary>The member who acted.</summary>
    public string? SocialId { get; set; }

    public string? PlayerName { get; set; }

    public string? ProfilePicture { get; set; }

    /// <summary>The player acted upon.</summary>
    public string? TargetSocialId { get; set; }

    public string? TargetPlayerName { get; set; }

    public string? TargetProfilePicture { get; set; }
}

/// <summary>A join request was accepted, by a member or automatically.</summary>
public class JoinAcceptMessage : MemberActionMessage
{
    public JoinAcceptMessage() => Type = ChatMessageType.JOIN_ACCEPT;

    /// <summary>No acting member: an open team took the player in by itself. Blanks are an actor, not an absence.</summary>
    public bool AutoAccepted => string.IsNullOrEmpty(SocialId);
}

public class JoinRejectMessage : MemberActionMessage
{
    public JoinRejectMessage() => Type = ChatMessageType.JOIN_REJECT;
}

public class KickMessage : MemberActionMessage
{
    public KickMessage() => Type = ChatMessageType.KICK;
}

/// <summary>A member left the team.</summary>
public class MemberLeftMessage : ChatMessage
{
    public MemberLeftMessage() => Type = ChatMessageType.MEMBER_LEFT;

    public string? SocialId { get; set; }

    public string? PlayerName { get; set; }

    public string? ProfilePicture { get; set; }

    public string? TeamId { get; set; }
}

/// <summary>A member's role changed; the roles are <see cref="TeamMemberRole"/> numbers, kept as received.</summary>
public class MemberRoleUpdatedMessage : MemberActionMessage
{
    public MemberRoleUpdatedMessage() => Type = ChatMessageType.MEMBER_ROLE_UPDATED;

    public string? TeamId { get; set; }

    public int OldRole { get; set; }

    public int NewRole { get; set; }
}
