using Morva.Server;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva;

/// <summary>The parts of the app's scene that its composition made.</summary>
public sealed class AppSceneParts
{
    internal AppSceneParts(SceneObject resolverHost, CommonSystemsInstaller installer, LoadingManager loadingManager,
        SocketService socketService, PushMessaging pushMessaging, SceneObject? testsRunner)
    {
        ResolverHost = resolverHost;
        Installer = installer;
        LoadingManager = loadingManager;
        SocketService = socketService;
        PushMessaging = pushMessaging;
        TestsRunner = testsRunner;
    }

    /// <summary>The object of the resolver host; the scene's registered components are its children.</summary>
    public SceneObject ResolverHost { get; }

    public CommonSystemsInstaller Installer { get; }
    public LoadingManager LoadingManager { get; }
    public SocketService SocketService { get; }
    public PushMessaging PushMessaging { get; }

    /// <summary>The object named "Code-based tests runner" when the automated cases own the app; else null.</summary>
    public SceneObject? TestsRunner { get; }
}
