using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Sends chat messages and asks for the number of unread ones.</summary>
public interface IMessageService
{
    void SendMessage(MessageModel message, VertexModel? vertex, SceneModel? scene, FailableRequest request);

    void PullNumberOfUnreadMessages(FailableRequest<int> request);
}
