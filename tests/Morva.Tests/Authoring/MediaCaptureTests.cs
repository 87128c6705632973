using Morva.Data;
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
        float r = CameraPhoto.ElementRotation(held, 12f);
        Assert.Equal(rotation, r);
        Assert.Equal(photo, (int)-r);
        Assert.Equal(video, (int)r);
    }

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
        ScreenRig.Click(page.SwapButton);
        Assert.Equal(1, page.SwapCount);
        Assert.False(page.GalleryButton!.SceneObject.ActiveSelf);
    }
}
