/*
 * Supplies the chat code with compile-time strings: the exact tokens sent over the socket, and the
 * texts for logs and players, grouped by the layer that reports them. There is no state or logic
 * here, and so no order of calls. Texts come in three shapes that callers must tell apart:
 * complete sentences, prefixes ending in a separator to which a detail is appended, and templates
 * with {0}-style slots for string.Format. Because the values are const, the compiler copies them
 * into each assembly that uses them, so a changed value reaches another assembly only when that
 * assembly is rebuilt too.
 */
namespace DravikCity.Social.Chat;

/// <summary>Log tags, log texts, wire types and user-facing texts of the chat, each written once.</summary>
public static class ChatConstants
{
    /// <summary>
    /// Each value here equals its own identifier but is typed out as a literal, so renaming a class
    /// elsewhere leaves the tag, and any log filter built on it, unchanged.
    /// </summary>
    public static class Tags
    {
        public const string NativeWebSocketClient = "NativeWebSocketClient";
        public const string ChatClient = "ChatClient";
        public const string QuorvaneChat = "QuorvaneChat";
        public const string PersonalNotificationManager = "PersonalNotificationManager";
        public const string TeamChatManager = "TeamChatManager";
    }

    /// <summary>Channel prefixes and the message types on the wire.</summary>
    public static class Wire
    {
        /// <summary>
        /// Prefix for a channel name: "player_" plus the id 42 gives "player_42". The underscore
        /// belongs to the prefix, so callers add no separator of their own. The two prefixes differ
        /// from their first letter, which lets a StartsWith test tell the kinds of channel apart.
        /// </summary>
        public const string PlayerChannelPrefix = "player_";
        public const string TeamChannelPrefix = "team_";
        /// <summary>
        /// These three pieces fit together in this order only. With id 42 and token abc they give
        /// "/ws/es?social_id=42&amp;token=abc": the first query piece brings the "?" and the second
        /// the "&amp;", so swapping or dropping one breaks the query string. The pieces do no
        /// escaping; a value containing "&amp;" or "#" would end its parameter early unless it is
        /// encoded before being appended.
        /// </summary>
        public const string ChatPath = "/ws/es";
        public const string SocialIdQuery = "?social_id=";
        public const string TokenQuery = "&token=";
        public const string AuthorizationHeader = "Authorization";
        /// <summary>
        /// The trailing space is part of the value, since the header scheme and its credential must
        /// be separated: "Bearer " plus abc gives "Bearer abc". Trimming it would fuse the two into
        /// one word.
        /// </summary>
        public const string BearerPrefix = "Bearer ";

        /// <summary>
        /// Protocol tokens from here on must match the other end character for character, including
        /// lower case and underscores. Changing one is a protocol change and not a rewording,
        /// unlike the log texts further down.
        /// </summary>
        public const string Connect = "connect";
        public const string NewMessage = "new_message";
        /// <summary>
        /// Easily confused with "help_request" below: the two hold the same words in opposite order
        /// and are different tokens. Swapping them still compiles, because both are plain strings,
        /// and shows up only as a message that is not recognised.
        /// </summary>
        public const string RequestHelp = "request_help";
        public const string GrantReward = "grant_reward";
        public const string SendHelp = "send_help";
        public const string ClaimReward = "claim_reward";
        public const string HistoryRequested = "history_requested";

        public const string MessageCreated = "message_created";
        public const string MessageUpdated = "message_updated";
        public const string MessageDeleted = "message_deleted";
        public const string Acked = "acked";
        /// <summary>
        /// Client.Denied shares this name but holds a log template. Comparing an incoming type with
        /// that one compiles and never matches, so keep the class qualifier in view.
        /// </summary>
        public const string Denied = "denied";
        public const string HistoryDelivered = "history_delivered";

