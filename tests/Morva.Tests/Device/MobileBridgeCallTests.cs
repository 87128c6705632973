/*
 * Drives MobileBridge and the desktop plug-in behind it through the calls the app makes: video and
 * audio conversion, image copies, sharing, toasts, saving, permissions and contact invitations.
 * Long work answers later with a message addressed to an object name and a method name, so tests
 * put a Receiver on an object of that name and step the host until the answer is in its list.
 * Media comes from MediaFixtures, and results are probed again rather than taken on trust. The rig
 * must be built before anything is registered in Resolve, because its constructor clears it.
 */
using System.Numerics;
using Morva.Device;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Device;

[Collection("Engine")]
public sealed class MobileBridgeCallTests
{
    /// <summary>Receives the plug-in's answers addressed to its object, as an app component would.</summary>
    private sealed class Receiver : SceneComponent
    {
        /// <summary>
        /// Answers in order of arrival, each with its method name, so that tests can check the
        /// order across several callbacks.
        /// </summary>
        public readonly List<(string Method, string Text)> Got = new();

        /// <summary>
        /// Only the methods named here are collected; messages for other names do not reach Got.
        /// </summary>
        public void Listen(params string[] methods)
        {
            foreach (var m in methods)
                Morva.Platforms.PluginRuntime.Current.Messages.Register(SceneObject, m, t => Got.Add((m, t)));
        }
    }

    /// <summary>
    /// The name must equal the object name passed to the bridge call, since that is how an answer
    /// finds its receiver.
    /// </summary>
    private static Receiver NewReceiver(string name, params string[] methods)
    {
        var r = new SceneObject(name).AddComponent<Receiver>();
        r.Listen(methods);
        return r;
    }

    [Fact]
    public void Video_facts_come_from_the_file()
    {
        using var rig = new DeviceRig();
        Assert.Equal(new Vector2(320, 180), rig.Bridge.GetVideoDimentions(MediaFixtures.Landscape));
        // The length is in milliseconds; the range leaves room for a 1 s clip that does not end
        // exactly on 1000.
        Assert.InRange(rig.Bridge.GetVideoLength(MediaFixtures.Landscape), 950, 1100);
        Assert.Equal(0, rig.Bridge.GetVideoRotation(MediaFixtures.Landscape));
        // The turn is read from the display matrix that MediaFixtures writes into the file, not
        // from the picture's shape.
        Assert.Equal(90, rig.Bridge.GetVideoRotation(MediaFixtures.PhonePortrait));
        Assert.Throws<JavaException>(() => rig.Bridge.GetVideoRotation(Path.Combine(rig.Folder, "missing.mp4")));
    }

