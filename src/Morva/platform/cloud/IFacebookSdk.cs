namespace Morva.Platforms;

/// <summary>The social-login SDK as the app uses it. Callbacks arrive on the main thread.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The access token of the logged-in user; null when logged out.</summary>
    string? AccessToken { get; }

    /// <summary>The graph host that picture addresses start with, ending in "/".</summary>
    string GraphHost { get; }

    void SetAppIds(IReadOnlyList<string> appIds);

    /// <summary><paramref name="onHideApp"/> tells whether the app is shown again (true) or hidden (false).</summary>
    void Init(Action onInitComplete, Action<bool> onHideApp);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);

    /// <summary>A graph GET such as "/me?fields=first_name,email".</summary>
    void GraphGet(string query, Action<FacebookGraphResult> callback);

    void LogOut();
}