        public const string Text = "text";
        public const string HelpRequest = "help_request";
        public const string Reward = "reward";
        public const string JoinRequest = "join_request";
        public const string JoinAccept = "join_accept";
        public const string JoinReject = "join_reject";
        public const string Kick = "kick";
        public const string MemberLeft = "member_left";
        public const string MemberRoleUpdated = "member_role_updated";

        /// <summary>
        /// The sender names use a hyphen where the message types use an underscore, so
        /// "system_admin" would not equal this group's "system-admin" in an ordinal comparison.
        /// </summary>
        public const string DashboardAdmin = "dashboard-admin";
        public const string SystemAdmin = "system-admin";
        public const string UnknownSender = "Unknown";
    }

    /// <summary>
    /// Texts ending in ": " or "State: " expect the detail to be appended directly, while those
    /// with {0} need string.Format. Appending to a template would print the braces literally.
    /// </summary>
    public static class Transport
    {
        public const string ConnectCalled = "ConnectAsync called with URL: ";
        public const string DisposeOldFailed = "Non-critical error disposing old WebSocket: ";
        /// <summary>
        /// Differs from the next constant only in the capital F of "Failed". A case-sensitive log
        /// search therefore finds one and misses the other.
        /// </summary>
        public const string ConnectionFailedLog = "Connection failed: ";
        public const string ConnectionFailedEvent = "Connection Failed: ";
        public const string ConnectAbandoned = "Connection attempt given up: ";
        public const string ProtocolError = "WebSocket error: ";
        public const string ReceiveErrorLog = "Error during receive: ";
        public const string ReceiveErrorReason = "Error: ";
        public const string PingDropped = "Received ping frame (unexpected)";
        public const string CloseFrame = "Received close frame: {0}";
        public const string ClosedByServer = "Connection closed by server";
        public const string HandlerFailed = "Error in OnMessage handler: ";
        public const string ReceiveCancelled = "Receive operation cancelled";
        public const string ReceiveLoopError = "Error in receive loop: ";
        public const string ReceiveErrorEvent = "Receive Error: ";
        public const string ReceiveLoopEnded = "Receive loop ended";
        /// <summary>
        /// The slot takes the size limit in bytes, so a limit of 65536 reads "Incoming message over
        /// 65536 bytes; closing with MessageTooBig". MessageTooBig is the .NET name for WebSocket
        /// close status 1009.
        /// </summary>
        public const string TooBig = "Incoming message over {0} bytes; closing with MessageTooBig";
        public const string HandlingClose = "Handling connection close: ";
        public const string CloseHandlerFailed = "Error in OnClose handler: ";
        public const string ClientClosed = "Client closed connection";
        public const string CloseNonCritical = "Non-critical error closing WebSocket: ";
        public const string NotOpen = "WebSocket is not open. State: ";
        /// <summary>
        /// The four-letter word, not a null reference. It can stand wherever a state is printed, as
        /// in "WebSocket is not open. State: null", where appending a real null would leave the end
        /// of the line blank.
        /// </summary>
        public const string NoSocket = "null";
        public const string SendErrorLog = "Send error: ";
        public const string SendErrorEvent = "Send Error: ";
        public const string Closing = "Closing WebSocket...";
        public const string CloseErrorLog = "Close error: ";
        public const string CloseErrorEvent = "Close Error: ";
        public const string CloseFinished = "CloseAsync finished";
        public const string DisposeCalled = "Dispose called";
        public const string DisposeError = "Error in Dispose: ";
    }

