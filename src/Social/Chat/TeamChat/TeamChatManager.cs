/*
 * Runs the live side of one team's chat. GetCurrentTeamChatAsync connects, looks up the team,
 * builds a manager whose constructor subscribes to the client, and has InitializeChannelAsync send
 * the connect message; _isInitialized then opens the way for sends. Outgoing calls check their
 * input and share SendAsync, while incoming events are filtered by channel, converted by
 * ConvertPayloadToChatMessage and applied to _messages before listeners hear of them. The helped
 * and claimed id sets carry the player's own marks over to message objects rebuilt later. Dispose
 * ends it, on replacement or when TeamService.OnDispose fires.
 */
using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Social.Teams;
using TC = DravikCity.Social.Chat.ChatConstants.TeamChat;
using W = DravikCity.Social.Chat.ChatConstants.Wire;

namespace DravikCity.Social.Chat;

/// <summary>
/// The chat of the player's team channel ("team_" + team id): keeps its messages in memory, sends text, help and
/// reward messages with acknowledgements, turns the channel's notifications into message events and the team's
/// member events, and reports what the player should see through <see cref="OnChatError"/>.
/// </summary>
public sealed partial class TeamChatManager
{
    private const string ManagerTag = ChatConstants.Tags.TeamChatManager;

    private static TeamChatManager? _instance;
    /// <summary>
    /// Shared by all callers of GetCurrentTeamChatAsync, so that one set-up runs at a time.
    /// </summary>
    private static bool _isInitializing;

    private readonly string _teamId;
    private readonly string _socialId;
    private readonly string _channelId;
    private readonly string _chatContextKey;
    /// <summary>
    /// Normally kept in the order of SortJoinRequests; code that adds an item sorts afterwards. An
    /// update swaps in a new object, so look messages up by id rather than holding on to an
    /// instance.
    /// </summary>
    private readonly List<ChatMessage> _messages = [];
    /// <summary>
    /// Ids whose help was acknowledged. They are kept apart from the messages because an update
    /// replaces the message object, and its mark has to be set again from here. Only Dispose clears
    /// them.
    /// </summary>
    private readonly HashSet<string> _helpedMessageIds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _claimedMessageIds = new(StringComparer.Ordinal);
    /// <summary>
    /// True once the connect message went out without an exception, not once the server confirmed
    /// it. A disconnect, a failed set-up or Dispose sets it back.
    /// </summary>
    private bool _isInitialized;
    private bool _isLoadingHistory;
    private bool _isInitializingChannel;
    /// <summary>
    /// The client the handlers were attached to, kept so that they are removed from that same
    /// object.
    /// </summary>
    private ChatClient? _client;

    /// <summary>
    /// The channel id has to be set before SubscribeToEvents, since the handlers compare each event
    /// with it. The player's id is read once, so a later change of player is not seen by this
    /// instance.
    /// </summary>
    private TeamChatManager(string teamId)
    {
        _teamId = teamId;
        _channelId = W.TeamChannelPrefix + teamId;
        _chatContextKey = _channelId;
        _socialId = Social.Instance.GetPlayer()?.socialId ?? "";
        QuorvaneLog.Log(ManagerTag, TC.Initializing + teamId);
        SubscribeToEvents();
    }

    /// <summary>
    /// Raised when the item is already in the list but before the list is sorted again, so its
    /// position at that moment is not final.
    /// </summary>
    public event Action<ChatMessage>? OnNewMessage;

    /// <summary>
    /// Raised for server updates of some message kinds and after an acknowledged help or claim.
    /// </summary>
    public event Action<ChatMessage>? OnMessageUpdate;

    /// <summary>
    /// Raised for deletions by the server and for join requests that are no longer pending; Dispose
    /// empties the list without it.
    /// </summary>
    public event Action<ChatMessage>? OnMessageDelete;

    /// <summary>
    /// Can repeat the same value, for instance true from InitializeChannelAsync when the channel
    /// was already initialized, so listeners should not treat each call as a change.
    /// </summary>
    public event Action<bool>? OnChatAvailableStatusChanged;

