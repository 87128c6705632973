using System.Numerics;
using System.Security.Cryptography;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Engine.Ui;
using Morva.Foundation;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// The push service on the desktop. The installation has one registration token, kept in the key-value store
/// so that pushes the backend queued for it while the app was closed still find it. The local backend delivers
/// pushes over the app's own socket (the "push" event, right after the socket's login); each one shows as a
/// notification card at the top of the window, and tapping a card opens it, which is the only form of a push
/// the app acts on. Main thread only.
/// </summary>
public sealed class PushMessaging : SceneComponent, IPushMessaging
{
    public const string TokenKey = "push_registration_token";
    public const string PushEvent = "push";
    public const int MaxNotifications = 20;
    public const int VisibleNotifications = 3;
    public const int TraySortingOrder = 900;

    private const float CardHeight = 190f;
    private const float CardGap = 16f;
    private const float Margin = 24f;

    // the live channel the composition offers as "socket_service"
    [ResolveStatic] private ISocketEvents? _socketService = null;

    /// <summary>Report the token in the first frame; off, the token waits for <see cref="ReportToken"/>.</summary>
    [Serialized] public bool ReportTokenOnStart = true;

    private readonly List<PushNotification> _notifications = new();
    private Action<string>? _tokenReceived;
    private Action<PushMessage>? _messageReceived;
    private MainThreadQueue? _mainThread;
    private string? _token;
    private bool _tokenReported;
    private CancelToken _relay = CancelToken.Unused;
    private RectTransform? _tray;

    public event Action<string> TokenReceived
    {
        add
        {
            _tokenReceived += value;
            // As the real service does for late listeners: the known token is told once more.
            if (_tokenReported && _token is { } token && value is not null) _mainThread?.Post(() => value(token));
        }
        remove => _tokenReceived -= value;
    }

    public event Action<PushMessage> MessageReceived
    {
        add => _messageReceived += value;
        remove => _messageReceived -= value;
    }

    /// <summary>The notifications in the tray, newest first.</summary>
    public IReadOnlyList<PushNotification> Notifications => _notifications;

    /// <summary>The registration token; null until reported.</summary>
    public string? Token => _tokenReported ? _token : null;

    protected override void Awake()
    {
        _mainThread = EngineContext.Current?.MainThread;
        if (Resolve.IsInitialized) Resolve.Auto(this);
        if (_socketService is not null) _relay = _socketService.RegisterMap(PushEvent, Deliver);
    }

    protected override void Start()
    {
        if (ReportTokenOnStart) ReportToken();
    }

    protected override void OnDestroy() => _relay.Cancel();

    /// <summary>Reports the installation's token (made and stored the first time).</summary>
    public void ReportToken()
    {
        _token ??= LoadOrMakeToken();
        _tokenReported = true;
        var handlers = _tokenReceived;
        if (handlers is null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(_token); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// A push reached the device: the app hears of it (not opened) and its notification joins the tray.
    /// Data maps without a "url" entry still show, as a plain notification.
    /// </summary>
    public void Deliver(Dictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = new Dictionary<string, string>(data, StringComparer.Ordinal);
        Raise(new PushMessage(copy, notificationOpened: false));
        var (title, body) = Describe(copy);
        _notifications.Insert(0, new PushNotification(title, body, copy));
        if (_notifications.Count > MaxNotifications) _notifications.RemoveAt(_notifications.Count - 1);
        RebuildTray();
    }

    /// <summary>Opens a notification of the tray (what a tap on its card does); false when it is no longer there.</summary>
    public bool Open(PushNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_notifications.Remove(notification)) return false;
        RebuildTray();
        Raise(new PushMessage(notification.Data, notificationOpened: true));
        return true;
    }

    private void Raise(PushMessage message)
    {
        var handlers = _messageReceived;
        if (handlers is null) return;
        foreach (Action<PushMessage> handler in handlers.GetInvocationList())
        {
            try { handler(message); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static string LoadOrMakeToken()
    {
        var token = KeyValues.GetString(TokenKey);
        if (!string.IsNullOrEmpty(token)) return token;
        token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        KeyValues.SetString(TokenKey, token);
        KeyValues.Save();
        return token;
    }

    /// <summary>The card's title and text, as a notification of that kind would read.</summary>
    internal static (string Title, string Body) Describe(IReadOnlyDictionary<string, string> data)
    {
        data.TryGetValue("url", out var kind);
        switch (kind)
        {
            case "message":
                string? sender = null, text = null;
                if (data.TryGetValue("data", out var json))
                {
                    try
                    {
                        if (JToken.Parse(json) is JObject packet)
                        {
                            sender = packet["username"]?.Type == JTokenType.String ? (string?)packet["username"] : null;
                            text = packet["message"] is JObject m && m["message_data"]?.Type == JTokenType.String ? (string?)m["message_data"] : null;
                        }
                    }
                    catch (JsonException)
                    {
                    }
                }
                return (string.IsNullOrEmpty(sender) ? "New message" : sender, text ?? "");
            case "friend_request":
                return ("Friend request", "Someone wants to be your friend");
            case "friend_accept":
                return ("Friend request accepted", "You have a new friend");
            default:
                return ("Notification", "");
        }
    }

    private void RebuildTray()
    {
        if (_tray is null)
        {
            if (_notifications.Count == 0) return;
            var trayObject = new SceneObject("push_notifications", Transform);
            _tray = trayObject.AddComponent<RectTransform>();
            trayObject.AddComponent<Canvas>().SortingOrder = TraySortingOrder;
            trayObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
            trayObject.AddComponent<GraphicRaycaster>();
        }
        var children = _tray.Children;
        for (int i = children.Count - 1; i >= 0; i--) EngineObject.Destroy(children[i].SceneObject);
        int shown = Math.Min(VisibleNotifications, _notifications.Count);
        for (int i = 0; i < shown; i++) MakeCard(i, _notifications[i]);
    }

    private void MakeCard(int index, PushNotification notification)
    {
        var card = new SceneObject("notification", _tray).AddComponent<RectTransform>();
        card.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-2 * Margin, CardHeight),
            new Vector2(0, -Margin - index * (CardHeight + CardGap)));
        var background = card.SceneObject.AddComponent<Image>();
        background.Color = Color.FromBytes(0x2B, 0x30, 0x3B, 0xF2);
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Open(notification));
        Label("title", card, notification.Title, 46, FontStyle.Bold, Color.White, 0.5f, 1f);
        Label("body", card, notification.Body, 38, FontStyle.Normal, Color.FromBytes(0xC4, 0xCA, 0xD6), 0f, 0.5f);
    }

    private static void Label(string name, RectTransform card, string content, float size, FontStyle style, Color color, float bottom, float top)
    {
        var text = new SceneObject(name, card).AddComponent<Text>();
        text.RectTransform.Set(new Vector2(0, bottom), new Vector2(1, top), new Vector2(0.5f, 0.5f), new Vector2(-2 * Margin, 0), Vector2.Zero);
        text.Content = content;
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;
        text.SupportRichText = false;
    }
}