    public static class Client
    {
        /// <summary>
        /// Same text as Transport.ConnectCalled, held as a separate constant. The two lines can be
        /// told apart in a log only by the tag printed with them, and editing one does not change
        /// the other.
        /// </summary>
        public const string ConnectCalled = "ConnectAsync called with URL: ";
        public const string AlreadyConnected = "Already connected.";
        public const string ConnectionFailedLog = "Connection failed: ";
        public const string ConnectionFailedTitle = "Connection Failed";
        public const string ConnectionException = "Connection Exception";
        public const string DisconnectionErrorLog = "Disconnection error - ";
        public const string DisconnectionErrorTitle = "Disconnection Error";
        public const string DisconnectionException = "Disconnection Exception";
        public const string WebSocketErrorTitle = "WebSocket Error";
        public const string WebSocketErrorOccurred = "WebSocket Error Occurred";
        public const string StatusHandlerFailed = "Error in ConnectionStatusChanged handler: ";
        public const string ErrorHandlerFailed = "Error in ErrorOccurred handler: ";
        /// <summary>
        /// Two slots, joined by "to": the item first, its destination second. DrainAttempt below
        /// puts the attempt number in front, which moves the same pair to {1} and {2}, so the
        /// argument lists cannot be copied between them.
        /// </summary>
        public const string Queued = "WebSocket not open, message queued: {0} to {1}";
        public const string QueueLarge = "Pending messages queue is large: {0} messages";
        public const string SendErrorTitle = "Send Error";
        public const string QueuedNotice = "Not connected to the server. Message queued for delivery after reconnection.";
        public const string Sending = "Sending {0} to {1} with ID: {2}";
        public const string AckReceived = "Successfully received ack for message ID: ";
        public const string AckTimedOutLog = "Acknowledgment timed out for message ID: ";
        public const string AckTimedOut = "Server acknowledgment timed out";
        public const string TimeoutWaiting = "Timeout waiting for acknowledgment for message ID: ";
        /// <summary>
        /// The log texts here that end in " - " are prefixes just like those ending in ": ". The
        /// matching title constants have no separator, since they stand alone as headings.
        /// </summary>
        public const string SerializationErrorLog = "JSON Serialization Error - ";
        public const string SerializationErrorTitle = "Serialization Error";
        public const string SendFailedLog = "Failed to send message - ";
        /// <summary>
        /// Channel, then the client's message ID, then the other message ID. If both IDs are
        /// strings, swapping them raises no error and simply yields a misleading line, so keep the
        /// order when editing a caller.
        /// </summary>
        public const string AckForChannel = "Received ack for channel {0}, client message ID: {1}, message ID: {2}";
        public const string Denied = "Request {0} was denied: {1}";
        public const string DrainAttempt = "Attempt {0}: Sending queued message: {1} to {2}";
        public const string DrainRetryFailed = "Retry {0} failed: {1}";
        public const string DrainPaused = "Connection not open; queued messages wait for the next connection";
        /// <summary>
        /// The 3 is literal text with no slot behind it. Changing a retry limit in code leaves this
        /// wording as it is, so the two have to be edited together.
        /// </summary>
        public const string DrainDropped = "Message dropped after 3 retries: ";
        public const string DrainDroppedNotice = "Failed to send message after multiple retries.";
        public const string EmptyMessage = "Received empty message";
        public const string ReceivedBytes = "Received message bytes (first 10): ";
        public const string NonJson = "Received non-JSON message: ";
        public const string Received = "Received: ";
        public const string InvalidFormat = "Received message with invalid format";
        public const string MissingType = "Received message with missing type";
        public const string MissingChannel = "Received message with missing channel";
        public const string ProcessingError = "Error processing message of type {0}: {1}";
        public const string ParseErrorLog = "JSON Deserialization Error - ";
        public const string ParseErrorTitle = "Message Parse Error";
        public const string HandlingErrorLog = "Error handling received message - ";
        public const string HandlingErrorTitle = "Message Handling Error";
        public const string Unhandled = "Received unhandled message type: ";
        public const string AckHandlerFailed = "Error invoking MessageAcknowledged: ";
        public const string Ellipsis = "...";
        public const string LostTwice = "Connection lost twice before the acknowledgment; giving up: ";
        public const string LostTwiceNotice = "The connection was lost before the server acknowledged the message.";
    }