    /// <summary>An error for the player, as (title, message).</summary>
    public event Action<string, string>? OnChatError;

    /// <summary>The channel's messages in their list order (a snapshot).</summary>
    public IReadOnlyList<ChatMessage> Messages => _messages.ToArray();

    public string ChannelId => _channelId;

    public bool IsInitialized => _isInitialized;

    internal static TeamChatManager? Current => _instance;

    /// <summary>The chat of the player's current team, or none when the player is in no team or the set-up failed.</summary>
    public static async Task<TeamChatManager?> GetCurrentTeamChatAsync()
    {
        // No await stands between leaving this loop and setting the flag, so on a single thread
        // one waiter gets through and the others find the flag set again.
        while (_isInitializing)
        {
            await ChatTime.NextFrame();
        }

        _isInitializing = true;
        try
        {
            if (!QuorvaneChat.IsInitialized)
            {
                await QuorvaneChat.ConnectAsync();
            }

            await PersonalNotificationManager.InitializeAsync();
            var teamId = await TeamManager.GetMyTeamId();
            // The manager is reused only for the same team and while initialized. After a lost
            // connection even the same team gets a new one, with an empty list and no listeners,
            // so callers must subscribe to the instance they are given.
            if (_instance is { } current && string.Equals(current._teamId, teamId, StringComparison.Ordinal) && current._isInitialized)
            {
                return current;
            }

            if (string.IsNullOrEmpty(teamId))
            {
                QuorvaneLog.Log(ManagerTag, TC.NotInTeam);
                return null;
            }

            // InitializeChannelAsync handles its own failures, so the manager can come back with
            // IsInitialized false, and the next call then builds another. An exception from here,
            // such as a missing client in the constructor, leaves _instance as it was.
            var manager = await GetTeamChatAsync(teamId);
            // Read after the await, because Dispose may have cleared the field during the set-up.
            var old = _instance;
            // Replaced before the old one is disposed: Dispose clears the field only when it still
            // points to the disposed object, so the new manager stays in place.
            _instance = manager;

            // The one it replaces would otherwise stay subscribed and keep a second copy of every message.
            if (old is not null && !ReferenceEquals(old, manager))
            {
                old.Dispose();
            }

            return manager;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ManagerTag, TC.CurrentFailed + e.Message, false);
            return null;
        }
        finally
        {
            // Runs on every way out, including the early returns, or later callers would wait in
            // the loop forever.
            _isInitializing = false;
        }
    }

    /// <summary>A fresh state, as at process start (tests).</summary>
    internal static void Reset()
    {
        _instance?.Dispose();
        _instance = null;
        _isInitializing = false;
    }

    /// <summary>
    /// The text is sent as typed, without trimming, and is not added to the list here; it shows up
    /// when the channel reports the created message.
    /// </summary>
    public async Task SendTextMessageAsync(string? text, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            RaiseError(TC.InputError, TC.EmptyText);
            return;
        }

        await SendAsync(W.NewMessage, new TextPayload(text), TC.TextNoAck, TC.TextFailed, TC.TextCanceled, null, cancellationToken);
    }

    public async Task RequestHelpAsync(int requested, CancellationToken cancellationToken = default)
    {
        if (requested <= 0)
        {
            RaiseError(TC.InputError, TC.HelpAmount);
            return;
        }

        await SendAsync(W.RequestHelp, new HelpRequestPayload(requested), TC.HelpRequestNoAck, TC.HelpRequestFailed, TC.HelpRequestCanceled, null, cancellationToken);
    }

    /// <summary>
    /// Only the receiver count is checked; the reward id goes into the payload as given, null
    /// included.
    /// </summary>
    public async Task GrantRewardAsync(int maxReceiver, string? rewardId, CancellationToken cancellationToken = default)
    {
        if (maxReceiver <= 0)
        {
            RaiseError(TC.InputError, TC.RewardAmount);
            return;
        }

        await SendAsync(W.GrantReward, new GrantRewardPayload(maxReceiver, rewardId), TC.RewardNoAck, TC.RewardFailed, TC.RewardCanceled, null, cancellationToken);
    }

    /// <summary>
    /// The message is marked as helped only after the acknowledgement, so a refused or failed send
    /// leaves it unchanged.
    /// </summary>
    public async Task SendHelpAsync(string? targetMessageId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(targetMessageId))
        {
            RaiseError(TC.InputError, TC.TargetRequired);
            return;
        }

        await SendAsync(W.SendHelp, new TargetPayload(targetMessageId), TC.HelpNoAck, TC.HelpFailed, TC.HelpCanceled, () =>
        {
            // Recorded before the lookup and even when the message is not loaded, so that a later
            // history page or update still shows it as helped.
            _helpedMessageIds.Add(targetMessageId);
            if (FindById(targetMessageId) is HelpMessage help)
            {
                help.Help();
                OnMessageUpdate?.Invoke(help);
            }
        }, cancellationToken);
    }

    public async Task ClaimRewardAsync(string? targetMessageId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(targetMessageId))
        {
            RaiseError(TC.InputError, TC.TargetRequired);
            return;
        }

        await SendAsync(W.ClaimReward, new TargetPayload(targetMessageId), TC.ClaimNoAck, TC.ClaimFailed, TC.ClaimCanceled, () =>
        {
            // Works as for help: the id is kept first, and the loaded message, if there is one and
            // it is a reward, is marked and reported.
            _claimedMessageIds.Add(targetMessageId);
            if (FindById(targetMessageId) is RewardMessage reward)
            {
                reward.Claim();
                OnMessageUpdate?.Invoke(reward);
            }
        }, cancellationToken);
    }

    /// <summary>The report page's address of the current environment.</summary>
    internal static string GetReportUrl() =>
        Social.Instance.SocialConfig.quorvaneEnvironment == QuorvaneEnvironment.Production ? SocialConst.ReportURL : SocialConstDev.ReportURL;

    internal static Dictionary<string, string> ConvertStringDataSingleLine(string? value) => ConvertData(TC.SingleLine, value ?? "");

    internal static Dictionary<string, string> ConvertData(string dataType, string value) =>
        new(StringComparer.Ordinal) { [TC.DataType] = dataType, [TC.DataValue] = value };

    /// <summary>
    /// Logs and rethrows; GetCurrentTeamChatAsync turns the exception into null.
    /// </summary>
    private static async Task<TeamChatManager> GetTeamChatAsync(string teamId)
    {
        try
        {
            var manager = new TeamChatManager(teamId);
            await manager.InitializeChannelAsync();
            return manager;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ManagerTag, TC.CreateFailed + e.Message, false);
            throw;
        }
    }

    private void SubscribeToEvents()
    {
        // Removing first means a repeated call cannot attach a handler twice, which would process
        // each event twice. Removing a handler that was never attached does nothing.
        UnsubscribeFromEvents();
        var client = QuorvaneChat.Client ?? throw new InvalidOperationException(ChatConstants.Connection.InitializationFailed);
        _client = client;
        client.ConnectionStatusChanged += HandleConnectionStatusChanged;
        client.ErrorOccurred += HandleChatClientError;
        client.RequestDenied += HandleRequestDenied;
        client.MessageCreated += HandleMessageCreated;
        client.MessageUpdated += HandleMessageUpdated;
        client.MessageDeleted += HandleMessageDeleted;
        // These two events belong to types rather than to the client, so they hold a reference to
        // this manager until UnsubscribeFromEvents runs.
        QuorvaneChat.OnConnectionStatusChanged += HandleQuorvaneChatConnectionStatus;
        TeamService.OnDispose += Dispose;
    }

    private void UnsubscribeFromEvents()
    {
        if (_client is { } client)
        {
            client.ConnectionStatusChanged -= HandleConnectionStatusChanged;
            client.ErrorOccurred -= HandleChatClientError;
            client.RequestDenied -= HandleRequestDenied;
            client.MessageCreated -= HandleMessageCreated;
            client.MessageUpdated -= HandleMessageUpdated;
            client.MessageDeleted -= HandleMessageDeleted;
        }

        QuorvaneChat.OnConnectionStatusChanged -= HandleQuorvaneChatConnectionStatus;
        TeamService.OnDispose -= Dispose;
    }

    /// <summary>
    /// Also the handler of TeamService.OnDispose. After it the object receives no more events, and
    /// sends end with the not-connected error.
    /// </summary>
    private void Dispose()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        UnsubscribeFromEvents();
        _messages.Clear();
        _helpedMessageIds.Clear();
        _claimedMessageIds.Clear();
        _isInitialized = false;
    }

    private async Task InitializeChannelAsync()
    {
        var ch = _channelId;
        // Two triggers can overlap, such as the first set-up and a connection event; the second
        // one leaves without sending another connect message.
        if (_isInitializingChannel)
        {
            QuorvaneLog.Log(_chatContextKey, Format(TC.InitInProgress, ch));
            return;
        }

        if (_isInitialized && QuorvaneChat.ConnectionState == WebSocketState.Open)
        {
            QuorvaneLog.Log(_chatContextKey, Format(TC.AlreadyInitialized, ch));
            OnChatAvailableStatusChanged?.Invoke(true);
            return;
        }

        _isInitializingChannel = true;
        try
        {
            var state = QuorvaneChat.ConnectionState;
            if (state == WebSocketState.Open)
            {
                QuorvaneLog.Log(_chatContextKey, Format(TC.SendingConnect, ch));
                // Sent without asking for an acknowledgement, so completing the send is all that
                // is needed to count as initialized.
                await _client!.SendMessageAsync(ch, W.Connect, new { }, false, CancellationToken.None);
                _isInitialized = true;
                OnChatAvailableStatusChanged?.Invoke(true);
                QuorvaneLog.Log(_chatContextKey, Format(TC.ConnectSent, ch));
            }
            else
            {
                // Nothing is retried here. HandleQuorvaneChatConnectionStatus starts the set-up
                // again when the connection is reported as up.
                _isInitialized = false;
                OnChatAvailableStatusChanged?.Invoke(false);
                RaiseError(TC.ConnectionError, TC.NotConnectedForInit);
                QuorvaneLog.Log(_chatContextKey, string.Format(CultureInfo.InvariantCulture, TC.CannotInitialize, ch, state));
            }
        }
        catch (Exception e)
        {
            _isInitialized = false;
            OnChatAvailableStatusChanged?.Invoke(false);
            RaiseError(TC.InitializationError, string.Format(CultureInfo.InvariantCulture, TC.InitializationFailed, ch, e.Message));
            QuorvaneLog.LogError(_chatContextKey, string.Format(CultureInfo.InvariantCulture, TC.ConnectFailed, ch, e.Message), false);
        }
        finally
        {
            _isInitializingChannel = false;
        }
    }

    /// <summary>
    /// Common path of all sends: check the channel, send, wait for the acknowledgement, then run
    /// onAck. Except for the caller's own cancellation, failures do not reach the caller as
    /// exceptions, so a normal return does not prove delivery.
    /// </summary>
    private async Task SendAsync(string type, object payload, string noAck, string failedPrefix, string canceled, Action? onAck, CancellationToken cancellationToken)
    {
        if (!_isInitialized || QuorvaneChat.ConnectionState != WebSocketState.Open)
        {
            RaiseError(TC.ConnectionError, TC.NotConnected);
            return;
        }

        try
        {
            var ack = await _client!.SendMessageAsync(_channelId, type, payload, true, cancellationToken);
            // No acknowledgement counts as a failure, and onAck is skipped, so no mark is set for
            // an action the server did not confirm.
            if (ack is null)
            {
                RaiseError(TC.SendError, noAck);
                return;
            }

            onAck?.Invoke();
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            // Only a cancellation by the caller's token is rethrown. One from elsewhere fails the
            // filter and is reported as a send error below.
            QuorvaneLog.Log(ManagerTag, canceled + e.Message);
            throw;
        }
        catch (ChatRequestDeniedException)
        {
            // Already shown to the player as "Request Denied" with the server's reason.
        }
        catch (Exception e)
        {
            RaiseError(TC.SendError, failedPrefix + e.Message);
        }
    }

    private void RaiseError(string title, string message) => OnChatError?.Invoke(title, message);

    private static string Format(string format, string channel) => string.Format(CultureInfo.InvariantCulture, format, channel);

    private ChatMessage? FindById(string? id)
    {
        foreach (var message in _messages)
        {
            if (string.Equals(message.ID, id, StringComparison.Ordinal))
            {
                return message;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives the position instead of the message, for the handlers that replace or remove in place;
    /// -1 means not found.
    /// </summary>
    private int IndexOfId(string? id)
    {
        for (var i = 0; i < _messages.Count; i++)
        {
            if (string.Equals(_messages[i].ID, id, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Starts the set-up again after a drop: the disconnect clears _isInitialized, so the next
    /// connect takes the first branch and sends a new connect message. If the channel is still
    /// initialized, a connect merely reports it as available.
    /// </summary>
    private void HandleQuorvaneChatConnectionStatus(bool isConnected)
    {
        var ch = _channelId;
        if (isConnected && !_isInitialized)
        {
            QuorvaneLog.Log(_chatContextKey, Format(TC.ConnectedNotInitialized, ch));
            // Safe to discard in the sense that InitializeChannelAsync catches and reports its own
            // exceptions.
            _ = InitializeChannelAsync();
        }
        else if (isConnected)
        {
            OnChatAvailableStatusChanged?.Invoke(true);
            QuorvaneLog.Log(_chatContextKey, Format(TC.ConnectedInitialized, ch));
        }
        else if (_isInitialized)
        {
            _isInitialized = false;
            OnChatAvailableStatusChanged?.Invoke(false);
            QuorvaneLog.Log(_chatContextKey, Format(TC.DisconnectedMarked, ch));
        }
        else
        {
            OnChatAvailableStatusChanged?.Invoke(false);
            QuorvaneLog.Log(_chatContextKey, Format(TC.DisconnectedAlready, ch));
        }
    }

    private void HandleConnectionStatusChanged(object? sender, ConnectionStatusEventArgs args)
    {
        if (args.IsConnected)
        {
            // A connected client is not enough for the chat to be usable, so this reports false
            // until the connect message has been sent. The set-up itself is left to the handler
            // above.
            OnChatAvailableStatusChanged?.Invoke(_isInitialized);
            return;
        }

        _isInitialized = false;
        OnChatAvailableStatusChanged?.Invoke(false);
    }

    /// <summary>
    /// Not filtered by channel, so each client error is passed on to the player.
    /// </summary>
    private void HandleChatClientError(object? sender, ErrorEventArgs args) => RaiseError(args.Title ?? "", args.Message ?? "");

    /// <summary>
    /// Shows the denial to the player, which is why SendAsync swallows ChatRequestDeniedException.
    /// </summary>
    private void HandleRequestDenied(object? sender, RequestDeniedEventArgs args)
    {
        if (string.Equals(args.ChannelId, _channelId, StringComparison.Ordinal))
        {
            RaiseError(TC.RequestDenied, args.DenialInfo?.Reason ?? "");
        }
    }

    private void HandleMessageCreated(object? sender, MessageCreatedEventArgs args)
    {
        if (!string.Equals(args.ChannelId, _channelId, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            var message = ConvertPayloadToChatMessage(args.Message);
            // Drops content that cannot be converted and messages already listed, for instance
            // when a history page brought the same id first.
            if (message is null || FindById(message.ID) is not null)
            {
                return;
            }

            switch (message)
            {
                case JoinRequestMessage:
                    // The message itself is not added; it only triggers a refresh, which builds
                    // the items from the team's own list and does so only for a leader or
                    // co-leader.
                    RefreshJoinRequests();
                    break;
                case JoinAcceptMessage accept:
                    Add(message);
                    // The accepted request is no longer pending, so the refresh takes its item out
                    // of the list.
                    RefreshJoinRequests();
                    // The player's own acceptance is not announced as another member joining.
                    if (!string.Equals(accept.TargetSocialId, _socialId, StringComparison.Ordinal))
                    {
                        TeamService.TriggerMemberJoined(accept);
                    }

                    break;
                case JoinRejectMessage:
                    Add(message);
                    RefreshJoinRequests();
                    break;
                case MemberLeftMessage left:
                    Add(message);
                    TeamService.TriggerMemberLeft(left);
                    break;
                case MemberRoleUpdatedMessage role:
                    Add(message);
                    TeamService.TriggerMemberRoleUpdated(role);
                    break;
                default:
                    Add(message);
                    break;
            }

            _messages.Sort(SortJoinRequests);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(_chatContextKey, TC.CreatedFailed + e.Message, false);
        }
    }

    private void Add(ChatMessage message)
    {
        _messages.Add(message);
        OnNewMessage?.Invoke(message);
    }

    private void HandleMessageUpdated(object? sender, MessageUpdatedEventArgs args)
    {
        if (!string.Equals(args.ChannelId, _channelId, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            QuorvaneLog.Log(_chatContextKey, TC.Updated + args.Message?.Id);
            var message = ConvertPayloadToChatMessage(args.Message);
            if (message is null)
            {
                return;
            }

            var index = IndexOfId(message.ID);
            if (index >= 0)
            {
                // The new object takes the old one's place. Marks are not lost, because conversion
                // sets them again from the id sets.
                _messages[index] = message;
            }
            else
            {
                _messages.Add(message);
                _messages.Sort(static (a, b) => string.CompareOrdinal(a.ID, b.ID));
            }

            switch (message)
            {
                // Kick, member-left and role messages change in the list without an event.
                case TextMessage or HelpMessage or RewardMessage or JoinAcceptMessage or JoinRejectMessage:
                    OnMessageUpdate?.Invoke(message);
                    break;
                case JoinRequestMessage:
                    RefreshJoinRequests();
                    break;
            }
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(_chatContextKey, TC.UpdatedFailed + e.Message, false);
        }
    }

    private void HandleMessageDeleted(object? sender, MessageDeletedEventArgs args)
    {
        if (!string.Equals(args.ChannelId, _channelId, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            QuorvaneLog.Log(_chatContextKey, TC.Deleted + args.DeletionInfo?.Id);
            if (args.DeletionInfo is null)
            {
                return;
            }

            var index = IndexOfId(args.DeletionInfo.Id);
            if (index < 0)
            {
                return;
            }

            // Fetched before the removal, because listeners receive the removed object itself.
            var removed = _messages[index];
            _messages.RemoveAt(index);
            OnMessageDelete?.Invoke(removed);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(_chatContextKey, TC.DeletedFailed + e.Message, false);
        }
    }

    /// <summary>Everything else first, join requests last; within each group by id, ordinally.</summary>
    private static int SortJoinRequests(ChatMessage a, ChatMessage b)
    {
        // With a join request as a and a text as b the result is 1, so the request goes last.
        // Within a group ids compare as text, so "m10" comes before "m9".
        var aJoin = a is JoinRequestMessage;
        var bJoin = b is JoinRequestMessage;
        if (aJoin != bJoin)
        {
            return aJoin ? 1 : -1;
        }

        return string.CompareOrdinal(a.ID, b.ID);
    }

    private ChatMessage? ConvertPayloadToChatMessage(MessageContentPayload? body)
    {
        if (body is null)
        {
            return null;
        }

        try
        {
            var part = body.SpecificPayload;
            // The type is matched without regard to case, and the matching payload part must be
            // present too. A reward type without reward data, or an unknown type, gives null, and
            // callers skip the message.
            ChatMessage? message = body.PayloadType?.ToLowerInvariant() switch
            {
                W.Text when part?.TextMessage is { } text => new TextMessage { Text = text },
                W.HelpRequest when part?.HelpRequest is { } help => Help(body.Id, help),
                W.Reward when part?.Reward is { } reward => Reward(body.Id, reward),
                W.JoinRequest when part?.JoinRequest is { } join => new JoinRequestMessage
                {
                    RequestingSocialId = join.SocialId,
                    RequestingPlayerName = join.PlayerName,
                    RequestingProfilePicture = join.ProfilePicture,
                },
                W.JoinAccept when part?.JoinAccept is { } accept => Fill(new JoinAcceptMessage(), accept),
                W.JoinReject when part?.JoinReject is { } reject => Fill(new JoinRejectMessage(), reject),
                W.Kick when part?.Kick is { } kick => Fill(new KickMessage(), kick),
                W.MemberLeft when part?.MemberLeft is { } left => new MemberLeftMessage
                {
                    SocialId = left.SocialId,
                    PlayerName = left.PlayerName,
                    ProfilePicture = left.ProfilePicture,
                    TeamId = left.TeamId,
                },
                W.MemberRoleUpdated when part?.MemberRoleUpdated is { } role => Role(role),
                _ => null,
            };
            if (message is null)
            {
                return null;
            }

            message.ID = body.Id;
            message.Channel = _channelId;
            // The two admin ids serve as their own display name, whatever name was sent; other
            // senders without a name get the unknown-sender text.
            message.Sender = new TeamMember
            {
                id = body.SenderId,
                profilePicture = body.SenderProfilePicture,
                name = body.SenderId is W.DashboardAdmin or W.SystemAdmin ? body.SenderId
                    : string.IsNullOrEmpty(body.SenderName) ? W.UnknownSender : body.SenderName,
            };
            message.CreatedAt = body.CreatedAt;
            message.UpdatedAt = body.UpdatedAt;
            return message;
        }
        catch (Exception e)
        {
            // Returning null keeps one malformed message from ending the whole history page.
            QuorvaneLog.LogError(_chatContextKey, TC.ConvertFailed + e.Message, false);
            return null;
        }
    }

    /// <summary>
    /// Builds a new object each time, so the player's own mark has to come from _helpedMessageIds;
    /// a missing sender list becomes an empty one.
    /// </summary>
    private HelpMessage Help(string? id, HelpRequestData data)
    {
        var help = new HelpMessage(data.Requested) { Received = data.Received, Senders = data.Senders ?? [] };
        if (id is not null && _helpedMessageIds.Contains(id))
        {
            help.Help();
        }

        return help;
    }

    /// <summary>
    /// Same pattern as Help, with the mark taken from _claimedMessageIds.
    /// </summary>
    private RewardMessage Reward(string? id, RewardData data)
    {
        var reward = new RewardMessage { RewardId = data.RewardId, MaxReceiver = data.MaxReceiver, Receivers = data.Receivers ?? [] };
        if (id is not null && _claimedMessageIds.Contains(id))
        {
            reward.Claim();
        }

        return reward;
    }

    /// <summary>
    /// Generic so that each caller gets its concrete type back, which lets Role go on to set the
    /// team and role fields.
    /// </summary>
    private static T Fill<T>(T message, MemberActionData data) where T : MemberActionMessage
    {
        message.SocialId = data.SocialId;
        message.PlayerName = data.PlayerName;
        message.ProfilePicture = data.ProfilePicture;
        message.TargetSocialId = data.TargetSocialId;
        message.TargetPlayerName = data.TargetPlayerName;
        message.TargetProfilePicture = data.TargetProfilePicture;
        return message;
    }

    private static MemberRoleUpdatedMessage Role(MemberRoleUpdatedData data)
    {
        var message = Fill(new MemberRoleUpdatedMessage(), data);
        message.TeamId = data.TeamId;
        message.OldRole = data.OldRole;
        message.NewRole = data.NewRole;
        return message;
    }

    /// <summary>
    /// The attributes on these payload records fix the JSON names, so a property can be renamed in
    /// C# without changing what is sent.
    /// </summary>
    private sealed record TextPayload([property: System.Text.Json.Serialization.JsonPropertyName("body")] string Body);

    private sealed record HelpRequestPayload([property: System.Text.Json.Serialization.JsonPropertyName("requested")] int Requested);

    private sealed record GrantRewardPayload(
        [property: System.Text.Json.Serialization.JsonPropertyName("max_receiver")] int MaxReceiver,
        [property: System.Text.Json.Serialization.JsonPropertyName("reward_id")] string? RewardId);

    /// <summary>
    /// Used for both help and claim; the message type passed to SendAsync tells them apart.
    /// </summary>
    private sealed record TargetPayload([property: System.Text.Json.Serialization.JsonPropertyName("target_message_id")] string TargetMessageId);
}
