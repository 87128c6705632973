/*
 * Builds a chat message from the caller's values and a device-made id, and registers it with the
 * message provider before returning it.
 */
using Morva.Foundation;

namespace Morva.Data;

/// <summary>Makes a new chat message and adds it to the message provider.</summary>
public class MessageModelFactory
{
    [ResolveStatic]
    private IContainedContentProvider<MessageModel>? _messageContentProvider = null;

    public MessageModel GetResult(string messageData, string containerId, string ownerId, string? vertexId)
    {
        // Has to run before the provider field is used below.
        Resolve.Auto(this);
        var message = new MessageModel { Id = ObjectId.NewId() };
        message.ContainerId = containerId;
        message.MessageData = messageData;
        message.OwnerId = ownerId;
        message.VertexId = vertexId;
        // Added last, so the provider receives the message with its fields already set.
        FactoryDependency.Required(_messageContentProvider).Add(message);
        return message;
    }
}
