/*
 * Loads pages of the team channel's history and keeps the pending join requests in the shared
 * message list in step with the team. GetHistoryAsync sends one request, waits for the
 * HistoryReceived event that answers it, adds the join requests fetched meanwhile and hands the
 * whole page to Merge, which fills _messages. RefreshJoinRequestsAsync instead compares that list
 * with the team's current requests and raises events for what it adds or drops. On both paths
 * requests are listed just for a leader or co-leader. A history call needs an initialized channel
 * and an open socket.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using DravikCity.Social.Teams;
using TC = DravikCity.Social.Chat.ChatConstants.TeamChat;
using W = DravikCity.Social.Chat.ChatConstants.Wire;

namespace DravikCity.Social.Chat;

/// <summary>History pages of the team channel and the team's pending join requests as list items.</summary>
public sealed partial class TeamChatManager
{
    /// <summary>Game seconds a history request waits for its page.</summary>
    public const double HistoryTimeoutSeconds = 10;

    /// <summary>
    /// One page of the channel's history (with the team's pending join requests when the player leads the team),
    /// merged into the list without events; the page itself is returned in the server's order.
    /// </summary>
    public async Task<List<ChatMessage>> GetHistoryAsync(int limit = 100, string fromMessageId = "", CancellationToken cancellationToken = default)
    {
        if (!_isInitialized || QuorvaneChat.ConnectionState != WebSocketState.Open)
        {
            RaiseError(TC.ConnectionError, TC.NotConnected);
            return [];
        }

        // A second call during a running one gets an empty list at once and raises no error, so an
        // empty result does not prove that the history is empty.
        if (_isLoadingHistory)
        {
            return [];
        }

        _isLoadingHistory = true;
        var result = new List<ChatMessage>();
        // Asynchronous continuations keep the code after the wait from running inside the client's
        // HistoryReceived call.
        var completion = new TaskCompletionSource<List<ChatMessage>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var envelopeId = Guid.NewGuid().ToString("D");
        var client = _client!;

        // Matched on the request's own envelope id: a page that arrives late for an earlier request must not
        // answer this one.
        void OnHistory(object? sender, HistoryReceivedEventArgs args)
        {
            if (!string.Equals(args.ChannelId, _channelId, StringComparison.Ordinal) || !string.Equals(args.SourceEventId, envelopeId, StringComparison.Ordinal))
            {
                return;
            }

            try
            {
                foreach (var body in args.History?.Messages ?? [])
                {
                    // Join requests inside a page are skipped because the pending ones come from
                    // the team itself, through GetJoinRequestsInParallel.
                    if (string.Equals(body.PayloadType?.ToLowerInvariant(), W.JoinRequest, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    if (ConvertPayloadToChatMessage(body) is { } message)
                    {
                        result.Add(message);
                    }
                }

                completion.TrySetResult(result);
            }
            catch (Exception e)
            {
                completion.TrySetException(e);
            }
        }

        // Subscribed before the request goes out, so that a quick answer cannot be missed.
        client.HistoryReceived += OnHistory;
        try
        {
            // The page serves as the answer, so no acknowledgement is requested. The caller's
            // token does not reach the send; it takes effect in the wait below.
            var send = client.SendMessageAsync(_channelId, W.HistoryRequested, new HistoryRequestPayload(fromMessageId, limit, Guid.NewGuid().ToString("D")), false, CancellationToken.None, envelopeId);
            // Started before the send is awaited, so both run side by side. It catches its own
            // exceptions, so nothing goes unobserved if the send throws and this task is never
            // awaited.
            var joinRequests = GetJoinRequestsInParallel();
            await send;
            using (var limitSource = ChatTime.After(HistoryTimeoutSeconds, cancellationToken))
            {
                try
                {
                    await completion.Task.WaitAsync(limitSource.Token);
                }
                catch (OperationCanceledException)
                {
                    // Both the time limit and the caller's own cancellation end here, and the
                    // caller gets an OperationCanceledException in either case. Other failures
                    // become an error event and an empty list.
                    QuorvaneLog.Log(ManagerTag, TC.HistoryTimedOut);
                    throw;
                }
            }

            var requests = await joinRequests;
            if (requests.Count > 0)
            {
                result.AddRange(requests);
            }

            // The returned page still holds items that Merge skips as already known, so its
            // objects can differ from those in Messages.
            Merge(result);
            return result;
        }
        catch (OperationCanceledException e)
        {
            QuorvaneLog.Log(ManagerTag, TC.HistoryCanceled + e.Message);
            throw;
        }
        catch (Exception e)
        {
            RaiseError(TC.HistoryError, TC.HistoryFailed + e.Message);
            return [];
        }
        finally
        {
            client.HistoryReceived -= OnHistory;
            _isLoadingHistory = false;
        }
    }

    private void Merge(List<ChatMessage> page)
    {
        foreach (var item in page)
        {
            // The item already in the list wins, which also drops a repeat within the same page.
            if (FindById(item.ID) is not null)
            {
                continue;
            }

            // One item per requester: a refresh may already list this requester under another device-made id.
            if (item is JoinRequestMessage request && FindRequest(request.RequestingSocialId) is not null)
            {
                continue;
            }

            _messages.Add(item);
            // Conversion has already applied these marks, but a help or claim may be acknowledged
            // after that, while the join requests are still awaited. The id is then in the set
            // although the message was not yet in the list.
            if (item is HelpMessage help && item.ID is not null && _helpedMessageIds.Contains(item.ID))
            {
                help.Help();
            }
            else if (item is RewardMessage reward && item.ID is not null && _claimedMessageIds.Contains(item.ID))
            {
                reward.Claim();
            }
        }

        _messages.Sort(SortJoinRequests);
    }

    private JoinRequestMessage? FindRequest(string? socialId)
    {
        foreach (var message in _messages)
        {
            if (message is JoinRequestMessage request && string.Equals(request.RequestingSocialId, socialId, StringComparison.Ordinal))
            {
                return request;
            }
        }

        return null;
    }

    /// <summary>The player's entry among the members proper, when the player leads or co-leads the team.</summary>
    private bool IsLeading(Team team)
    {
        // The first member with the player's id decides; a player who is not found counts as not
        // leading.
        foreach (var member in team.GetTeamMembers())
        {
            if (string.Equals(member.id, _socialId, StringComparison.Ordinal))
            {
                return member.role is TeamMemberRole.COLEADER or TeamMemberRole.LEADER;
            }
        }

        return false;
    }

    /// <summary>
    /// A failed team lookup gives an empty list, so it costs the join requests but not the history
    /// page.
    /// </summary>
    private async Task<List<ChatMessage>> GetJoinRequestsInParallel()
    {
        try
        {
            var team = await TeamManager.GetTeam(_teamId);
            if (string.IsNullOrEmpty(team.id) || !IsLeading(team))
            {
                return [];
            }

            var requesters = await team.GetJoinRequestsAsync();
            var items = new List<ChatMessage>(requesters.Count);
            foreach (var requester in requesters)
            {
                items.Add(BuildJoinRequest(requester, false));
            }

            return items;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(ManagerTag, TC.JoinRequestsFailed + e.Message, false);
            return [];
        }
    }

    /// <summary>
    /// The id is made here from the requester's id and the current ticks, so two builds for one
    /// requester give different ids. Duplicates must therefore be found by RequestingSocialId. The
    /// times are those of the build, not of the request.
    /// </summary>
    private static JoinRequestMessage BuildJoinRequest(TeamMember requester, bool withPicture) => new()
    {
        ID = string.Format(CultureInfo.InvariantCulture, TC.JoinRequestId, requester.id, DateTime.UtcNow.Ticks),
        RequestingSocialId = requester.id,
        RequestingPlayerName = requester.name,
        RequestingProfilePicture = requester.profilePicture,
        CreatedAt = DateTime.UtcNow.Ticks,
        UpdatedAt = DateTime.UtcNow.Ticks,
        Sender = new TeamMember { id = requester.id, name = requester.name, profilePicture = withPicture ? requester.profilePicture : null },
    };

    /// <summary>
    /// The task can be dropped because the method it starts logs its own exceptions.
    /// </summary>
    private void RefreshJoinRequests() => _ = RefreshJoinRequestsAsync();

    private async Task RefreshJoinRequestsAsync()
    {
        try
        {
            var team = await TeamManager.GetTeam(_teamId);
            if (string.IsNullOrEmpty(_teamId) || string.IsNullOrEmpty(_socialId) || !IsLeading(team))
            {
                return;
            }

            var requesters = await team.GetJoinRequestsAsync();
            var current = new HashSet<string?>(StringComparer.Ordinal);
            foreach (var requester in requesters)
            {
                current.Add(requester.id);
            }

            var existing = new HashSet<string?>(StringComparer.Ordinal);
            var changed = false;
            for (var i = 0; i < _messages.Count; i++)
            {
                if (_messages[i] is not JoinRequestMessage item)
                {
                    continue;
                }

                if (current.Contains(item.RequestingSocialId))
                {
                    existing.Add(item.RequestingSocialId);
                    continue;
                }

                // Stepping back keeps the loop from skipping an item: after removing index 2, the
                // old index 3 sits at 2, and i goes to 1 and then to 2 again.
                _messages.RemoveAt(i--);
                changed = true;
                OnMessageDelete?.Invoke(item);
            }

            foreach (var requester in requesters)
            {
                // Add returns false for a requester already listed and also for one the team
                // returns twice, so each gets one item.
                if (!existing.Add(requester.id))
                {
                    continue;
                }

                var item = BuildJoinRequest(requester, true);
                _messages.Add(item);
                changed = true;
                OnNewMessage?.Invoke(item);
            }

            if (changed)
            {
                _messages.Sort(SortJoinRequests);
            }
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(_chatContextKey, TC.RefreshFailed + e.Message, false);
        }
    }

    private sealed record HistoryRequestPayload(
        [property: JsonPropertyName("from_message_id")] string? FromMessageId,
        [property: JsonPropertyName("limit")] int Limit,
        [property: JsonPropertyName("request_id")] string RequestId);
}
