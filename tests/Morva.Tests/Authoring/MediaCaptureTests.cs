/*
 * Checks the camera page's rotation rule, its swap lock and its import of gallery videos. The
 * rotation tests call CameraPhoto.ElementRotation alone, while the others show a
 * MediaViewController in a ScreenRig. The gallery test first registers a video loader that looks
 * fully loaded, then passes file paths straight to CreateVideoFromGallery and reads the lists its
 * session callbacks fill.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Media;

namespace Morva.Tests.Authoring;

[Collection("Engine")]
public class MediaCaptureTests
{
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 0f, 0, 0)]
    [InlineData(DeviceOrientation.LandscapeLeft, -90f, 90, -90)]
    [InlineData(DeviceOrientation.LandscapeRight, 90f, -90, 90)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 180f, -180, 180)]
    public void The_orientation_sets_the_photo_and_video_rotation(DeviceOrientation held, float rotation, int photo, int video)
    {
        // No case expects 12, so a result that merely kept the last rotation would fail.
        // LandscapeLeft gives -90, hence 90 for the photo and -90 for the video.
        float r = CameraPhoto.ElementRotation(held, 12f);
        Assert.Equal(rotation, r);
        Assert.Equal(photo, (int)-r);
        Assert.Equal(video, (int)r);
    }

    /// <summary>
    /// A phone lying flat gives no rotation of its own, so the second argument comes back
    /// unchanged.
    /// </summary>
    [Fact]
    public void Other_orientations_keep_the_last_rotation() =>
        Assert.Equal(-90f, CameraPhoto.ElementRotation(DeviceOrientation.FaceUp, -90f));

    [Fact]
    public void Two_swaps_within_the_lock_swap_once_and_the_gallery_shows_only_when_allowed()
    {
        using var rig = new ScreenRig();
        var page = ScreenRig.Show<MediaViewController, MediaViewController.Session>(rig, MediaViewController.TemplatePath,
            new MediaViewController.Session(new UserModel(), false, null, null, null), out _);
        ScreenRig.Click(page.SwapButton);
        // No frame is stepped between the clicks, so the second one falls within the lock and must
        // not be counted.
        ScreenRig.Click(page.SwapButton);
        Assert.Equal(1, page.SwapCount);
        Assert.False(page.GalleryButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_gallery_video_becomes_a_video_object_of_that_file_and_a_missing_file_is_a_failure()
    {
        using var rig = new ScreenRig();
        var loader = new Morva.Engine.Scenes.SceneObject("video loader").AddComponent<Morva.Server.LoadAssets>();
        var pool = new Morva.Engine.Scenes.SceneObject("video pool").AddComponent<Morva.Ar.ObjectPool>();
        pool.pooledObject = Morva.Ar.VideoTemplate.Build();
        pool.pooledObject.SetActive(false);
        // Lets the loader's start run before its pools and flags are set by hand, so that it
        // cannot undo them later.
        rig.Host.Step();
        // a bundle already loaded: its own start has run
        loader.objectPools.Clear();
        loader.objectPools.Add(pool);
        loader.loadingFailed = false;
        loader.completedLoading = true;
        Resolve.RegisterStatic(MediaViewController.VideoAssetLoaderName, loader);
        var made = new List<Morva.Engine.Scenes.SceneObject>();
        var failures = new List<string>();
        var page = ScreenRig.Show<MediaViewController, MediaViewController.Session>(rig, MediaViewController.TemplatePath,
            new MediaViewController.Session(new UserModel(), true, failures.Add, (o, request) => { made.Add(o); request.Respond(); }, null), out _);

        // The fresh Guid makes sure the file does not exist. The failure must arrive within the
        // call, as no frame is stepped before the check.
        page.CreateVideoFromGallery(Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid().ToString("N") + ".mp4"));
        Assert.Single(failures);
        Assert.False(page.IsBusy);

        var file = Path.Combine(Path.GetTempPath(), "gallery-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        // Sixteen zero bytes are enough, since only the record's path and orientation are checked,
        // not playback.
        File.WriteAllBytes(file, new byte[16]);
        try
        {
            page.CreateVideoFromGallery(file);
            // Gives up after ten frames; if nothing was made by then, the Single below fails.
            for (int i = 0; i < 10 && made.Count == 0; i++) rig.Host.Step();
            var record = Assert.IsType<Morva.Ar.Records.VideoResource>(Assert.Single(made).GetComponent<Morva.Ar.VideoBitARComponent>()!.videoResource);
            Assert.Equal(0, record.original_orientation);
            Assert.Equal(file, record.localUrl);
            Assert.False(page.IsBusy);
        }
        finally { File.Delete(file); }
    }
}
