using Morva.Platforms;

namespace Morva.Server;

/// <summary>One handler registered on the push service's message event, with the push kind it is for.</summary>
public readonly record struct FcmSubscription(string Url, Action<PushMessage> Callback);