    /// <summary>
    /// Many of these texts begin with a method name such as "ConnectAsync:" written as plain text
    /// instead of nameof. Renaming the method does not update them, and the compiler will not point
    /// it out.
    /// </summary>
    public static class Connection
    {
        public const string InitializeCalled = "Initialize called";
        public const string AlreadyInitialized = "Already initialized";
        public const string InitInProgress = "Initialization, connection, or reconnection already in progress";
        public const string CreatingSocket = "Creating WebSocket client instance...";
        public const string NativeError = "Native WebSocket error: ";
        public const string CreatingClient = "Creating ChatClient instance...";
        public const string Initialized = "Initialized successfully";
        public const string InitFailed = "Initialization failed: ";
        public const string CleaningUp = "Cleaning up resources";
        public const string ConnectCalled = "ConnectAsync called";
        public const string InitializingNow = "ConnectAsync: Not initialized, initializing now";
        public const string InitializationFailed = "ConnectAsync: Initialization failed";
        public const string InProgress = "ConnectAsync: Connection already in progress.";
        public const string AlreadyConnected = "ConnectAsync: Already connected.";
        /// <summary>
        /// The Log variant carries the method prefix for tracing, while the constant after it is a
        /// self-contained sentence that can be passed on as an error reason. The social ID pair
        /// below is split the same way.
        /// </summary>
        public const string NoPlayerLog = "ConnectAsync: Player not available.";
        public const string NoPlayer = "Player not available for ConnectAsync.";
        public const string NoSocialIdLog = "ConnectAsync: Player social ID is empty.";
        public const string NoSocialId = "Player social ID is empty for ConnectAsync.";
        public const string NoCore = "The core SDK has not started";
        public const string Connecting = "Connecting to WebSocket: ";
        public const string Connected = "ConnectAsync: Connection successful.";
        public const string NotOpenAfter = "ConnectAsync: ConnectInternalAsync completed but state is {0}.";
        public const string TimedOut = "ConnectAsync: Connection attempt timed out.";
        public const string CancelledBySystem = "ConnectAsync: Connection attempt cancelled by system/caller.";
        public const string Cancelled = "ConnectAsync: Connection attempt cancelled: ";
        public const string AttemptError = "ConnectAsync: Error during connection attempt: ";
        public const string PreConnectionError = "ConnectAsync: Pre-connection error: ";
        /// <summary>
        /// Pass the reason as an argument and do not join it to the template first. string.Format
        /// does not parse its arguments again, so a reason containing "{" prints as it is; inside
        /// the template the same brace could throw a FormatException.
        /// </summary>
        public const string InternalFailed = "ConnectInternalAsync: WebSocket connection failed. Reason from ChatClient: {0}";
        public const string InternalConnected = "ConnectInternalAsync: Connection reported as successful by ChatClient.";
        public const string InternalException = "ConnectInternalAsync: Exception: ";
        /// <summary>
        /// Needs four arguments in this order: connected flag, reason, state, explicit-disconnect
        /// flag. Fewer than four makes string.Format throw. A null reason prints as nothing, and
        /// the quotes make that visible as Reason=''.
        /// </summary>
        public const string StatusChanged = "HandleChatClientConnectionStatusChanged: IsConnected={0}, Reason='{1}'. Current State: {2}, ExplicitDisconnect: {3}";
        public const string Reset = "Connection established. Reconnection process reset.";
        public const string Lost = "Connection lost. Initiating reconnection process due to ChatClient status change.";
        public const string Skipping = "Skipping reconnection. Initialized={0}, Connecting={1}, AttemptingRec={2}, ExplicitDisc={3}";
        public const string ClientError = "ChatClient Error: {0} - {1}. Current State: {2}";
        public const string LoopStarting = "Starting Reconnection Loop.";
        public const string LoopStopping = "Reconnection loop stopping: Open={0}, ExplicitDisconnect={1}, IsConnecting={2}";
        /// <summary>
        /// Attempt number, maximum, then delay in milliseconds: 2, 5 and 4000 give "Reconnection
        /// attempt 2/5. Waiting 4000ms." The unit is fixed in the text, so a TimeSpan has to be
        /// passed as its total milliseconds.
        /// </summary>
        public const string LoopAttempt = "Reconnection attempt {0}/{1}. Waiting {2}ms.";
        /// <summary>
        /// Takes one argument more than LoopStopping, and it comes first. Open is therefore {1}
        /// here but {0} there, and reusing the shorter argument list would throw for the missing
        /// {3}.
        /// </summary>
        public const string LoopStoppingAfterDelay = "Reconnection loop stopping after delay: Cancelled={0}, Open={1}, ExplicitDisconnect={2}, IsConnecting={3}";
        public const string LoopConnecting = "Reconnection Loop: Attempting ConnectAsync (attempt {0}).";
        public const string LoopSuccess = "Reconnection Loop: ConnectAsync reported success.";
        public const string LoopAttemptFailed = "Reconnection Loop: ConnectAsync attempt {0} failed.";
        public const string LoopDelayCancelled = "Reconnection delay task was cancelled.";
        public const string LoopError = "Error in reconnection loop: ";
        public const string LostBeforeEnd = "ConnectAsync: The connection was lost before the attempt ended.";
        public const string MaxAttempts = "Max reconnection attempts reached. Stopping reconnection process.";
        public const string GivingUpStuck = "ConnectAsync: Giving up the unanswered connection.";
        public const string RetryingAfterTimeOut = "ConnectAsync: Handshake never answered. Initiating reconnection process.";
    }

