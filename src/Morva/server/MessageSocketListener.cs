/*
 * Takes chat events off the socket and brings the thread and message providers up to date, showing
 * a toast on the way. AwakeInit resolves the dependencies and then registers OnMessage, which
 * checks the packet and starts HandleAsync without waiting for it. HandleAsync settles the thread
 * before it adds the message, so the thread is in place when the message events fire. Dispose
 * clears the registrations collected in _cancels.
 */
using Morva.Data;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// Chat messages from the live channel: a toast unless the message is the user's own or its chat is open, the
/// thread into the local profile and the thread provider, and the message into the message provider with its
/// events (the unread counter and the open chat listen to them). Main thread only.
/// </summary>
public sealed class MessageSocketListener : IMessageSocketListener, IHasAwakeInit
{
    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private ISocketService? _socketService = null;
    [ResolveStatic] private IContainedContentProvider<MessageModel>? _messageContentProvider = null;
    [ResolveStatic] private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    private CancelBundle _cancels;

    public MessageSocketListener()
    {
        _cancels = new CancelBundle();
    }

    public void AwakeInit()
    {
        Resolve.Auto(this);
        if (_socketService is not null) _cancels += _socketService.Register(SocketUrls.RecieveMessage, OnMessage);
    }

    public void OnMessage(MessageInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        // Nobody awaits this task, so HandleAsync has to catch and log its own exceptions.
        _ = HandleAsync(packet);
    }

    private async Task HandleAsync(MessageInfoPacket packet)
    {
        try
        {
            var message = packet.Message;
            var messages = _messageContentProvider;
            var threads = _messageThreadContentProvider;
            if (message is null || messages is null || threads is null)
            {
                if (message is null) Debug.Log("chat event without a message ignored");
                return;
            }
            var profile = _userPresence?.CurrentLocalProfile;
            var threadId = packet.MessageThread?.Id ?? message.ContainerId;
            // With no local profile the id compared here is null, so a message that has an owner
            // counts as someone else's and is toasted unless its thread is the active one.
            if (message.OwnerId != profile?.Id && threadId != AppSession.ActiveThreadId)
                _platform?.MakeToast("message from " + packet.Username + ": " + message.MessageData);

            if (packet.MessageThread is { } thread)
            {
                if (profile is not null && !profile.MessageThreads.Contains(thread.Id)) profile.MessageThreads.Add(thread.Id);
                threads.Add(thread);
                threads.OnUpdateEvent.Invoke();
            }
            else
            {
                // Without a thread in the packet, ContainerId has to lead to one; if it does not,
                // the message is not added and no event fires.
                var held = await threads.GetAsync(message.ContainerId);
                if (!held.HasValOut(out var known))
                {
                    Debug.Log("chat event ignored: its thread cannot be had");
                    return;
                }
                // MessageThreadService.MarkRead posts only while the stored view time is earlier
                // than LastUpdate, so moving it forward makes the thread count as unread.
                known.LastUpdate = message.LastUpdate;
            }

            messages.Add(message);
            messages.OnUpdateEvent.Invoke();
            messages.OnUpdateEventOnContainerId.Invoke(message.ContainerId);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public void Dispose() => _cancels.Clear();
}
