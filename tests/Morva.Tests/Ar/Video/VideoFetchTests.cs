/*
 * Takes a video through the local backend: upload from one device, fetch on another, then playback
 * on a panel in view of the camera. TransferRig supplies the signed-in transfer manager, and
 * LookedAtPanel builds the video object and gives its panel that manager. Assigning a record to
 * videoResource starts the work, and the tests step the rig until the panel shows the expected
 * state.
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
using Morva.Tests.Device;
using Morva.Tests.Server;
using Morva.Tests.Server.Transfer;

namespace Morva.Tests.Ar.Video;

/// <summary>Video records from the local backend: their file is fetched through the cloud transfer, then played.</summary>
[Collection("Engine")]
public sealed class VideoFetchTests : IClassFixture<LocalBackend>
{
    /// <summary>
    /// A class fixture: xUnit creates one backend and shares it between the tests of this class,
    /// while each test makes its own TransferRig.
    /// </summary>
    private readonly LocalBackend _backend;

    public VideoFetchTests(LocalBackend backend) => _backend = backend;

    private static VideoMediaComponent LookedAtPanel(TransferRig rig, out VideoBitARComponent component)
    {
        new SceneObject("ar camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var root = VideoTemplate.Build();
        root.Transform.Position = new Vector3(0, 0, 2);
        // The object stands two units ahead of the camera and is turned to face back along -z,
        // towards it, since the video plays when looked at.
        root.Transform.Rotation = EngineMath.LookRotation(-Vector3.UnitZ);
        component = root.GetComponent<VideoBitARComponent>()!;
        var panel = component.Panel!;
        // Set before the caller assigns a record, because the panel fetches missing files through
        // this manager.
        panel.AwsLoader = rig.Manager;
        return panel;
    }

    [Fact]
    public void A_video_uploaded_by_one_device_is_fetched_by_another_and_plays_when_looked_at()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        Directory.CreateDirectory(Application.DataPath);
        var file = Path.Combine(Application.DataPath, "mine.mp4");
        File.Copy(MediaFixtures.TestPattern(640, 360), file, overwrite: true);
        var scene = Media.Scene(new VideoResource(file, 0, false));
        int answers = 0;
        // Success and failure both raise the count, so the wait cannot hang on a refused upload;
        // hasUploaded then tells which it was.
        rig.Manager.uploadScene(scene, new FailableRequest(() => answers++, _ => answers++), null);
        rig.StepUntil(() => answers > 0);
        Assert.True(scene.hasUploaded);

        // the other device reads the record with this device's path in it, and has no such file
        var received = (VideoResource)Media.AsReceived(scene).Contents[0];
        // Both devices are played by one machine, so the file must go, or the path in the received
        // record would still lead to it and nothing would be fetched.
        File.Delete(file);
        Assert.Equal(file, received.localUrl);
        var panel = LookedAtPanel(rig, out var component);
        var overlays = new List<string>();
        component.videoResource = received;
        Assert.Null(panel.Video!.Url);
        // The loading text shows only for a while, so it is collected on each poll until the
        // player runs and the pause button appears.
        rig.StepUntil(() =>
        {
            if (panel.BufferShown) overlays.Add(panel.BufferText);
            return panel.Video.State == MoviePlayerState.Playing && panel.PauseButton!.SceneObject.ActiveSelf;
        });
        Assert.StartsWith("Loading\n", overlays[0]);
        Assert.True(received.HasTrustedLocalFile());
        // The fetch replaces the sender's path with one of this device's own, and the player is
        // given that new path.
        Assert.NotEqual(file, received.localUrl);
        Assert.Equal("file://" + received.localUrl, panel.Video.Url);
        Assert.False(panel.BufferShown);
    }

    [Fact]
    public void A_video_missing_from_the_store_is_unavailable_and_nothing_reaches_the_player()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        var panel = LookedAtPanel(rig, out var component);
        // The record names a store path that nothing was uploaded to and has no local file, so the
        // fetch must fail.
        component.videoResource = new VideoResource { downloadUrl = "Media/Video/never-uploaded.mp4", resource_type = VideoResource.ResourceType };
        rig.StepUntil(() => panel.BufferText == VideoMediaComponent.UnavailableText);
        Assert.Null(panel.Video!.Url);
        Assert.False(panel.videoIsReady);
    }
}
