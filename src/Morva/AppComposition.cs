using Morva.Ar;
using Morva.Server;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva;

/// <summary>
/// Sets up the app's scene: the platform stand-ins of the chosen backend, the resolver host with the scene
/// statics the systems look up ("localization", "aws_loader", "socket_service", "push_messaging",
/// "platform"), and the
/// installer. Everything is made in one creation batch, so the resolver host wakes first and the installer next.
/// </summary>
public static class AppComposition
{
    public const string ResolverHostName = "resolver";
    public const string InstallerName = "common_systems_installer";
    public const string TestsRunnerName = "Code-based tests runner";
    public const string ImageAssetLoaderName = "image_asset_loader";
    public const string FloatingTextAssetLoaderName = "floating_text_asset_loader";

    /// <summary>A loader of one of the app's own media bundles, as a scene static of that name.</summary>
    public static LoadAssets MediaLoader(Scene scene, SceneObject host, string name, string bundleName)
    {
        var loader = scene.CreateObject(name, host.Transform).AddComponent<LoadAssets>();
        loader.assetBundleName = bundleName;
        return loader;
    }

    /// <summary>The base URL of the server target the app is set to (<see cref="AppServerSettings"/>).</summary>
    public static string BackendUrl() => new AppServerDirectory(AppServerSettings.Urls).GetAppUrl(AppServerSettings.Target);

    /// <summary>
    /// The cloud sign-in and the cloud store of that backend, whose store takes the signed-in user's credential.
    /// </summary>
    public static void InstallPlatform(string backendBaseUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(backendBaseUrl);
        var auth = new LocalFirebaseAuth(backendBaseUrl);
        FirebaseAuth.DefaultInstance = auth;
        CloudStorage.DefaultInstance = new LocalCloudStorage(backendBaseUrl, () => (AppSession.auth ?? auth).CurrentIdToken);
    }

    /// <summary>
    /// Builds the scene in <paramref name="scene"/>. With <paramref name="withTestsRunner"/> the object the
    /// automated cases run on is made too (it also hosts the routines of plain objects).
    /// </summary>
    public static AppSceneParts Build(Scene scene, bool withTestsRunner = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AssetBundleProvider.RegisterGenericLoaderTemplate();
        MediaTemplates.RegisterBuiltInBundles();
        ResolveMonoHost.PutFirstInCreationOrder(scene);
        SceneObject host;
        CommonSystemsInstaller installer;
        LoadingManager loading;
        SocketService socket;
        PushMessaging push;
        SceneObject? runner = null;
        using (scene.BeginCreationBatch())
        {
            host = scene.CreateObject(ResolverHostName);
            scene.CreateObject("localization", host.Transform).AddComponent<HackLocalizationProvider>();
            loading = scene.CreateObject("aws_loader", host.Transform).AddComponent<LoadingManager>();
            socket = scene.CreateObject("socket_service", host.Transform).AddComponent<SocketService>();
            push = scene.CreateObject("push_messaging", host.Transform).AddComponent<PushMessaging>();
            scene.CreateObject("platform", host.Transform).AddComponent<MobileBridge>();
            ARSession.Create(host.Transform);
            MediaLoader(scene, host, ImageAssetLoaderName, MediaTemplates.ImageBundleName);
            MediaLoader(scene, host, FloatingTextAssetLoaderName, MediaTemplates.TextBundleName);
            host.AddComponent<ResolveMonoHost>();
            installer = scene.CreateObject(InstallerName).AddComponent<CommonSystemsInstaller>();
            if (withTestsRunner) runner = scene.CreateObject(TestsRunnerName);
        }
        if (runner is not null) StaticRoutineHost.Define(runner.AddComponent<StaticRoutineHost>());
        return new AppSceneParts(host, installer, loading, socket, push, runner);
    }
}