    /// <summary>
    /// The scale is the smaller of box width / 320 and box height / 180, and at most 1. For 200 x
    /// 400 that is 0.625, and 180 * 0.625 = 112.5 becomes the even 112; for 640 x 90 it is 0.5,
    /// giving 160 x 90.
    /// </summary>
    [Theory]
    [InlineData(200, 400, 200, 112)] // a tall box: the width limits (not a swapped 400 x 200 box)
    [InlineData(640, 90, 160, 90)]
    [InlineData(1000, 1000, 320, 180)] // never scaled up
    public void Scaled_video_fits_the_box_with_progress_then_the_path(int boxW, int boxH, int w, int h)
    {
        using var rig = new DeviceRig();
        var receiver = NewReceiver("video_component", "updateTranscodingCompletion", "transcodingComplete");
        rig.Bridge.ScaleVideo(MediaFixtures.Landscape, boxW, boxH, 30000, "video_component", "updateTranscodingCompletion", "transcodingComplete");
        // ScaleVideo returns before any answer is delivered; messages arrive while the host steps.
        Assert.Empty(receiver.Got);
        Assert.True(rig.StepUntil(() => receiver.Got.Any(g => g.Method == "transcodingComplete")));
        // The path must be the last message, so no progress may follow it.
        var done = receiver.Got.Last();
        Assert.Equal("transcodingComplete", done.Method);
        var info = MediaFixtures.Probe(done.Text);
        Assert.Equal((w, h), (info.Width, info.Height));
        Assert.True(info.HasAudio);
        var progress = receiver.Got.Where(g => g.Method == "updateTranscodingCompletion").Select(g => float.Parse(g.Text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(progress);
        Assert.Equal(1f, progress[^1]);
        // Comparing the list with its sorted copy proves that progress never goes backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Fact]
    public void Scaling_keeps_a_phone_video_turned_and_cuts_to_the_length()
    {
        using var rig = new DeviceRig();
        var receiver = NewReceiver("video_component", "transcodingComplete");
        // Nobody listens for "progress" here, so the first message in Got is the final one. The
        // fourth number is the longest length in milliseconds, half of this 1 s clip.
        rig.Bridge.ScaleVideo(MediaFixtures.PhonePortrait, 160, 90, 500, "video_component", "progress", "transcodingComplete");
        Assert.True(rig.StepUntil(() => receiver.Got.Count > 0));
        var info = MediaFixtures.Probe(receiver.Got[0].Text);
        // The box applies to the stored 320 x 180 frame and the turn is kept as a rotation of 90.
        // Fitting the upright 180 x 320 view into the box would have given a width of only about
        // 50.
        Assert.Equal((160, 90, 90), (info.Width, info.Height, info.Rotation));
        Assert.InRange(info.DurationMs, 400, 650);
    }

    [Fact]
    public void Paths_reach_ffmpeg_whole_whatever_they_hold()
    {
        using var rig = new DeviceRig();
        // Quotes, semicolons, a variable and something like an ffmpeg option would break the call
        // if the path went through a shell or were split at spaces. The double quotes need a file
        // system that allows them, which Windows does not.
        var odd = rig.AddToGallery(MediaFixtures.Landscape, "it's \"my\" video; rm -rf $HOME -i x.mp4");
        var receiver = NewReceiver("video_component", "transcodingComplete");
        Assert.Equal(new Vector2(320, 180), rig.Bridge.GetVideoDimentions(odd));
        rig.Bridge.ScaleVideo(odd, 160, 90, 30000, "video_component", "progress", "transcodingComplete");
        Assert.True(rig.StepUntil(() => receiver.Got.Count > 0));
        // A failure arrives through the same method as a path, so the text has to be checked
        // before it is used as a file.
        Assert.DoesNotContain(MorvaAndroidPlugin.ConversionErrorText, receiver.Got[0].Text);
        Assert.Equal(new Vector2(160, 90), rig.Bridge.GetVideoDimentions(receiver.Got[0].Text));
    }

    [Fact]
    public void A_video_that_cannot_be_converted_answers_with_the_error_text()
    {
        using var rig = new DeviceRig();
        var receiver = NewReceiver("video_component", "transcodingComplete");
        var broken = Path.Combine(rig.Folder, "broken.mp4");
        File.WriteAllText(broken, "not a video");
        rig.Bridge.ScaleVideo(broken, 720, 360, 30000, "video_component", "progress", "transcodingComplete");
        Assert.True(rig.StepUntil(() => receiver.Got.Count > 0));
        // Failure throws nothing and has no callback of its own: the completion method gets the
        // error text in place of a path, so callers must look for it.
        Assert.Contains(MorvaAndroidPlugin.ConversionErrorText, receiver.Got[0].Text);
    }

    [Fact]
    public void Retrieved_image_is_a_scaled_copy_answered_to_the_named_object()
    {
        using var rig = new DeviceRig();
        var receiver = NewReceiver("avatar_capture", "setImage");
        rig.Bridge.RetrieveImage("avatar_capture", "setImage", MediaFixtures.Png, "(copy)picture.png", 100, 100);
        Assert.True(rig.StepUntil(() => receiver.Got.Count > 0));
        var copy = Texture2D.LoadFromFile(receiver.Got[0].Text)!;
        // The 400 x 200 picture is scaled by 100 / 400, which keeps its shape and gives 100 x 50.
        Assert.Equal((100, 50), (copy.Width, copy.Height));
        Assert.Equal(rig.Plugin.Settings.WorkFolder, Path.GetDirectoryName(receiver.Got[0].Text));

        // the copy's name never leads out of the work folder
        rig.Bridge.RetrieveImage("avatar_capture", "setImage", MediaFixtures.Png, "../../outside.jpg", 1080, 80);
        Assert.True(rig.StepUntil(() => receiver.Got.Count > 1));
        Assert.Equal(Path.Combine(rig.Plugin.Settings.WorkFolder, "outside.jpg"), receiver.Got[1].Text);
        var full = Texture2D.LoadFromFile(receiver.Got[1].Text)!; // smaller than the limit: not scaled up
        // The height stays at 200 although the last argument was 80, so that argument does not
        // limit the size.
        Assert.Equal((400, 200), (full.Width, full.Height));
    }

    [Fact]
    public void Audio_is_picked_and_converted_with_progress()
    {
        using var rig = new DeviceRig();
        var receiver = NewReceiver("audio_screen", "picked", "progress", "done");
        rig.Bridge.RetrieveAudio("audio_screen", "picked");
        // Choose plays the user's pick; the answer is delivered on the next step.
        rig.Plugin.Gallery.Choose(MediaFixtures.ToneWav);
        rig.Host.Step();
        var picked = Assert.Single(receiver.Got);
        Assert.Equal("picked", picked.Method);

        // The length is in seconds here, unlike the milliseconds of ScaleVideo: 1f cuts the 2 s
        // tone to about 1000 ms.
        rig.Bridge.ScaleAudio(picked.Text, 1f, "audio_screen", "progress", "done");
        Assert.True(rig.StepUntil(() => receiver.Got.Any(g => g.Method == "done")));
        var info = MediaFixtures.Probe(receiver.Got.Last().Text);
        Assert.True(info.HasAudio);
        Assert.False(info.HasVideo);
        Assert.InRange(info.DurationMs, 900, 1150);
    }

    [Fact]
    public void Share_places_the_file_and_caption_in_the_share_out_folder_and_names_it_in_a_toast()
    {
        using var rig = new DeviceRig();
        rig.Bridge.Share("video/*", MediaFixtures.Landscape, "look at \"this\"; rm -rf /", "");
        var share = Assert.Single(rig.Plugin.Shares);
        Assert.Equal(rig.Plugin.Settings.ShareOutFolder, Path.GetDirectoryName(share.SharedFile));
        Assert.Equal(File.ReadAllBytes(MediaFixtures.Landscape), File.ReadAllBytes(share.SharedFile));
        // The caption is stored exactly as given, with its quotes and shell characters unchanged.
        Assert.Equal("look at \"this\"; rm -rf /", File.ReadAllText(share.TextFile));
        rig.Host.Step();
        Assert.Equal("Shared to ShareOut/" + Path.GetFileName(share.SharedFile), rig.Plugin.Toasts.Current);

        // A missing file is passed over without an exception, and the count of shares stays at
        // one.
        rig.Bridge.Share("image/png", Path.Combine(rig.Folder, "gone.png"), "", "");
        Assert.Single(rig.Plugin.Shares);
    }

    [Fact]
    public void Toasts_show_in_the_window_one_after_the_other()
    {
        using var rig = new DeviceRig();
        rig.Bridge.MakeToast("first <b>message</b>");
        rig.Bridge.MakeLongToast("second");
        rig.Host.Step();
        var overlay = rig.Host.Scene.FindComponent<ToastOverlay>()!;
        Assert.Equal("first <b>message</b>", overlay.Showing);
        // Toasts queue instead of replacing each other: the short one is gone within 2.1 s, and
        // only then does the long one show, to end within 3.6 s more.
        rig.Host.StepSeconds(2.1f);
        Assert.Equal("second", overlay.Showing);
        rig.Host.StepSeconds(3.6f);
        Assert.Null(overlay.Showing);
        Assert.True(rig.LogContains("DOES ANDROID BRIDGE EXIST?!!!!False"));
    }

    [Fact]
    public void Saved_media_lands_in_the_gallery_and_never_outside_it()
    {
        using var rig = new DeviceRig();
        byte[] data = [0, 1, 127, 128, 255];
        rig.Bridge.SaveMediaFile("photo.png", data, "image/png");
        // The folder parts are dropped and, as the name has no extension, the MIME type supplies
        // .png.
        rig.Bridge.SaveMediaFile("../../escape", data, "image/png");
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(rig.Gallery, "photo.png")));
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(rig.Gallery, "escape.png")));
        Assert.False(File.Exists(Path.Combine(rig.Folder, "escape.png")));
        // Saving under a taken name must not overwrite the first picture; the new file gets a
        // number, beginning with (2).
        rig.Bridge.SaveMediaFile("photo.png", data, "image/png");
        Assert.True(File.Exists(Path.Combine(rig.Gallery, "photo (2).png")));
    }

    [Fact]
    public void Keyboard_size_is_the_screen_the_keyboard_covers()
    {
        using var rig = new DeviceRig();
        Assert.Equal(0f, rig.Bridge.GetKeyboardSize());
        rig.Plugin.Keyboard.SimulatedHeight = 384;
        rig.Host.Step();
        // The size is given in pixels, here 384 of the rig's 960, not as a share of the screen.
        Assert.Equal(384f, rig.Bridge.GetKeyboardSize());
    }

    [Fact]
    public void Plug_in_calls_by_name_check_the_method_and_its_arguments()
    {
        using var rig = new DeviceRig();
        using var plugin = new JavaClass(MorvaAndroidPlugin.ClassName);
        Assert.Throws<JavaException>(() => plugin.CallStatic("openGalery", "image/*"));
        Assert.Throws<JavaException>(() => plugin.CallStatic("scaleVideo", "a.mp4", 720, 360, 30000, "o", "p", "c")); // int, not long
        Assert.Throws<JavaException>(() => new JavaClass("velnarix.morvaandroidplugin.Missing"));
        // A correct name and argument go through, so the failures above come from the checks and
        // not from the class as a whole.
        Assert.True(plugin.CallStatic<bool>("hasPermission", PermissionTable.Camera));
    }

    [Fact]
    public void Time_and_app_settings()
    {
        using var rig = new DeviceRig();
        // The five seconds either way allow for the time that passes between the two clock
        // readings.
        Assert.InRange(rig.Bridge.GetLocalTime(), DateTime.Now.AddSeconds(-5), DateTime.Now.AddSeconds(5));
        Assert.Equal(DateTimeKind.Utc, rig.Bridge.GetUTFTime().Kind);
        Assert.False(rig.Bridge.SupportsInviteContacts);
        rig.Bridge.OpenAppSettings();
        Assert.Contains(PermissionTable.SettingVariable, rig.Plugin.Toasts.Current);
    }

    /// <summary>
    /// Stands in for the server: it records each invitation, even one it then refuses, and responds
    /// before InviteContact returns.
    /// </summary>
    private sealed class FakeProfileService : IProfileService
    {
        public readonly List<(string First, string Last, string Address)> Invites = new();
        public bool Fail;

        /// <summary>
        /// Throws so that a test fails if the contact code ever reaches for the picture upload.
        /// </summary>
        public void UpdateMugshot(Texture2D texture, FailableRequest request) => throw new NotSupportedException();

        public void InviteContact(string firstName, string lastName, string emailAddress, FailableRequest request)
        {
            Invites.Add((firstName, lastName, emailAddress));
            if (Fail) request.Respond(new RequestFailure("no"));
            else request.Respond();
        }
    }

    /// <summary>
    /// The first word is the first name, the e-mail address or number ends the name, and what lies
    /// between, trimmed, is the last name, which may be several words. Anything after the address
    /// is dropped, such as +44 1234 in the second case.
    /// </summary>
    [Theory]
    [InlineData("Ada Lovelace ada@example.org", "Ada", "Lovelace", "ada@example.org")]
    [InlineData("Ada Lovelace ada@example.org +44 1234", "Ada", "Lovelace", "ada@example.org")]
    [InlineData("Ada  de la Tour  ada@example.org", "Ada", "de la Tour", "ada@example.org")]
    [InlineData("Ada Lovelace 0044-1234", "Ada", "Lovelace", "0044-1234")]
    public void Contact_answer_invites_the_contact(string text, string first, string last, string address)
    {
        using var rig = new DeviceRig();
        var profiles = new FakeProfileService();
        Resolve.RegisterStatic("profile_service", profiles);
        // Sends the answer by object name, as the plug-in would, so the test also covers the
        // bridge's registration under "MobileBridge"; it is delivered on the next step.
        rig.Plugin.Messages.Send("MobileBridge", "OpenContactsCallback", text);
        rig.Host.Step();
        Assert.Equal([(first, last, address)], profiles.Invites);
        Assert.Equal(MobileBridge.InviteSentText, rig.Plugin.Toasts.Current);
        // A contact's personal details must not end up in the log.
        Assert.False(rig.LogContains(address));
        Assert.False(rig.LogContains(last));
    }

    /// <summary>
    /// An address straight after the first name leaves no last name, so the final case is refused
    /// even though a word follows the address.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Ada")]
    [InlineData("Ada ada@example.org")]
    [InlineData("Ada ada@example.org Lovelace")]
    public void Contact_answer_without_name_and_address_is_refused_with_a_toast(string text)
    {
        using var rig = new DeviceRig();
        var profiles = new FakeProfileService();
        Resolve.RegisterStatic("profile_service", profiles);
        // Calling the callback directly skips the message queue, so no step is needed before the
        // checks.
        rig.Bridge.OpenContactsCallback(text);
        Assert.Empty(profiles.Invites);
        Assert.Equal(MobileBridge.ContactUnreadableText, rig.Plugin.Toasts.Current);
    }

    [Fact]
    public void Failed_invitation_says_so()
    {
        using var rig = new DeviceRig();
        Resolve.RegisterStatic("profile_service", new FakeProfileService { Fail = true });
        rig.Bridge.OpenContactsCallback("Ada Lovelace ada@example.org");
        // The contact was readable and the service said no, which must give a different text from
        // that of an unreadable contact.
        Assert.Equal(MobileBridge.InviteFailedText, rig.Plugin.Toasts.Current);
    }
}
