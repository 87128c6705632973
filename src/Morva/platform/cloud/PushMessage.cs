namespace Morva.Platforms;

/// <summary>A push message as the push service hands it to the app: its data map, and whether the user opened its notification.</summary>
public sealed class PushMessage
{
    public PushMessage(IReadOnlyDictionary<string, string> data, bool notificationOpened)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        NotificationOpened = notificationOpened;
    }

    public IReadOnlyDictionary<string, string> Data { get; }

    public bool NotificationOpened { get; }
}
