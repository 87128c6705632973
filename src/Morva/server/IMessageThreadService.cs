using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Creates message threads, finds or creates the two-person thread with a friend, and marks a thread read.</summary>
public interface IMessageThreadService
{
    /// <summary>Creates the thread on the backend (with a first message, which may carry a POP); answers the backend's thread.</summary>
    void CreateMessageThread(MessageThreadModel messageThread, MessageModel? message, FailableRequest<MessageThreadModel> request,
        VertexModel? vertex, SceneModel? scene);

    void CreateMessageThreadWithProfile(string friendId, FailableRequest<MessageThreadModel> request);

    void MarkRead(MessageThreadModel thread, FailableRequest request);
}
