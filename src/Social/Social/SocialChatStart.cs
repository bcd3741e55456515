using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// Starts the chat after the social services have come up, when the remote switches ask for it: the team chat
/// when "quorvane_team_chat_enabled" is on, else only the chat connection when "quorvane_chat_enabled" is on. The
/// start is not awaited and its failures stay inside it.
/// </summary>
internal static class SocialChatStart
{
    /// <summary>Replaces the team chat's start (tests); unset, the team chat of the player's team starts.</summary>
    internal static Func<Task>? StartTeamChat { get; set; }

    /// <summary>Replaces the chat connection's start (tests); unset, the chat connection opens.</summary>
    internal static Func<Task>? StartChatConnection { get; set; }

    public static void Run()
    {
        var remote = RemoteConfig.GetInstance();
        if (remote.GetBool(SocialConstants.RemoteKeys.TeamChatEnabled, false))
        {
            _ = StartAsync(StartTeamChat ?? StartCurrentTeamChat);
        }
        else if (remote.GetBool(SocialConstants.RemoteKeys.ChatEnabled, false))
        {
            _ = StartAsync(StartChatConnection ?? StartConnection);
        }
    }

    private static Task StartCurrentTeamChat() => Chat.TeamChatManager.GetCurrentTeamChatAsync();

    private static Task StartConnection() => Chat.QuorvaneChat.ConnectAsync();

    private static async Task StartAsync(Func<Task> start)
    {
        try
        {
            await start();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(SocialConstants.Tags.Social, SocialConstants.Messages.ChatStartFailed + e.Message, false);
        }
    }
}
