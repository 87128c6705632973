using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// The push service: keeps the installation's registration token, and hands opened notifications of a kind to
/// the handlers registered for it. Log-out (and quit) detaches the handlers from the push client; the next
/// sign-in attaches those still registered again, so pushes are handled for the next account of the run.
/// Main thread only.
/// </summary>
public sealed class FcmService : IFcmService, IHasAwakeInit
{
    [ResolveStatic] private IPushMessaging? _pushMessaging = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    private Option<string> _fcmToken = Option<string>.None;
    private List<FcmSubscription> _subscriptions = new();
    private bool _detached;

    public void AwakeInit()
    {
        Resolve.Auto(this);
        SetUp();
    }


    private void SetUp()
    {
        if (_pushMessaging is not null) _pushMessaging.TokenReceived += OnTokenReceived;
        _subscriptions = new List<FcmSubscription>();
        _userPresence?.OnNewUser.Subscribe(_ => Reattach());
    }

    private void OnTokenReceived(string token)
    {
        // The token is an address for pushes to this device: it stays out of the log.
        Debug.Log("Received Registration Token: ");
        if (!string.IsNullOrEmpty(token)) _fcmToken = new Option<string>(token);
    }

    public Option<string> GetFcmToken() => _fcmToken;

    public CancelToken Register(IFcmUrl url, Action handleResponse)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(handleResponse);
        var kind = url.UrlValue;
        return Add(kind, message =>
        {
            if (!message.NotificationOpened) return;
            var data = new Dictionary<string, string>(message.Data, StringComparer.Ordinal);
            foreach (var key in data.Keys) Debug.Log("what are keys? " + key);
            if (!data.TryGetValue("url", out var value) || !string.Equals(value, kind, StringComparison.Ordinal)) return;
            handleResponse();
        });
    }

    public CancelToken Register<T>(FcmUrl<T> url, Action<T> handleResponse)
    {
        ArgumentNullException.ThrowIfNull(handleResponse);
        var kind = url.UrlValue;
        var payloadKey = url.PayloadKey;
        return Add(kind, message =>
        {
            if (!message.NotificationOpened) return;
            var data = new Dictionary<string, string>(message.Data, StringComparer.Ordinal);
            if (!data.TryGetValue("url", out var value) || !string.Equals(value, kind, StringComparison.Ordinal)) return;
            Debug.Log("converting payload");
            if (!data.TryGetValue(payloadKey, out var json) || !TryRead(json, out T payload))
            {
                Debug.Log("push \"" + kind + "\" ignored: its payload is not readable");
                return;
            }
            Debug.Log("payload set");
            handleResponse(payload);
        });
    }

    private static bool TryRead<T>(string json, out T payload)
    {
        payload = default!;
        try
        {
            var read = BackEnd.FromJson<T>(json);
            if (read is null) return false;
            payload = read;
            return true;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            return false;
        }
    }

    private CancelToken Add(string kind, Action<PushMessage> handler)
    {
        var subscription = new FcmSubscription(kind, handler);
        _subscriptions.Add(subscription);
        if (!_detached && _pushMessaging is not null) _pushMessaging.MessageReceived += handler;
        return new CancelToken(() =>
        {
            if (_pushMessaging is not null) _pushMessaging.MessageReceived -= handler;
            // Gone for good: a later sign-in must not bring it back.
            _subscriptions.Remove(subscription);
        });
    }

    private void Reattach()
    {
        if (!_detached || _pushMessaging is null) return;
        _detached = false;
        foreach (var subscription in _subscriptions) _pushMessaging.MessageReceived += subscription.Callback;
    }

    /// <summary>Detaches every handler from the push client (log-out and quit); the registrations stay.</summary>
    public void Dispose()
    {
        if (_detached) return;
        _detached = true;
        if (_pushMessaging is null) return;
        foreach (var subscription in _subscriptions) _pushMessaging.MessageReceived -= subscription.Callback;
    }
}
