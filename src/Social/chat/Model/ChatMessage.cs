using ObrixSocial.Team;

namespace ObrixSocial.Chat.Model;

/// <summary>The kinds of chat message; client side only, never sent.</summary>
public enum ChatMessageType
{
    TEXT = 0,
    HELP = 1,
    REWARD = 2,
    JOIN_REQUEST = 3,
    JOIN_ACCEPT = 4,
    /// <summary>No kind carries this value.</summary>
    TEAM_UPDATES = 5,
    JOIN_REJECT = 6,
    KICK = 7,
    MEMBER_LEFT = 8,
    MEMBER_ROLE_UPDATED = 9,
}

/// <summary>One message of a team's chat as the rest of the system sees it; only its kinds are made.</summary>
public abstract class ChatMessage
{
    protected ChatMessage(ChatMessageType type) => Type = type;

    /// <summary>The server's message id (a local id for join requests made from the team service).</summary>
    public string? ID { get; set; }

    /// <summary>The channel of the team chat that made the message ("team_" + team id).</summary>
    public string? Channel { get; set; }

    /// <summary>The sender, with id, name and picture only.</summary>
    public TeamMember? Sender { get; set; }

    public ChatMessageType Type { get; set; }

    /// <summary>The server's created_at as received (UTC ticks for local join requests).</summary>
    public long CreatedAt { get; set; }

    public long UpdatedAt { get; set; }
}

public sealed class TextMessage() : ChatMessage(ChatMessageType.TEXT)
{
    public string? Text { get; set; }
}

public sealed class HelpMessage : ChatMessage
{
    public HelpMessage(int requestedAmount) : base(ChatMessageType.HELP) => Max = requestedAmount;

    /// <summary>The amount of help asked for.</summary>
    public int Max { get; set; }

    public int Received { get; set; }

    /// <summary>Social ids of the players who helped.</summary>
    public List<string> Senders { get; set; } = new();

    /// <summary>Whether the player helped this request; set only through <see cref="Help"/>.</summary>
    public bool IsHelpedByMe { get; private set; }

    /// <summary>Marks the request helped by the player; the counts change only with the server's update.</summary>
    public void Help() => IsHelpedByMe = true;
}

public sealed class RewardMessage() : ChatMessage(ChatMessageType.REWARD)
{
    public string? RewardId { get; set; }

    public int MaxReceiver { get; set; }

    /// <summary>Social ids of the players who claimed.</summary>
    public List<string> Receivers { get; set; } = new();

    /// <summary>Whether the player claimed this reward; set only through <see cref="Claim"/>.</summary>
    public bool IsClaimedByMe { get; private set; }

    /// <summary>Marks the reward claimed by the player; the list changes only with the server's update.</summary>
    public void Claim() => IsClaimedByMe = true;
}

public sealed class JoinRequestMessage() : ChatMessage(ChatMessageType.JOIN_REQUEST)
{
    public string? RequestingSocialId { get; set; }
    public string? RequestingPlayerName { get; set; }
    public string? RequestingProfilePicture { get; set; }
}

/// <summary>A message about a member who acted (the social id, name and picture) on another (the target's).</summary>
public abstract class MemberActionMessage(ChatMessageType type) : ChatMessage(type)
{
    public string? SocialId { get; set; }
    public string? PlayerName { get; set; }
    public string? ProfilePicture { get; set; }
    public string? TargetSocialId { get; set; }
    public string? TargetPlayerName { get; set; }
    public string? TargetProfilePicture { get; set; }

    internal void CopyFrom(MemberActionData data)
    {
        SocialId = data.SocialId;
        PlayerName = data.PlayerName;
        ProfilePicture = data.ProfilePicture;
        TargetSocialId = data.TargetSocialId;
        TargetPlayerName = data.TargetPlayerName;
        TargetProfilePicture = data.TargetProfilePicture;
    }
}

public sealed class JoinAcceptMessage() : MemberActionMessage(ChatMessageType.JOIN_ACCEPT)
{
    /// <summary>The team took the player in without a member's answer.</summary>
    public bool AutoAccepted => string.IsNullOrEmpty(SocialId);
}

public sealed class JoinRejectMessage() : MemberActionMessage(ChatMessageType.JOIN_REJECT);

public sealed class KickMessage() : MemberActionMessage(ChatMessageType.KICK);

public sealed class MemberLeftMessage() : ChatMessage(ChatMessageType.MEMBER_LEFT)
{
    public string? SocialId { get; set; }
    public string? PlayerName { get; set; }
    public string? ProfilePicture { get; set; }
    public string? TeamId { get; set; }
}

public sealed class MemberRoleUpdatedMessage() : MemberActionMessage(ChatMessageType.MEMBER_ROLE_UPDATED)
{
    public string? TeamId { get; set; }

    /// <summary>The numbers of TeamMemberRole: REQUESTED 0, MEMBER 1, COLEADER 2, LEADER 3.</summary>
    public int OldRole { get; set; }

    public int NewRole { get; set; }
}

/// <summary>The two orders of a channel's message list; ids compare ordinally, with no culture rules.</summary>
public static class ChatMessageOrder
{
    /// <summary>Join requests after every other message; each group by id.</summary>
    public static int Channel(ChatMessage a, ChatMessage b)
    {
        bool aRequest = a is JoinRequestMessage, bRequest = b is JoinRequestMessage;
        if (aRequest != bRequest) return aRequest ? 1 : -1;
        return Id(a, b);
    }

    /// <summary>By id alone.</summary>
    public static int Id(ChatMessage a, ChatMessage b) => string.CompareOrdinal(a.ID, b.ID);
}
