namespace Morva.Server;

/// <summary>Chat messages from the live channel into the message and thread providers.</summary>
public interface IMessageSocketListener : IDisposable
{
}
