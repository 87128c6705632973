namespace Morva.Platforms;

/// <summary>The push service client: the installation's registration token and the messages it receives. Events come on the main thread.</summary>
public interface IPushMessaging
{
    /// <summary>The registration token; a handler added after the token was reported is told on the next frame.</summary>
    event Action<string> TokenReceived;

    /// <summary>A message arrived (not opened) or the user opened its notification (opened).</summary>
    event Action<PushMessage> MessageReceived;
}
