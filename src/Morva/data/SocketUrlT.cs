namespace Morva.Data;

/// <summary>A socket.io server event whose payload, under <see cref="PayloadKey"/> of its first argument, reads as a T.</summary>
public readonly record struct SocketUrl<T>(string UrlValue, string PayloadKey) : ISocketUrl;
