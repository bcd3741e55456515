/*
 * Keeps one static instance for the current player, and InitializeAsync replaces it when the
 * social id has changed. The instance sends a connect message on the player's channel, then
 * filters the chat client's created messages by channel id and passes the two known payload types
 * to TeamService. Connection status events drive rejoining: a loss clears the joined flag and the
 * next connect sends the message again.
 */
using DravikCity.CoreSdk;
using DravikCity.Social.Teams;
using P = DravikCity.Social.Chat.ChatConstants.Personal;
using W = DravikCity.Social.Chat.ChatConstants.Wire;

namespace DravikCity.Social.Chat;

/// <summary>
/// Listens on the player's own channel ("player_" + social id) for a kick from the team and an accepted join
/// request, and turns them into the team service's events. It joins that channel once on every connection.
/// </summary>
public sealed class PersonalNotificationManager
{
    private const string Tag = ChatConstants.Tags.PersonalNotificationManager;

    private static PersonalNotificationManager? _instance;

    private readonly string _personalChannelId;
    private readonly string _socialId;
    private readonly ChatClient _client;
    /// <summary>
    /// True from a connect message that was sent without an exception until a disconnect, a failed
    /// attempt or Dispose.
    /// </summary>
    private bool _isInitialized;
    /// <summary>
    /// Held while an attempt awaits its send, so an overlapping call returns at once instead of
    /// joining twice.
    /// </summary>
    private bool _isConnecting;

    private PersonalNotificationManager(string socialId)
    {
        _socialId = socialId;
        _personalChannelId = W.PlayerChannelPrefix + socialId;
        // Throws before either subscription is made, so a failed construction leaves no handler
        // behind and _instance stays null.
        _client = QuorvaneChat.Client ?? throw new InvalidOperationException(ChatConstants.Connection.InitializationFailed);
        _client.MessageCreated += HandlePersonalMessage;
        QuorvaneChat.OnConnectionStatusChanged += HandleConnectionStatusChanged;
        QuorvaneLog.Log(Tag, P.Created + socialId);
    }

    internal static PersonalNotificationManager? Instance => _instance;

    internal bool IsJoined => _isInitialized;

    /// <summary>Makes sure an instance exists for the current player and has joined its channel.</summary>
    public static async Task InitializeAsync()
    {
        var socialId = Social.Instance.GetPlayer()?.socialId;
        if (string.IsNullOrEmpty(socialId))
        {
            QuorvaneLog.Log(Tag, P.NoSocialId);
            return;
        }

        if (_instance is not null && !string.Equals(_instance._socialId, socialId, StringComparison.Ordinal))
        {
            Dispose();
        }

        if (_instance is null)
        {
            var created = new PersonalNotificationManager(socialId);
            // Stored before the await, so a call arriving while the join is pending finds this
            // instance and doesn't subscribe a second one.
            _instance = created;
            await created.ConnectToPersonalChannel();
        }
    }

    /// <summary>Unsubscribes and drops the instance.</summary>
    public static void Dispose()
    {
        var old = _instance;
        if (old is null)
        {
            return;
        }

        // Uses the client kept at construction, so the handler leaves the same object it was added
        // to.
        old._client.MessageCreated -= old.HandlePersonalMessage;
        QuorvaneChat.OnConnectionStatusChanged -= old.HandleConnectionStatusChanged;
        _instance = null;
        old._isInitialized = false;
        QuorvaneLog.Log(Tag, P.Disposed);
    }

    private async Task ConnectToPersonalChannel()
    {
        if (_isConnecting)
        {
            return;
        }

        _isConnecting = true;
        try
        {
            if (QuorvaneChat.ConnectionState != WebSocketState.Open)
            {
                QuorvaneLog.Log(Tag, P.NotConnected);
                // The instance stays subscribed, so the next connected event tries again.
                _isInitialized = false;
                return;
            }

            await _client.SendMessageAsync(_personalChannelId, W.Connect, new { }, false, CancellationToken.None);
            _isInitialized = true;
            QuorvaneLog.Log(Tag, P.Connected + _personalChannelId);
        }
        catch (Exception e)
        {
            // The exception ends here: InitializeAsync still completes normally, and a later
            // connected event can retry.
            _isInitialized = false;
            QuorvaneLog.LogError(Tag, P.ConnectFailed + e.Message, false);
        }
        finally
        {
            _isConnecting = false;
        }
    }

    private void HandleConnectionStatusChanged(bool isConnected)
    {
        if (isConnected)
        {
            if (_isInitialized)
            {
                return;
            }

            QuorvaneLog.Log(Tag, P.Reconnected);
            // Not awaited because the event handler is synchronous; the method catches and logs a
            // failed send itself.
            _ = ConnectToPersonalChannel();
            return;
        }

        _isInitialized = false;
        QuorvaneLog.Log(Tag, P.Disconnected);
    }

    private void HandlePersonalMessage(object? sender, MessageCreatedEventArgs args)
    {
        if (!string.Equals(args.ChannelId, _personalChannelId, StringComparison.Ordinal))
        {
            return;
        }

        // Lowercasing lets "KICK" and "kick" match alike; a null message or payload type matches
        // no case and is ignored.
        switch (args.Message?.PayloadType?.ToLowerInvariant())
        {
            case W.Kick:
                QuorvaneLog.Log(Tag, P.Kick);
                TeamService.TriggerDispose();
                TeamService.TriggerPlayerKicked();
                break;
            case W.JoinAccept:
                QuorvaneLog.Log(Tag, P.JoinAccept);
                TeamService.TriggerTeamJoined();
                break;
        }
    }
}
