namespace Morva.Platforms;

/// <summary>A notification waiting in the window's tray: what it shows and the data it was pushed with.</summary>
public sealed class PushNotification
{
    internal PushNotification(string title, string body, IReadOnlyDictionary<string, string> data)
    {
        Title = title;
        Body = body;
        Data = data;
    }

    public string Title { get; }

    public string Body { get; }

    public IReadOnlyDictionary<string, string> Data { get; }
}
