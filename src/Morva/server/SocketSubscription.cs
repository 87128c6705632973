namespace Morva.Server;

/// <summary>One handler registered on the socket channel: the event name and the callback that reads the event's first argument (JSON text).</summary>
public readonly record struct SocketSubscription(string Url, Action<string> Callback);