    public static class Personal
    {
        public const string NoSocialId = "No social ID available";
        public const string Created = "Created for user: ";
        public const string NotConnected = "QuorvaneChat not connected, will retry on connection";
        public const string Connected = "Connected to personal channel: ";
        public const string ConnectFailed = "Failed to connect: ";
        public const string Reconnected = "QuorvaneChat reconnected, reconnecting personal channel";
        public const string Disconnected = "QuorvaneChat disconnected";
        /// <summary>
        /// Log sentences that share their names with the tokens Wire.Kick and Wire.JoinAccept. Use
        /// the Wire constants to recognise a notification and these only to report it.
        /// </summary>
        public const string Kick = "Received kick notification";
        public const string JoinAccept = "Received join_accept notification";
        public const string Disposed = "Disposed";
    }

    public static class TeamChat
    {
        public const string NotInTeam = "Player is not in a team";
        public const string CurrentFailed = "Error in GetCurrentTeamChatAsync: ";
        public const string CreateFailed = "Error creating team chat manager: ";
        /// <summary>
        /// Ends in a space without a colon, so the team is read as part of the sentence:
        /// "Initializing team chat for team 7".
        /// </summary>
        public const string Initializing = "Initializing team chat for team ";
        public const string InitInProgress = "Channel initialization for {0} already in progress.";
        public const string AlreadyInitialized = "Channel {0} already initialized and QuorvaneChat is open.";
        public const string SendingConnect = "Attempting to send 'connect' for channel: {0}.";
        public const string ConnectSent = "Channel 'connect' sent successfully for {0}. Marked as initialized.";
        public const string CannotInitialize = "Cannot initialize channel {0}, QuorvaneChat is not open. State: {1}";
        public const string ConnectFailed = "Failed to send 'connect' for channel {0}: {1}";
        /// <summary>
        /// This template and the three after it take only the channel. They spell out whether the
        /// channel was initialized before the connection changed, so the choice of constant carries
        /// that flag and no second argument is needed.
        /// </summary>
        public const string ConnectedNotInitialized = "QuorvaneChat connected. TeamChatManager (channel: {0}) is not initialized. Attempting to initialize channel.";
        public const string ConnectedInitialized = "QuorvaneChat connected. TeamChatManager (channel: {0}) was already initialized.";
        public const string DisconnectedMarked = "QuorvaneChat disconnected. TeamChatManager (channel: {0}) marked as not initialized.";
        public const string DisconnectedAlready = "QuorvaneChat disconnected. TeamChatManager (channel: {0}) was already not initialized.";
        public const string ConvertFailed = "Error converting payload to chat message: ";
        public const string CreatedFailed = "Error handling message created: ";
        public const string Updated = "Message updated: ";
        public const string UpdatedFailed = "Error handling message updated: ";
        public const string Deleted = "Message deleted: ";
        public const string DeletedFailed = "Error handling message deleted: ";
        public const string HistoryTimedOut = "History request timed out";
        public const string HistoryCanceled = "History request canceled: ";
        public const string JoinRequestsFailed = "Error fetching join requests: ";
        public const string RefreshFailed = "Error refreshing join requests: ";
        /// <summary>
        /// Builds an identifier, not a log text. The parts 7 and 42 give "join_request_7_42"; the
        /// underscore between the slots keeps 7 and 42 apart from 74 and 2. A part that itself
        /// contains an underscore weakens this: "a_b" with "c" equals "a" with "b_c". The start
        /// repeats the value of Wire.JoinRequest but is not linked to it.
        /// </summary>
        public const string JoinRequestId = "join_request_{0}_{1}";

