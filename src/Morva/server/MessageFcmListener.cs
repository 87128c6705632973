using Morva.Data;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// Opened chat notifications: the thread joins the local profile and the thread provider, and
/// <see cref="OnMessageRecieved"/> lets the flow open that chat. Notifications opened before sign-in wait and
/// are handled in the first frame with a user, in the order they came. Main thread only.
/// </summary>
public sealed class MessageFcmListener : IMessageFcmListener, IHasAwakeInit, IHasUpdate
{
    [ResolveStatic] private IFcmService? _fcmService = null;
    [ResolveStatic] private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    private CancelBundle _cancels;
    private List<Action> _backlog;

    public MessageFcmListener()
    {
        OnMessageRecieved = new SubscribedEvent<MessageInfoPacket>();
        _cancels = new CancelBundle();
        _backlog = new List<Action>();
    }

    public SubscribedEvent<MessageInfoPacket> OnMessageRecieved { get; set; }

    internal int BacklogCount => _backlog.Count;

    public void AwakeInit()
    {
        Resolve.Auto(this);
        Subscribe();
    }


    private void Subscribe()
    {
        if (_fcmService is not null) _cancels += _fcmService.Register(FcmUrls.Message, OnMessage);
    }

    public void OnMessage(MessageInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (_userPresence is not { HasUser: true })
        {
            _backlog.Add(() => OnMessage(packet));
            return;
        }
        _ = HandleAsync(packet);
    }

    private async Task HandleAsync(MessageInfoPacket packet)
    {
        try
        {
            var threads = _messageThreadContentProvider;
            var message = packet.Message;
            var profile = _userPresence?.CurrentLocalProfile;
            if (threads is null || profile is null) return;
            if (message is null)
            {
                Debug.Log("chat notification without a message ignored");
                return;
            }
            var thread = packet.MessageThread;
            if (thread is null)
            {
                // As the socket listener does: the thread is had by the message's container id.
                if (string.IsNullOrEmpty(message.ContainerId)) return;
                var held = await threads.GetAsync(message.ContainerId);
                if (!held.HasValOut(out thread))
                {
                    Debug.Log("chat notification ignored: its thread cannot be had");
                    return;
                }
                if (!ReferenceEquals(profile, _userPresence?.CurrentLocalProfile)) return; // another account meanwhile
                packet.MessageThread = thread;
            }
            // A notification shown for an earlier account of this device is not this account's chat.
            if (!thread.ParticipantIds.Contains(profile.Id))
            {
                Debug.Log("chat notification for another account ignored");
                return;
            }
            if (!profile.MessageThreads.Contains(thread.Id)) profile.MessageThreads.Add(thread.Id);
            threads.Add(thread);
            threads.OnUpdateEvent.Invoke();
            Debug.Log("what is message date? " + message.LastUpdate);
            OnMessageRecieved.Invoke(packet);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public void Update(float tickScale)
    {
        if (_backlog.Count == 0 || _userPresence is not { HasUser: true }) return;
        // What the run itself queues (a sign-out inside it) waits for the next run instead of being lost.
        var run = _backlog;
        _backlog = new List<Action>();
        foreach (var action in run)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Dispose() => _cancels.Clear();
}
