using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// Starts the chat after the social services have come up, when the remote switches ask for it: the team chat
/// when "quorvane_team_chat_enabled" is on, else only the chat connection when "quorvane_chat_enabled" is on. The
/// start is not awaited and its failures stay inside it.
/// </summary>
internal static class SocialChatStart
{
    /// <summary>Starts the team chat; set by the chat once it exists. Nothing starts while it is unset.</summary>
    internal static Func<Task>? StartTeamChat { get; set; }

    /// <summary>Opens the chat connection alone; set by the chat once it exists.</summary>
    internal static Func<Task>? StartChatConnection { get; set; }

    public static void Run()
    {
        var remote = RemoteConfig.GetInstance();
        if (remote.GetBool(SocialConstants.RemoteKeys.TeamChatEnabled, false))
        {
            _ = StartAsync(StartTeamChat);
        }
        else if (remote.GetBool(SocialConstants.RemoteKeys.ChatEnabled, false))
        {
            _ = StartAsync(StartChatConnection);
        }
    }

    private static async Task StartAsync(Func<Task>? start)
    {
        if (start is null)
        {
            return;
        }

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
