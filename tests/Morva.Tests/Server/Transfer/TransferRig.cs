using Morva.Data.Config;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Server.Transfer;

/// <summary>
/// A headless engine with a loading manager on the local backend's file store (or on a given store), a
/// user presence and the backend's cloud sign-in.
/// </summary>
internal sealed class TransferRig : IDisposable
{
    /// <param name="store">The store to use instead of the backend's; <paramref name="wrap"/> may wrap either.</param>
    public TransferRig(string baseUrl, ICloudStorage? store = null, Func<ICloudStorage, ICloudStorage>? wrap = null)
    {
        Resolve.Clear();
        Http = new HttpRig(baseUrl);
        Auth = new TokenCloudAuth();
        AppSession.auth = Auth;
        Firebase = new BackendFirebaseService(Http, Auth);
        Store = store ?? new LocalCloudStorage(baseUrl, () => Auth.Token);
        if (wrap is not null) Store = wrap(Store);
        Presence = new UserPresence();
        Manager = new SceneObject("aws_loader").AddComponent<LoadingManager>();
        Manager.SetDependencies(new Localization(), Firebase, Presence, Store);
        Manager.EnsureStarted();
    }

    public HttpRig Http { get; }
    public TokenCloudAuth Auth { get; }
    public BackendFirebaseService Firebase { get; }
    public ICloudStorage Store { get; }
    public UserPresence Presence { get; }
    public LoadingManager Manager { get; }

    /// <summary>A new backend account, made the signed-in user.</summary>
    public Morva.Data.UserModel SignIn()
    {
        var user = BackendAccounts.SignUp(Http);
        Presence.SetUser(user);
        return user;
    }

    public void StepUntil(Func<bool> condition, int seconds = 20) =>
        Assert.True(Http.Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out; log:\n" + string.Join("\n", Http.Host.Log.Lines.Select(l => l.Text)));

    public void Dispose()
    {
        AppSession.auth = null;
        Http.Dispose();
        Resolve.Clear();
    }

    private sealed class Localization : ILocalizationProvider
    {
        public string Get(string value) => HackLocalizationProvider.Content.TryGetValue(value, out var text) ? text : HackLocalizationProvider.Fallback;
    }
}
