using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>Makes a new thread, read by its creator and unread by the others, and adds it to the thread provider.</summary>
public class MessageThreadModelFactory
{
    [ResolveStatic]
    private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;

    [ResolveStatic]
    private IUserPresence? _userPresence = null;

    /// <summary>Sorts participantIds in place; that list becomes the thread's.</summary>
    public MessageThreadModel GetResult(List<string> participantIds)
    {
        ArgumentNullException.ThrowIfNull(participantIds);
        Resolve.Auto(this);
        var thread = new MessageThreadModel { Id = ObjectId.NewId() };
        participantIds.Sort(StringComparer.Ordinal);
        thread.ParticipantIds = participantIds;
        string? localId = FactoryDependency.Required(_userPresence).CurrentLocalProfile?.Id;
        foreach (var id in participantIds)
        {
            thread.ViewedBy[id] = id == localId ? thread.LastUpdate : DateTime.MinValue;
        }
        FactoryDependency.Required(_messageThreadContentProvider).Add(thread);
        return thread;
    }
}
