namespace Morva.Data;

/// <summary>A socket.io server event by name.</summary>
public interface ISocketUrl
{
    string UrlValue { get; }
}