        /// <summary>
        /// Short headings without a separator, meant to be paired with a fuller sentence from this
        /// class, for example "Connection Error" with "Not connected to chat".
        /// </summary>
        public const string InputError = "Input Error";
        public const string ConnectionError = "Connection Error";
        public const string NotConnected = "Not connected to chat";
        public const string NotConnectedForInit = "Chat service not connected for channel initialization.";
        public const string InitializationError = "Initialization Error";
        public const string InitializationFailed = "Failed to connect to chat channel {0}. Reason: {1}";
        public const string SendError = "Send Error";
        public const string HistoryError = "History Error";
        public const string HistoryFailed = "Failed to get message history: ";
        public const string RequestDenied = "Request Denied";

        public const string EmptyText = "Message cannot be empty";
        public const string HelpAmount = "Help request amount must be positive";
        public const string RewardAmount = "Reward max receiver amount must be positive";
        public const string TargetRequired = "Target message ID is required";

        /// <summary>
        /// Complete sentences for a missing acknowledgment, one per kind of request. The group
        /// after them ends in "Reason: " and is left hanging unless a reason is appended.
        /// </summary>
        public const string TextNoAck = "Failed to receive acknowledgment from server";
        public const string HelpRequestNoAck = "Failed to receive acknowledgment for help request";
        public const string RewardNoAck = "Failed to receive acknowledgment for send reward";
        public const string HelpNoAck = "Failed to receive acknowledgment for help";
        public const string ClaimNoAck = "Failed to receive acknowledgment for reward claim";

        public const string TextFailed = "Failed to send message. Reason: ";
        public const string HelpRequestFailed = "Failed to send help request. Reason: ";
        public const string RewardFailed = "Failed to grant reward request. Reason: ";
        public const string HelpFailed = "Failed to send help. Reason: ";
        public const string ClaimFailed = "Failed to claim reward. Reason: ";

        /// <summary>
        /// Spelled "canceled" with one l, as are the other texts in this class, while the Transport
        /// and Connection texts use "cancelled". A log search for cancellations needs both
        /// spellings.
        /// </summary>
        public const string TextCanceled = "SendTextMessageAsync canceled: ";
        public const string HelpRequestCanceled = "RequestHelpAsync canceled: ";
        public const string RewardCanceled = "GrantRewardAsync canceled: ";
        public const string HelpCanceled = "SendHelpAsync canceled: ";
        public const string ClaimCanceled = "ClaimRewardAsync canceled: ";

        /// <summary>
        /// Bare lowercase tokens, not sentences for display. An ordinal comparison treats
        /// "singleLine" and "singleline" as different, so keep the case exactly.
        /// </summary>
        public const string DataType = "type";
        public const string DataValue = "value";
        public const string SingleLine = "singleline";
    }
}
