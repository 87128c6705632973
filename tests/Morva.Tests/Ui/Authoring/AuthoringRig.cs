using System.Numerics;
using Morva.Ar;
using Morva.Benchmarks.Flow;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Ui.Authoring;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Providers;

namespace Morva.Tests.Ui.Authoring;

/// <summary>
/// The app scene without the flow, headless, with the AR session's room and the sample model bundles from the
/// local backend; authoring pages are opened with sessions of the case's own, and the mouse plays the finger.
/// </summary>
internal sealed class AuthoringRig : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "morva-authoring-" + Guid.NewGuid().ToString("N"));
    private readonly string _endpoint = ContentBundleSettings.StorageEndpoint;

    public AuthoringRig(BundleBackend backend, bool waitForPlanes = true)
    {
        Directory.CreateDirectory(_data);
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = backend.Server.BaseUrl };
        ContentBundleSettings.StorageEndpoint = backend.Endpoint;
        Host = new HeadlessHost(options: new EngineOptions { DataPath = _data });
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        Parts = AppComposition.Build(Host.Scene, new AppCompositionOptions { Flow = false });
        Host.Step();
        Session = ARSession.Current!;
        if (waitForPlanes) Assert.True(Host.StepUntil(() => Session.Planes.Count > 0, 600), "no floor was detected");
    }

    /// <summary>Signs a user of the account type in, as the flow would before the hub opens.</summary>
    public UserModel SignIn(UserAccountType type = UserAccountType.basic)
    {
        var user = Newtonsoft.Json.JsonConvert.DeserializeObject<UserModel>("{\"_id\":\"author-1\",\"username\":\"ada\"}")!;
        user.AccountType = type;
        ((IUserPresenceCanSet)Parts.Installer.UserPresence).SetUser(user);
        Host.Step(2);
        return user;
    }

    public HeadlessHost Host { get; }
    public AppSceneParts Parts { get; }
    public ARSession Session { get; }
    public Camera ArCamera => Session.ArCamera!;
    public UiPool Ui => Parts.Ui!;
    public PopContentProvider PopContent => (PopContentProvider)Resolve.Find(typeof(PopContentProvider), "pop_content")!;
    public InputState InputState => Host.Input;

    public T Show<T, TSession>(string path, TSession session, out UiSessionToken token)
        where T : SessionedViewController<TSession> where TSession : FlowSession
    {
        UiSessionToken? t = null;
        var template = EngineContext.Current!.Resources.Load<T>(path) ?? throw new InvalidOperationException("no template " + path);
        var page = Ui.Do(template, session, null, ref t);
        token = t!;
        Host.Step();
        // a page swallows the gesture that opened it; here nothing opened it, so the case's first tap counts
        GestureRecognizer.Current?.ActivateTap();
        return page;
    }

    /// <summary>Waits for the bundles of the two small model categories; fails the case when one fails.</summary>
    public void WaitForBundles()
    {
        var loaders = new[] { PopContent.Get("primitives")!, PopContent.Get("creatures")! };
        // paced, so the loaders' game-time timeout does not run out before a real download ends
        Assert.True(Host.StepUntilReal(() =>
        {
            Thread.Sleep(2);
            return loaders.All(l => l.completedLoading || l.loadingFailed);
        }, TimeSpan.FromSeconds(30)), "bundles did not arrive");
        Assert.All(loaders, l => Assert.True(l.completedLoading, l.assetBundleName + " failed: " + l.loadingFailure?.LocalizedMessage));
    }

    /// <summary>A tagged box (the shape of a placed object) at a distance straight ahead of the AR camera.</summary>
    public SceneObject PlaceBox(float distance = 2f, string name = "placed box")
    {
        var o = Host.Scene.CreateObject(name);
        o.Tag = AuthoringTouch.AssetTag;
        var t = ArCamera.Transform;
        o.Transform.Position = t.Position + t.Forward * distance;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        Physics.SyncTransforms();
        return o;
    }

    /// <summary>The screen point of a world point through the AR camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = ArCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenOf(SceneObject o) => ScreenOf(o.Transform.Position);

    /// <summary>The screen point of a UI element's centre.</summary>
    public static Vector2 ScreenOf(Component ui)
    {
        var rect = (RectTransform)ui.Transform;
        return RectTransformUtility.WorldToScreenPoint(rect.TransformPoint(new Vector3(rect.Rect.Center, 0)));
    }

    public void Press(Vector2 at) { InputState.SetMousePosition(at); InputState.PressMouseButton(); Host.Step(); }
    public void MoveTo(Vector2 at) { InputState.SetMousePosition(at); Host.Step(); }
    public void Release() { InputState.ReleaseMouseButton(); Host.Step(); }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void LongPress(Vector2 at)
    {
        Press(at);
        Host.StepSeconds(0.7f);
        Release();
    }

    public void Dispose()
    {
        AppHostTeardown.Close(Host);
        ContentBundleSettings.StorageEndpoint = _endpoint;
        try { if (Directory.Exists(_data)) Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
