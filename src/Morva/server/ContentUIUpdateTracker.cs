using Morva.Data;
using Morva.Data.Config;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// Keeps the unread-messages badge: the server's count, pulled at the first frame with a user, plus one per
/// live message in a thread whose chat is not open; replaced by the server's count whenever a thread is
/// marked read. The count belongs to the signed-in account: it drops to 0 when the user is cleared or
/// replaced, and the next account's first frame pulls its own count.
/// </summary>
public sealed class ContentUIUpdateTracker : IContentUIUpdateTracker, IHasAwakeInit, IHasUpdate
{
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContainedContentProvider<MessageModel>? _messageContentProvider = null;
    [ResolveStatic] private IMessageService? _messageService = null;

    private int _numberOfUnreadMessages;
    private bool _initialized;
    private bool _subscribed;
    private string? _countedUserId;
    // Bumped whenever the count is reset: a pull answered for an earlier account is dropped.
    private int _generation;

    public void AwakeInit() => Resolve.Auto(this);

    /// <summary>Sets the dependencies by hand, for use without the resolver.</summary>
    internal void SetDependencies(IUserPresence userPresence, IContainedContentProvider<MessageModel>? messages, IMessageService? messageService)
    {
        _userPresence = userPresence;
        _messageContentProvider = messages;
        _messageService = messageService;
    }

    public int GetNumberOfFollowers() => _userPresence?.CurrentLocalProfile?.Followers?.Count ?? 0;

    public int GetNumberOfUnreadMessages() => _numberOfUnreadMessages;

    public void UpdateNumberOfUnreadMessages(int value) => _numberOfUnreadMessages = value;

    public void Update(float tickScale)
    {
        var presence = _userPresence;
        if (presence is null) return;
        if (!presence.HasUser)
        {
            if (_initialized) Reset();
            return;
        }
        var userId = presence.CurrentLocalUser?.Id;
        if (_initialized)
        {
            if (string.Equals(userId, _countedUserId, StringComparison.Ordinal)) return;
            Reset();
        }
        _initialized = true;
        _countedUserId = userId;
        PullUnreadCount();
        if (!_subscribed && _messageContentProvider is not null)
        {
            _subscribed = true;
            // Lasts for the run: the handler counts only while an account is signed in.
            _messageContentProvider.OnUpdateEventOnContainerId.Subscribe(OnMessageInThread);
        }
    }

    // A method of its own: the answer's closure is then made only when a count is pulled, not every frame.
    private void PullUnreadCount()
    {
        int generation = _generation;
        _messageService?.PullNumberOfUnreadMessages(new FailableRequest<int>(
            count =>
            {
                if (generation == _generation) _numberOfUnreadMessages = count;
            },
            _ => { }));
    }

    private void OnMessageInThread(string threadId)
    {
        if (!_initialized || _userPresence is not { HasUser: true }) return;
        if (!string.Equals(threadId, AppSession.ActiveThreadId, StringComparison.Ordinal)) _numberOfUnreadMessages++;
    }

    private void Reset()
    {
        _initialized = false;
        _countedUserId = null;
        _numberOfUnreadMessages = 0;
        _generation++;
    }
}
