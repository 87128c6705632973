using System.Text;
using Morva.Data;
using Morva.Foundation;
using Newtonsoft.Json;

namespace Morva.Server;

/// <summary>
/// Message threads on the backend: creation (the backend may answer a thread it already has for the same
/// participants, which then takes the place of the one made here), the two-person thread with a friend, and the
/// read mark with the new unread count.
/// </summary>
public sealed class MessageThreadService : IMessageThreadService, IHasAwakeInit
{
    public const string CreateMessageThreadCall = "messages/create_message_thread/";
    public const string MarkReadCall = "messages/read_thread/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;
    [ResolveStatic] private IContentUIUpdateTracker? _contentUIUpdateTracker = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);
    private IContentProvider<MessageThreadModel> Threads => FactoryDependency.Required(_messageThreadContentProvider);

    public void CreateMessageThread(MessageThreadModel messageThread, MessageModel? message, FailableRequest<MessageThreadModel> request,
        VertexModel? vertex, SceneModel? scene)
    {
        ArgumentNullException.ThrowIfNull(messageThread);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(CreateMessageThreadCall);
        var body = Encoding.UTF8.GetBytes(new MessageBodyContainer(messageThread, message, vertex, scene).GetMessageBody());
        Http.Post(url, (_, reply) =>
        {
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out MessageThreadModel backendThread, out var failure))
            {
                request.Respond(failure);
                return;
            }
            if (!string.Equals(backendThread.Id, messageThread.Id, StringComparison.Ordinal))
                ReplaceLocalThread(messageThread.Id, backendThread);
            request.Respond(backendThread);
        }, body);
    }

    // The backend kept a thread of its own: the one made here would be an orphan copy, in the provider and in
    // the profile's list alike.
    private void ReplaceLocalThread(string sentId, MessageThreadModel backendThread)
    {
        var threads = _userPresence?.CurrentLocalProfile?.MessageThreads;
        if (threads is not null)
        {
            threads.Remove(sentId);
            if (!threads.Contains(backendThread.Id)) threads.Add(backendThread.Id);
        }
        Threads.Remove(sentId);
        Threads.Add(backendThread);
    }

    public void CreateMessageThreadWithProfile(string friendId, FailableRequest<MessageThreadModel> request)
    {
        ArgumentNullException.ThrowIfNull(friendId);
        ArgumentNullException.ThrowIfNull(request);
        foreach (var held in Threads.GetAll())
        {
            if (held.HasValOut(out var thread) && thread.ParticipantIds.Count == 2 && thread.ParticipantIds.Contains(friendId))
            {
                request.Respond(thread);
                return;
            }
        }
        var localId = _userPresence?.CurrentLocalProfile?.Id;
        if (localId is null)
        {
            request.Respond(new RequestFailure(FriendService.NotSignedInText));
            return;
        }
        var made = new MessageThreadModelFactory().GetResult(new List<string> { friendId, localId });
        CreateMessageThread(made, null, request, null, null);
    }

    public void MarkRead(MessageThreadModel thread, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(thread);
        ArgumentNullException.ThrowIfNull(request);
        var localId = _userPresence?.CurrentLocalProfile?.Id;
        if (localId is null)
        {
            request.Respond(new RequestFailure(FriendService.NotSignedInText));
            return;
        }
        // A thread that names no view of ours was never read by us.
        var viewed = thread.ViewedBy.TryGetValue(localId, out var seen) ? seen : DateTime.MinValue;
        if (viewed >= thread.LastUpdate)
        {
            request.Respond();
            return;
        }
        var viewTime = DateTime.Now;
        var url = Http.BuildUri(MarkReadCall,
            "message_thread_id=" + thread.Id,
            "profile_id=" + localId,
            "viewed_date=" + BackEnd.ToJson(viewTime));
        Http.Post(url, (_, reply) =>
        {
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out int unread, out var failure))
            {
                request.Respond(failure);
                return;
            }
            if (unread >= 0) _contentUIUpdateTracker?.UpdateNumberOfUnreadMessages(unread);
            thread.ViewedBy[localId] = viewTime;
            Threads.Add(thread);
            request.Respond();
        });
    }

    /// <summary>The body of a thread creation: the thread, its first message, and the POP and scene attached to it.</summary>
    public readonly struct MessageBodyContainer
    {
        [JsonProperty("message_thread")]
        public readonly MessageThreadModel messageThread;

        [JsonProperty("message")]
        public readonly MessageModel? message;

        [JsonProperty("vertex")]
        public readonly VertexModel? vertex;

        [JsonProperty("scene")]
        public readonly SceneModel? scene;

        public MessageBodyContainer(MessageThreadModel messageThread, MessageModel? message, VertexModel? vertex, SceneModel? scene)
        {
            this.messageThread = messageThread;
            this.message = message;
            this.vertex = vertex;
            this.scene = scene;
        }

        /// <summary>The JSON form (the app's settings, indented), absent members as null.</summary>
        public string GetMessageBody() => BackEnd.ToJson(this);
    }
}
