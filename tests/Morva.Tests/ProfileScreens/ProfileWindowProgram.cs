/*
 * Starts the complete app in a desktop window against its own backend and leaves a screenshot for
 * a test to inspect. Run points the app at the backend, builds it and adds a Driver component,
 * which takes over from the first frame. The Driver signs in, then opens the page the scenario
 * names; all of this is asynchronous and has to be done before the frames run out.
 */
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Map;
using Morva.Ui.Authoring.SceneView;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.ProfileScreens;

/// <summary>
/// The whole app in a window against a seeded backend of its own, ava signed in: "sceneview" views "Morning coffee"
/// with the drawer open; "profile" shows her profile on the POPs tab. Saves the last frame (SHOT.png).
/// </summary>
internal static class ProfileWindowProgram
{
    public const string Switch = "--profile-screens";

    /// <summary>
    /// Expects the switch first, then the scenario and the screenshot path. Any scenario other than
    /// "profile" leads to the scene view.
    /// </summary>
    public static int Run(string[] args)
    {
        var scenario = args[1];
        var shot = args[2];
        // A fresh folder for each run, so no stored sign-in or setting carries over.
        var data = Path.Combine(Path.GetTempPath(), "morva-profile-window-" + Guid.NewGuid().ToString("N"));
        using var backend = new SeededBackendScope();
        // These settings are static and must be in place before BackendUrl is read during the
        // setup below.
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = backend.Url };
        try
        {
            // The run ends after 420 frames whether or not loading has finished, and the picture
            // shows whatever is there by then.
            return DesktopHost.Run(new DesktopOptions { Frames = 420, ScreenshotPath = shot, DataPath = data }, host =>
            {
                var location = host.Context.GetModule<LocationService>();
                // The position is set and the service started before the app is built, so the app
                // finds a known place from the beginning.
                location.SetPosition(AppUnderTestPosition.Longitude, AppUnderTestPosition.Latitude);
                location.Start();
                AppComposition.InstallPlatform(AppComposition.BackendUrl());
                var parts = AppComposition.Build(host.Context.Scene, new AppCompositionOptions { WithTestsRunner = true });
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                var driver = new SceneObject("scenario").AddComponent<Driver>();
                driver.Parts = parts;
                driver.Scenario = scenario;
            });
        }
        finally
        {
            // A file still in use may keep the folder from being deleted; that is swallowed so it
            // does not replace the run's result.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static class AppUnderTestPosition
    {
        public const float Longitude = 13.4050f;
        public const float Latitude = 52.5200f;
    }

    internal sealed class Driver : SceneComponent
    {
        /// <summary>
        /// Filled in by Run right after the component is added, before the first Update reads it.
        /// </summary>
        public AppSceneParts Parts = null!;
        public string Scenario = "";
        private bool _started;
        private SceneViewState? _view;
        /// <summary>
        /// Used as a flag, not a time: negative until the scene view has loaded, then 1 so the
        /// drawer button is clicked only once.
        /// </summary>
        private float _loadedAt = -1f;

        protected override void Update()
        {
            if (!_started)
            {
                // Set before the request goes out, as Update keeps running while the answer is
                // pending and would sign in again.
                _started = true;
                var systems = Parts.Installer;
                systems.SignInService.SignInWithCredentials("ava_demo", SeededBackend.Password, new FailableRequest<UserModel>(user =>
                {
                    ((IUserPresenceCanSet)systems.UserPresence).SetUser(user);
                    // Runs only after the user is set, because it reads the current profile.
                    Begin();
                }, f => Debug.LogError("sign-in failed: " + f.LocalizedMessage)));
            }
            // For the profile scenario _view stays null, so this never runs there.
            if (_view is { IsLoadingFinished: true } view && _loadedAt < 0f)
            {
                _loadedAt = 1f;
                if (view.UpperBar?.OptionsButton is { } options) Ui.Framework.ScreenRig.Click(options);
            }
        }

        private void Begin()
        {
            var systems = Parts.Installer;
            var scene = SceneObject.Scene!;
            if (Scenario == "profile")
            {
                scene.Find("profile")!.GetComponent<ProfileState>()!.StartSession(new ProfileState.Session(ProfileState.Entry.PopLibrary, ScreenPos.Right, null, null, null, null, null,
                    null, null, null, null));
                return;
            }
            var ids = new List<string>(systems.UserPresence.CurrentLocalProfile!.Vertices);
            systems.VertexContentProvider.GetManyRequest(ids, new FailableRequest<List<Option<VertexModel>>>(pops =>
            {
                // Single throws unless exactly one of the fetched POPs has this name, so the seed
                // must keep it unique.
                var coffee = pops.Where(p => p.HasVal).Select(p => p.Val).Single(p => p.Name == "Morning coffee");
                _view = scene.Find("scene_view")!.GetComponent<SceneViewState>();
                _view!.StartSession(new SceneViewState.Session(coffee, null, null));
            }, f => Debug.LogError("no POPs: " + f.LocalizedMessage)));
        }
    }
}
