using Morva.Ar;
using Morva.Data.Config;
using Morva.Device;
using Morva.Flow;
using Morva.Flow.Map;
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
using Morva.Ui.Social.Templates;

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
    public const string VideoAssetLoaderName = "video_asset_loader";
    public const string FloatingTextAssetLoaderName = "floating_text_asset_loader";
    public const string AudioAssetLoaderName = AudioContentPlacer.LoaderName;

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
    public const string RotationGizmoPoolName = "rotation_gizmo_pool";

    public static void RegisterTemplates(Engine.Resources.ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ScreenTemplates.RegisterAll(resources);
        KeyboardTemplates.Register(resources);
        Ui.Authoring.Templates.BarsTemplates.Register(resources);
        Ar.Behaviours.EffectTemplates.Register(resources);
        Ar.Authoring.AuthoringTemplates.Register(resources);
        SocialTemplates.Register(resources);
        WayInTemplates.Register(resources);
        Morva.Ui.Authoring.Templates.AuthoringTemplates.Register(resources);
        SpriteSheet.RegisterFolder(resources, "sprites");
        Flow.Map.MapTemplates.Register(resources);
        Ui.Social.Map.MapPageTemplates.Register(resources);
        Ui.Social.Comments.CommentTemplates.Register(resources);
        Ui.Authoring.Publish.PublishTemplates.Register(resources);
        Ui.Authoring.Media.MediaTemplates.Register(resources);
        Ui.Authoring.Sharing.SharingTemplates.Register(resources);
        Ui.Authoring.SceneView.SceneViewTemplates.Register(resources);
        Ui.Social.Profile.ProfileTemplates.Register(resources);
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
        Flow.Map.MapSessionController? map = null;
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
                // placement: the session's reset for a new scene and the lowest height for new content
                Static<PointNorth>(PointNorth.ObjectName);
                Static<ArContentPlacer>(ArContentPlacer.ObjectName);
                Static<SceneLoadingService>(SceneLoadingService.ObjectName);
                if (doubles is null || !doubles.Has(AudioContentPlacer.LoaderName)) MediaLoader(scene, host, AudioContentPlacer.LoaderName, AudioTemplate.BundleName);
                else offered.Add(AudioContentPlacer.LoaderName, doubles.Make(AudioContentPlacer.LoaderName, null));
                Static<AudioContentPlacer>(AudioContentPlacer.ObjectName);
                if (doubles is null || !doubles.Has(VideoAssetLoaderName)) MediaLoader(scene, host, VideoAssetLoaderName, VideoTemplate.BundleName);
                else offered.Add(VideoAssetLoaderName, doubles.Make(VideoAssetLoaderName, null));
                Static<GroundPlaneDetector>(GroundPlaneDetector.ObjectName);
            }
            if (options.Screens)
            {
                parts.Pool = Static<PoolManager>("pool");
                // the rotation editor's gizmos
                if (Static<ObjectPool>(RotationGizmoPoolName) is { } gizmos)
                {
                    gizmos.pooledObject = EngineContext.Current?.Resources.Load<SceneObject>(ResolveResource.TemplatesFolder + "/" + Ar.Authoring.AuthoringTemplates.GizmoName);
                    gizmos.pooledAmount = 1;
                }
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
                Static<StringsProvider>("strings");
                Static<RenderTextureProjectorProvider>("render_texture_projector_provider");
                parts.CameraManager = BuildCameras(scene, host, Static<Camera>);
                map = doubles is not null && doubles.Has(Flow.Map.MapScene.Name) ? null : Flow.Map.MapScene.Build(host.Transform);

            }
            if (options.ContentBundles && options.Services && options.Screens) BuildPopContent(scene, Static<PopContentProvider>("pop_content"));
            if (options.Flow && options.Services && options.Screens)
            {
                Static<EmblemTextFromServiceFailure>("emblem_text_from_service_failure");
                Static<TutorialScheduler>("tutorial");
                parts.Flow = BuildFlow(scene, host);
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
        // registered as a scene static while active; hidden until a map session opens it
        map?.SceneObject.SetActive(false);
        doubles?.ThrowIfUnused();
        return parts;
    }

    /// <summary>
    /// The camera switch ("ar_camera_manager") and the front camera ("front_ui_camera", published by name), whose
    /// live picture shows on a canvas of its own behind every page while the switch has it on.
    /// </summary>
    private static CameraManager? BuildCameras(Scene scene, SceneObject host, Func<string, Camera?> makeStatic)
    {
        var front = makeStatic("front_ui_camera");
        if (front is not null)
        {
            front.Enabled = false;
            front.SceneObject.AddComponent<ExternalSceneStatic>().TargetComponent = front;
        }
        var manager = scene.CreateObject("ar_camera_manager", host.Transform).AddComponent<CameraManager>();
        var rig = scene.CreateObject("front_camera_rig");
        var view = scene.CreateObject("front_camera_view", rig.Transform);
        view.Layer = Morva.Engine.Scenes.Layers.UI;
        view.AddComponent<RectTransform>();
        var canvas = view.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = front;
        canvas.SortingOrder = -1000;
        var scaler = view.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = FrameworkTemplates.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var picture = scene.CreateObject("image", view.Transform);
        picture.Layer = Morva.Engine.Scenes.Layers.UI;
        picture.AddComponent<RectTransform>().Stretch();
        var image = picture.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var controller = view.AddComponent<DeviceCameraController>();
        controller.image = image;
        controller.canvas = scaler;
        manager.frontFacingCamera = controller;
        rig.SetActive(false);
        return manager;
    }

    /// <summary>The sample model bundles the hub offers, by category: each loader downloads its bundle when the scene starts.</summary>
    public static readonly IReadOnlyList<(string Category, string Bundle)> ModelBundles =
        [("primitives", "models.primitives"), ("creatures", "models.creatures"), ("firecrackers", "models.firecrackers")];

    private static void BuildPopContent(Scene scene, PopContentProvider? catalogue)
    {
        if (catalogue is null) return;
        LoadAssets? first = null;
        foreach (var (category, bundle) in ModelBundles)
        {
            var loader = scene.CreateObject(category, catalogue.Transform).AddComponent<LoadAssets>();
            loader.assetBundleName = bundle;
            first ??= loader;
        }
        // the text palette: the app's own floating-text styles (the model palette lists only "models" bundles)
        var texts = scene.CreateObject(TextCategory, catalogue.Transform).AddComponent<LoadAssets>();
        texts.assetBundleName = MediaTemplates.TextBundleName;
        catalogue.SetDefaultLoaders(first, texts);
    }

    /// <summary>The category the hub's text option opens its palette on.</summary>
    public const string TextCategory = "texts";

    /// <summary>The flow's root under the resolver host: registration (holding the sign-up), the hub, scene view, map and profile.</summary>
    private static FlowEntry BuildFlow(Scene scene, SceneObject host)
    {
        var root = scene.CreateObject("flow_entry", host.Transform);
        var registration = scene.CreateObject("registration", root.Transform);
        registration.AddComponent<RegistrationState>();
        scene.CreateObject("create_account", registration.Transform).AddComponent<CreateAccountState>();
        scene.CreateObject("scene_authoring", root.Transform).AddComponent<SceneAuthoringState>();
        scene.CreateObject("scene_view", root.Transform).AddComponent<SceneViewState>();
        scene.CreateObject("map", root.Transform).AddComponent<MapState>();
        scene.CreateObject("profile", root.Transform).AddComponent<ProfileState>();
        scene.CreateObject("sharing_pages", host.Transform).AddComponent<SceneSharingPages>();
        return root.AddComponent<FlowEntry>();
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
