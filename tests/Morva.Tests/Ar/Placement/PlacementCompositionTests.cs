/*
 * Builds the whole app scene headlessly through AppComposition and checks that its placement
 * objects, audio bundle and one-time notice work together. App() resets the static resolver,
 * points the server settings at a dead local port, builds the scene and steps it once; tests then
 * fetch objects by type and name with Static. Because the settings are process-wide statics, their
 * old values are kept in fields and put back in Dispose. A test that restarts the app calls App()
 * twice over the same data folder.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;

namespace Morva.Tests.Ar.Placement;

/// <summary>The app's scene with no backend: the placement statics, the sound bundle and the one-time notice.</summary>
[Collection("Engine")]
public sealed class PlacementCompositionTests : IDisposable
{
    /// <summary>
    /// One folder per test instance. Both hosts of the restart test use it, which is how stored
    /// keys reach the second run.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("morva-placement-app-").FullName;
    /// <summary>
    /// The field initialisers run before the test body, so these three hold the values from before
    /// App() overwrites them.
    /// </summary>
    private readonly ServerTarget _target = AppServerSettings.Target;
    private readonly IReadOnlyDictionary<ServerTarget, string>? _urls = AppServerSettings.Urls;
    private readonly string _endpoint = ContentBundleSettings.StorageEndpoint;

    public void Dispose()
    {
        AppServerSettings.Target = _target;
        AppServerSettings.Urls = _urls;
        ContentBundleSettings.StorageEndpoint = _endpoint;
        Resolve.Clear();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// The settings have to be in place before the platform is installed and the scene built, and
    /// the resolver is emptied first so that no object of an earlier host can be found. The single
    /// step runs the first frame before a test looks anything up. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private HeadlessHost App()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        // nothing listens there: the app's own bundles load offline
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9" };
        ContentBundleSettings.StorageEndpoint = "http://127.0.0.1:9";
        var host = new HeadlessHost(options: new EngineOptions { DataPath = _data });
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        // the tests runner keeps the flow from opening its pages over the view
        AppComposition.Build(host.Scene, withTestsRunner: true);
        host.Step();
        ARSession.Current!.ManualControl = false;
        return host;
    }

    /// <summary>
    /// IsType accepts only the exact type and fails on null, so a missing registration and a wrong
    /// class both stop the test here.
    /// </summary>
    private static T Static<T>(string name) where T : class => Assert.IsType<T>(Resolve.Find(typeof(T), name));

    [Fact]
    public void A_clip_becomes_an_audio_object_with_its_panel_mounted_and_is_placed_ahead()
    {
        using var host = App();
        Static<PointNorth>("point_north");
        Static<GroundPlaneDetector>("ground_plane_detector");
        Static<SceneLoadingService>("scene_loading_service");
        var placer = Static<ArContentPlacer>("ar_content_placer");
        var audio = Static<AudioContentPlacer>("audio_content_placer");
        Assert.Same(Static<LoadAssets>("audio_asset_loader"), audio.AudioAssetLoader);

        SceneObject? made = null;
        bool finished = false;
        // 8000 * 65 samples at 8000 per second make a clip of 65 seconds. The object arrives
        // through the callback some steps later, hence the flag to wait on.
        audio.PlaceClip(AudioClip.Create("Birdsong", 8000 * 65, 1, 8000), o => { made = o; finished = true; });
        Assert.True(host.StepUntil(() => finished, 600));
        Assert.NotNull(made);
        var component = made!.GetComponent<AudioBitARComponent>()!;
        Assert.Equal("Birdsong", component.Player!.TitleText);

        var scene = new SceneModel();
        placer.PlaceObject(scene, component);
        host.Step();
        Assert.True(made.ActiveSelf);
        var record = Assert.Single(scene.Contents);
        Assert.Equal(AudioTemplate.Identifier, record.modelIdentifier);
        Assert.Same(component.audioResource, record);
        float depth = made.GetComponent<BoxCollider>()!.Size.Z;
        // The distance is measured to the object's position, so half the collider's depth is added
        // to the two metres: a depth of 0.1 would give 2.05. The last argument compares to three
        // decimals.
        Assert.Equal(2f + depth / 2, Vector3.Distance(Camera.Main!.Transform.Position, made.Transform.Position), 3);
        Assert.Single(Analytics.Current!.Events);

        // a left click on the panel's button plays, the next pauses
        var player = component.Player!;
        host.StepSeconds(0.3f);
        // The same click is made twice: pass 0 must leave the player Playing, pass 1 must bring it
        // back to Paused.
        for (int i = 0; i < 2; i++)
        {
            var button = (Engine.Ui.RectTransform)player.ActionButton!.Transform;
            var r = button.Rect;
            // The rect is in the button's local space. Its corner plus half its size gives the
            // middle whatever the pivot, which is then taken to world space and on to the screen.
            host.Input.SetMousePosition(ToScreen(button.TransformPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0))));
            host.Input.PressMouseButton();
            // Press and release get a step each, so the interface sees the button down in one
            // frame and up in a later one.
            host.Step();
            host.Input.ReleaseMouseButton();
            host.Step();
            Assert.Equal(i == 0 ? AudioContentPlayerBehaviour.State.Playing : AudioContentPlayerBehaviour.State.Paused, player.CurrentState);
        }
    }

    private static Vector2 ToScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_bundle_that_cannot_load_ends_the_audio_routine_with_none()
    {
        // Swaps the app's audio loader for one whose bundle does not load, with a timeout of one
        // second. The callback must still come, carrying null. Since made is null from the start,
        // only the finished flag tells an answer of none from no answer yet.
        using var host = App();
        var audio = Static<AudioContentPlacer>("audio_content_placer");
        var broken = new SceneObject("broken_loader").AddComponent<LoadAssets>();
        broken.assetBundleName = "media.nowhere";
        broken.downloadTimeoutSeconds = 1f;
        audio.AudioAssetLoader = broken;
        bool finished = false;
        SceneObject? made = null;
        audio.PlaceClip(AudioClip.Create("x", 800, 1, 8000), o => { made = o; finished = true; });
        Assert.True(host.StepUntil(() => finished, 60 * 70));
        Assert.Null(made);
        Assert.True(host.Log.Contains("audio object not prepared"));
    }

    /// <summary>
    /// Builds a loud object by hand instead of taking it from a pool. The name doubles as the
    /// identifier, and that is the key the test later looks up in KeyValues. The object is returned
    /// inactive, as placement is what should show it.
    /// </summary>
    private static ARComponent Informational(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<BoxCollider>();
        var notice = o.AddComponent<InformationalPlacementInstructions>();
        notice.EmblemHeader = "Careful";
        notice.EmblemMessage = "This one is loud.";
        var c = o.AddComponent<ARComponent>();
        c.identifier = name;
        o.SetActive(false);
        return c;
    }

    /// <summary>
    /// Matching on the message text keeps other emblem views in the scene out of the count.
    /// </summary>
    private static int NoticesShown(HeadlessHost host) =>
        host.Scene.FindComponents<EmblemTextViewController>(false).Count(p => p.MessageText.Contains("This one is loud."));

    [Fact]
    public void An_informational_template_shows_its_notice_on_its_first_placement_only_across_restarts()
    {
        using (var host = App())
        {
            var placer = Static<ArContentPlacer>("ar_content_placer");
            var scene = new SceneModel();
            placer.PlaceObject(scene, Informational("loud_speaker"));
            host.StepSeconds(0.5f);
            Assert.Equal(1, NoticesShown(host));
            Assert.True(KeyValues.HasKey("loud_speaker"));
            // A second object with the same identifier. The count below stays at 1, which is the
            // first notice still standing, while the scene gains its second record.
            placer.PlaceObject(scene, Informational("loud_speaker"));
            host.StepSeconds(0.5f);
            Assert.Equal(1, NoticesShown(host));
            Assert.Equal(2, scene.Contents.Count);
            // Must come before the host is disposed: the next app reads the key from the same data
            // folder, and without it the notice would be shown again.
            KeyValues.Save();
        }
        using (var again = App())
        {
            Static<ArContentPlacer>("ar_content_placer").PlaceObject(new SceneModel(), Informational("loud_speaker"));
            again.StepSeconds(0.5f);
            Assert.Equal(0, NoticesShown(again));
        }
    }
}
