using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Opened chat notifications: the flow states open the chat of the packet's thread.</summary>
public interface IMessageFcmListener : IDisposable
{
    SubscribedEvent<MessageInfoPacket> OnMessageRecieved { get; set; }
}
