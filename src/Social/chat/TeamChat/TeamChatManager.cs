using Knockforge.Sdk;

namespace ObrixSocial.Chat.TeamChat;

/// <summary>
/// The client of one team's chat channel, as far as the social core needs it: the entry that
/// the start-up calls. This is the least the core calls; the chat client grows the channel
/// (joining, messages, events) here. Until then there is no team chat to hand out.
/// </summary>
public sealed class TeamChatManager
{
    const string Tag = "TeamChatManager";

    TeamChatManager() { }

    /// <summary>The chat of the player's current team, or none.</summary>
    public static Task<TeamChatManager?> GetCurrentTeamChatAsync()
    {
        ObrixLog.Log(Tag, "GetCurrentTeamChatAsync: no team chat is available");
        return Task.FromResult<TeamChatManager?>(null);
    }
}
