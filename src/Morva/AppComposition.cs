using Morva.Ar;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;

namespace Morva;

/// <summary>
/// Sets up the app's one scene: the platform stand-ins of the chosen backend, and under the resolver host the
/// scene statics every part looks up by name: the text table ("localization"), the storage manager
/// ("aws_loader"), the live channel ("socket_service"), push ("push_messaging"), the phone bridge ("platform"),
/// the object pools ("pool"), the UI camera ("ui_camera", published by name), the audio player ("audio"), the
/// slide provider ("ui_transit"), the screen pool ("ui"), the event system ("event_system") and the palette
/// ("palette"); then the installer with every plain-object system, and every template of the screens and the
/// keyboard. Everything is made in one creation batch, so the resolver host wakes first and the installer next.
/// Adding a system is one edit here or in <see cref="CommonSystemsInstaller"/>; rigs take this composition and
/// swap stand-ins in by static name (<see cref="AppCompositionOptions.Doubles"/>).
/// </summary>
public static class AppComposition
{
    public const string ResolverHostName = "resolver";
    public const string InstallerName = "common_systems_installer";
    public const string TestsRunnerName = "Code-based tests runner";
    public const string AudioSourceTemplateName = "pooled_audio_source";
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

    /// <summary>Every template of the screens and the keyboard, in the resource tree of the running engine.</summary>
    public static void RegisterTemplates(Engine.Resources.ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ScreenTemplates.RegisterAll(resources);
        KeyboardTemplates.Register(resources);
        SocialTemplates.Register(resources);
    }

    /// <summary>
    /// Builds the whole scene in <paramref name="scene"/>. With <paramref name="withTestsRunner"/> the object the
    /// automated cases run on is made too.
    /// </summary>
    public static AppSceneParts Build(Scene scene, bool withTestsRunner = false) =>
        Build(scene, new AppCompositionOptions { WithTestsRunner = withTestsRunner });

    /// <summary>Builds the parts of the scene the options ask for, with their stand-ins.</summary>
    public static AppSceneParts Build(Scene scene, AppCompositionOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        var doubles = options.Doubles;
        var parts = new AppSceneParts();
        if (options.Services)
        {
            AssetBundleProvider.RegisterGenericLoaderTemplate();
            MediaTemplates.RegisterBuiltInBundles();
        }
        if (options.Screens) RegisterTemplates((EngineContext.Current ?? throw new InvalidOperationException("no engine is running")).Resources);
        ResolveMonoHost.PutFirstInCreationOrder(scene);
        PooledAudioSource? audioTemplate = options.Screens ? MakeAudioSourceTemplate() : null;
        SceneObject? runner = null;
        using (scene.BeginCreationBatch())
        {
            var host = scene.CreateObject(ResolverHostName);
            parts.ResolverHost = host;
            var offered = scene.CreateObject("offered_statics", host.Transform).AddComponent<OfferedStatics>();
            T? Static<T>(string name) where T : Component, new()
            {
                if (doubles is not null && doubles.Has(name))
                {
                    offered.Add(name, doubles.Make(name, null));
                    return null;
                }
                return scene.CreateObject(name, host.Transform).AddComponent<T>();
            }

            parts.Localization = Static<HackLocalizationProvider>("localization");
            if (options.Services)
            {
                parts.LoadingManagerOrNull = Static<LoadingManager>("aws_loader");
                parts.SocketServiceOrNull = Static<SocketService>("socket_service");
                parts.PushMessagingOrNull = Static<PushMessaging>("push_messaging");
                Static<MobileBridge>("platform");
                // the AR session (its room, cameras and planes) and the loaders of the app's own media
                if (doubles is not null && doubles.Has(ARSession.ObjectName)) offered.Add(ARSession.ObjectName, doubles.Make(ARSession.ObjectName, null));
                else ARSession.Create(host.Transform);
                if (doubles is null || !doubles.Has(ImageAssetLoaderName)) MediaLoader(scene, host, ImageAssetLoaderName, MediaTemplates.ImageBundleName);
                else offered.Add(ImageAssetLoaderName, doubles.Make(ImageAssetLoaderName, null));
                if (doubles is null || !doubles.Has(FloatingTextAssetLoaderName)) MediaLoader(scene, host, FloatingTextAssetLoaderName, MediaTemplates.TextBundleName);
                else offered.Add(FloatingTextAssetLoaderName, doubles.Make(FloatingTextAssetLoaderName, null));
            }
            if (options.Screens)
            {
                parts.Pool = Static<PoolManager>("pool");
                parts.Camera = Static<Camera>("ui_camera");
                // a camera is no scene component of the app: it is published by name
                if (parts.Camera is { } camera)
                {
                    camera.SceneObject.AddComponent<ExternalSceneStatic>().TargetComponent = camera;
                    // the UI draws itself over the view; this camera must not paint the 3D scene over the AR view
                    camera.ClearFlags = CameraClearFlags.Depth;
                    camera.CullingMask = Data.Config.Layers.AllUi;
                    camera.Depth = 10;
                }
                parts.Audio = Static<PooledAudioPlayer>("audio");
                if (parts.Audio is { } audio) audio.AudioSourceTemplate = audioTemplate;
                parts.Transit = Static<UiScreenspaceSlideProvider>("ui_transit");
                parts.Ui = Static<UiPool>("ui");
                parts.Events = Static<EventSystem>("event_system");
                parts.Palette = Static<PaletteProvider>("palette");
            }
            options.Extend?.Invoke(host);
            host.AddComponent<ResolveMonoHost>();
            if (options.Services)
            {
                var installer = scene.CreateObject(InstallerName).AddComponent<CommonSystemsInstaller>();
                installer.Doubles = doubles;
                installer.DrivesSystems = options.DriveSystems;
                parts.InstallerOrNull = installer;
            }
            if (options.WithTestsRunner) runner = scene.CreateObject(TestsRunnerName);
        }
        if (runner is not null) StaticRoutineHost.Define(runner.AddComponent<StaticRoutineHost>());
        parts.TestsRunner = runner;
        doubles?.ThrowIfUnused();
        return parts;
    }

    // The pooled player copies this for every sound it plays; made as a template, so it never joins the scene.
    private static PooledAudioSource MakeAudioSourceTemplate()
    {
        using (TemplateScope.Begin())
        {
            var t = new SceneObject(AudioSourceTemplateName);
            t.AddComponent<AudioSource>();
            return t.AddComponent<PooledAudioSource>();
        }
    }
}
