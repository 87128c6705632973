/*
 * Drives the bridge's gallery requests through a device rig and checks which handler gets the
 * answer, and how often. A pick, a cancel or a message sent by hand reaches the bridge only when
 * the host is stepped, so the tests act, step, then assert. The bridge remembers handlers between
 * calls, which is why several tests make two requests, or none, before an answer arrives.
 */
using Morva.Device;
using Morva.Platforms;

namespace Morva.Tests.Device;

/// <summary>
/// Joins the collection whose definition turns parallel running off, since each rig works on engine
/// state shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class MobileBridgeGalleryTests
{
    /// <summary>
    /// Successes and failures go into one list, failures with a prefix, so an unexpected failure
    /// breaks the equality instead of passing unseen.
    /// </summary>
    [Fact]
    public void Picked_image_reaches_the_handler_as_a_message_on_a_later_frame()
    {
        using var rig = new DeviceRig();
        var picture = rig.AddToGallery(MediaFixtures.Png);
        var got = new List<string>();
        rig.Bridge.OpenImageGallery(got.Add, f => got.Add("failed " + f));
        Assert.True(rig.Plugin.Gallery.IsOpen);
        Assert.Equal("image/*", rig.Plugin.Gallery.Filter);
        Assert.Contains(picture, rig.Plugin.Gallery.Files);

        rig.Plugin.Gallery.Choose("picture.png");
        Assert.Empty(got); // the answer travels as a message
        rig.Host.Step();
        Assert.Equal([picture], got);
        Assert.False(rig.Plugin.Gallery.IsOpen);
    }

    /// <summary>
    /// Takes the pointer's way to a pick, through the drawn button and its rectangle, where the
    /// other tests call Choose directly.
    /// </summary>
    [Fact]
    public void The_picker_draws_its_list_and_a_click_picks()
    {
        using var rig = new DeviceRig();
        rig.AddToGallery(MediaFixtures.Png);
        string? picked = null;
        rig.Bridge.OpenImageGallery(p => picked = p, _ => { });
        rig.Host.Step(2);
        // The button's object is named "Button " plus the file name, and Single throws unless
        // exactly one matches, so the picture must be listed once.
        var button = rig.Host.Scene.FindComponents<Engine.Ui.Button>().Single(b => b.SceneObject.Name == "Button picture.png");
        var rect = ((Engine.Ui.RectTransform)button.Transform).WorldRect;
        rig.Host.Input.SetMousePosition(rect.Center);
        rig.Host.Input.PressMouseButton();
        // This step puts press and release in separate frames; the steps after the release give
        // the click and then its message time to arrive.
        rig.Host.Step();
        rig.Host.Input.ReleaseMouseButton();
        rig.Host.Step(2);
        Assert.Equal(Path.Combine(rig.Gallery, "picture.png"), picked);
    }

    [Fact]
    public void Video_from_the_combined_gallery_goes_to_the_video_handler_even_after_an_image_only_request()
    {
        using var rig = new DeviceRig();
        var video = rig.AddToGallery(MediaFixtures.Landscape);
        string? image = null, videoPath = null, secondImage = null;
        rig.Bridge.OpenGallery(p => image = p, p => videoPath = p, _ => { });
        // An image-only request brings no video handler and must leave the earlier one in place,
        // so the video below still reaches the first call's handler while both image handlers stay
        // unused.
        rig.Bridge.OpenImageGallery(p => secondImage = p, _ => { });
        // the answer the plug-in gives to the first (combined) picker
        rig.Plugin.Messages.Send("MobileBridge", "OpenVideoGalleryCallback", video);
        rig.Host.Step();
        Assert.Equal(video, videoPath);
        Assert.Null(image);
        Assert.Null(secondImage);
    }

    [Fact]
    public void Two_requests_before_an_answer_answer_the_second_only_once()
    {
        using var rig = new DeviceRig();
        var first = new List<string>();
        var second = new List<string>();
        rig.Bridge.OpenImageGallery(first.Add, first.Add);
        rig.Bridge.OpenImageGallery(second.Add, second.Add);
        rig.Plugin.Messages.Send("MobileBridge", "OpenImageGalleryCallback", "/a.png");
        rig.Plugin.Messages.Send("MobileBridge", "OpenImageGalleryCallback", "/b.png");
        // The first answer uses up the success and the failure handler together: after "/a.png"
        // neither the second path nor this failure finds anyone to call, so the list keeps one
        // entry.
        rig.Plugin.Messages.Send("MobileBridge", "FailedGalleryCallback", "late");
        rig.Host.Step();
        Assert.Empty(first);
        Assert.Equal(["/a.png"], second);
    }

    [Fact]
    public void A_page_that_withdrew_its_request_gets_no_late_answer()
    {
        using var rig = new DeviceRig();
        rig.AddToGallery(MediaFixtures.Png);
        var got = new List<string>();
        var token = rig.Bridge.OpenImageGallery(got.Add, got.Add);
        token.Cancel(); // the page's session ended
        rig.Plugin.Gallery.Choose("picture.png");
        // Stepping is what gives the check its worth, as the list would be empty right after
        // Choose even with a live request.
        rig.Host.Step(2);
        Assert.Empty(got);
    }

    [Fact]
    public void Cancelled_picker_and_a_file_of_the_wrong_kind_answer_the_failure_handler()
    {
        using var rig = new DeviceRig();
        var video = rig.AddToGallery(MediaFixtures.Landscape);
        var failures = new List<string>();
        // The pick handler fails the test outright, so both outcomes have to come through the
        // failure list, in the order cancel, then wrong kind.
        rig.Bridge.OpenImageGallery(_ => Assert.Fail("no pick"), failures.Add);
        rig.Plugin.Gallery.Cancel();
        rig.Host.Step();
        rig.Bridge.OpenImageGallery(_ => Assert.Fail("no pick"), failures.Add);
        rig.Plugin.Gallery.Choose(video);
        rig.Host.Step();
        Assert.Equal(GalleryPicker.CancelledText, failures[0]);
        Assert.Contains("is not an image", failures[1]);
    }

    [Fact]
    public void A_file_dropped_on_the_window_is_the_pick_and_lands_in_the_gallery()
    {
        using var rig = new DeviceRig();
        string? picked = null;
        rig.Bridge.OpenImageGallery(p => picked = p, _ => { });
        // A dropped file of the wrong kind is reported in a toast that names it and does not end
        // the request, so the next drop can still answer it.
        rig.Host.Input.DropFiles(MediaFixtures.ToneWav); // not a picture: the picker stays open
        rig.Host.Step();
        Assert.True(rig.Plugin.Gallery.IsOpen);
        Assert.Equal("tone.wav is not an image", rig.Plugin.Toasts.Current);
        rig.Host.Input.DropFiles(MediaFixtures.Png);
        rig.Host.Step(2);
        // The path handed over is the one inside the gallery folder, not the place the file was
        // dropped from.
        Assert.Equal(Path.Combine(rig.Gallery, "picture.png"), picked);
        Assert.True(File.Exists(picked));

        // without a picker, a dropped file is only added (under a free name)
        rig.Host.Input.DropFiles(MediaFixtures.Png);
        rig.Host.StepSeconds(2.5f); // after the toast before it
        // "picture.png" is taken by the first drop, so the second copy gets the number 2 in its
        // name.
        Assert.True(File.Exists(Path.Combine(rig.Gallery, "picture (2).png")));
        Assert.Contains("Added picture (2).png to the gallery", rig.Plugin.Toasts.Shown);
    }

    /// <summary>
    /// The first message has a receiver but no request behind it, the second has no receiver at all
    /// and is logged; both still count in the history.
    /// </summary>
    [Fact]
    public void Messages_without_a_handler_or_receiver_are_dropped_quietly()
    {
        using var rig = new DeviceRig();
        rig.Plugin.Messages.Send("MobileBridge", "OpenImageGalleryCallback", "/x.png");
        rig.Plugin.Messages.Send("Nobody", "SomeCallback", "x");
        rig.Host.Step();
        Assert.True(rig.LogContains("SomeCallback to 'Nobody' has no receiver"));
        Assert.Equal(2, rig.Plugin.Messages.History.Count);
    }
}
