/*
 * Takes one video through placing, upload, JSON, loading and playback against a single backend.
 * Two TransferRigs run one after the other, the first disposed before the second is made, and only
 * the JSON text, the account and what the server holds pass between them. Start sets up both in
 * the same way and returns once the pool of video objects is filled.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Tests.Device;
using Morva.Tests.Server.Transfer;
using Newtonsoft.Json;
using static Morva.Tests.Ar.Placement.PlacementRig;

namespace Morva.Tests.Ar.Video;

/// <summary>
/// A video object placed and uploaded by one app instance comes back in another in view mode from the scene's
/// JSON, through the "media.video" bundle's pool, and plays when its viewer looks at it.
/// </summary>
[Collection("Engine")]
public sealed class VideoSceneRoundTripTests : IClassFixture<BundleBackend>
{
    private readonly BundleBackend _backend;

    public VideoSceneRoundTripTests(BundleBackend backend) => _backend = backend;

    /// <summary>
    /// The built-in bundles are registered before the video loader gets its first frame, and the
    /// scene loader is given the rig's transfer manager, through which it can fetch files.
    /// </summary>
    private static (ARSession Session, ArContentPlacer Placer, SceneLoadingService Loader, LoadAssets Videos) Start(TransferRig rig)
    {
        MediaTemplates.RegisterBuiltInBundles();
        Directory.CreateDirectory(Application.DataPath);
        var (session, _, placer, loader) = Statics(rig.Http.Host.Scene);
        loader.AwsLoader = rig.Manager;
        var videos = new SceneObject("video_asset_loader").AddComponent<LoadAssets>();
        // Bundle name and pool size are set before a frame is stepped, so loading already finds
        // them.
        videos.assetBundleName = VideoTemplate.BundleName;
        videos.objectPoolSize = 2;
        // A failed load ends the wait too, so the assertion below reports it without using up the
        // 30 s.
        rig.StepUntil(() => videos.completedLoading || videos.loadingFailed, 30);
        Assert.True(videos.completedLoading, "the video bundle did not load");
        return (session, placer, loader, videos);
    }

    [Fact]
    public void A_placed_video_comes_back_in_view_mode_in_another_instance_and_plays_when_looked_at()
    {
        string json;
        (string? Token, string? User) account;
        using (var rig = new TransferRig(_backend.Server.BaseUrl))
        {
            rig.SignIn();
            var app = Start(rig);
            Directory.CreateDirectory(Application.DataPath);
            var file = Path.Combine(Application.DataPath, "authored.mp4");
            File.Copy(MediaFixtures.TestPattern(640, 360), file, overwrite: true);
            var scene = new SceneModel();
            var video = app.Videos.objectPools.Single().GetPooledObject()!.GetComponent<VideoBitARComponent>()!;
            video.videoResource = new VideoResource(file, 0, false);
            app.Placer.PlaceObject(scene, video);
            rig.Http.Host.Step(2);
            // Success and failure both raise the count, so the wait ends either way; only a
            // failure leaves a value in the variable beside it.
            int answers = 0;
            RequestFailure? failure = null;
            rig.Manager.uploadScene(scene, new FailableRequest(() => answers++, f => { failure = f; answers++; }), null);
            rig.StepUntil(() => answers > 0, 30);
            Assert.Null(failure);
            // The scene's answer alone does not show that its files are up, so the JSON is taken
            // only after each file record is marked as uploaded.
            rig.StepUntil(() => scene.Contents.OfType<FileResource>().All(r => r.isUploaded), 30);
            json = BackEnd.ToJson(scene);
            // Read while the rig is still alive; the second instance goes on with this account
            // instead of signing in.
            account = (rig.Auth.Token, rig.Auth.CurrentUserId);
            // With the source gone, the second instance cannot play it from the old path and
            // depends on the uploaded video.
            File.Delete(file);
        }

        using (var rig = new TransferRig(_backend.Server.BaseUrl))
        {
            (rig.Auth.Token, rig.Auth.CurrentUserId) = account;
            var app = Start(rig);
            var scene = JsonConvert.DeserializeObject<SceneModel>(json, BackEnd.jsonSettings)!;
            string? outcome = null;
            app.Loader.loadScene(scene, () => outcome = "success", () => outcome = "failure", null, isEditMode: false);
            rig.StepUntil(() => outcome is not null, 30);
            Assert.True(outcome == "success", string.Join("\n", rig.Http.Host.Log.Lines.Select(l => l.Text)));
            var record = Assert.IsType<VideoResource>(Assert.Single(scene.Contents));
            var panel = record.model!.GetComponent<VideoBitARComponent>()!.Panel!;

            // the viewer turns to the video
            var camera = Camera.Main!;
            // The direction from the camera to the object. Turning the camera along it puts the
            // panel in the middle of the view, which is what starts the video.
            var to = record.model.Transform.Position - camera.Transform.Position;
            camera.Transform.Rotation = EngineMath.LookRotation(Vector3.Normalize(to));
            rig.StepUntil(() => panel.Video!.State == MoviePlayerState.Playing && panel.PauseButton!.SceneObject.ActiveSelf, 30);
            // The player reads a local file that the panel accepts, although the authored one was
            // deleted.
            Assert.True(record.HasTrustedLocalFile());
            Assert.Equal("file://" + record.localUrl, panel.Video!.Url);
        }
    }
}
