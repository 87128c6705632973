/*
 * Tests the input rules of the sign-up and password reset pages, the picture cropper, the avatar
 * picker and the text reader. The rule tests call static methods that return a warning key, or
 * null when the input is accepted. The others open a page in a ScreenRig with a session that
 * carries the callbacks, click its buttons and check what was called back. Cropper tests start
 * from Crop, which opens the page on a generated picture, and replace its session when they need
 * callbacks of their own.
 */
using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;
using Morva.Ui.Social.Templates;

namespace Morva.Tests.Flow;

/// <summary>The rules of the way-in pages and the picture cropper's geometry.</summary>
[Collection("Engine")]
public class WayInPageTests
{
    /// <summary>
    /// Three spaces are long enough but still count as missing, so blank text is caught before the
    /// length is checked.
    /// </summary>
    [Theory]
    [InlineData("", "missing_username_warning")]
    [InlineData("   ", "missing_username_warning")]
    [InlineData("ab", "invalid_username_warning")]
    [InlineData("abc", null)]
    public void User_names_need_three_characters(string name, string? warning) =>
        Assert.Equal(warning, CreateAccountCredentialsViewController.UsernameWarningKey(name));

    /// <summary>
    /// The limits sit at museu with five letters, which passes, and at museum with six and c with
    /// one, which fail. A space, or a missing at sign, fails as well.
    /// </summary>
    [Theory]
    [InlineData("", "missing_email_warning")]
    [InlineData("ada@example.io", null)]
    [InlineData("a.b-c_d@mail.example.co", null)]
    [InlineData("ada@example.museu", null)]
    [InlineData("ada@example.c", "invalid_email_warning")]
    [InlineData("ada@example.museum", "invalid_email_warning")]
    [InlineData("ada lovelace@example.com", "invalid_email_warning")]
    [InlineData("ada.example.com", "invalid_email_warning")]
    public void Sign_up_addresses_end_in_two_to_five_letters_after_the_last_dot(string email, string? warning) =>
        Assert.Equal(warning, CreateAccountCredentialsViewController.EmailWarningKey(email));

    /// <summary>
    /// Looser than sign-up: x@y passes although it has no dot at all.
    /// </summary>
    [Theory]
    [InlineData("", "missing_email_warning")]
    [InlineData("x@y", null)]
    [InlineData("no at sign", "invalid_email_warning")]
    public void The_password_reset_takes_any_text_with_an_at_sign(string email, string? warning) =>
        Assert.Equal(warning, RegistrationForgotPasswordViewController.EmailWarningKey(email));

    /// <summary>
    /// The two fields are judged apart. A password of seven characters is too short, yet its equal
    /// confirmation gets no warning. An empty confirmation is reported as missing even when it
    /// equals an empty password, and the comparison respects case.
    /// </summary>
    [Theory]
    [InlineData("", "", "missing_password_warning", "missing_password_confirmation_warning")]
    [InlineData("1234567", "1234567", "invalid_password_warning", null)]
    [InlineData("12345678", "12345679", null, "invalid_confirmation_password_confirmation_warning")]
    [InlineData("12345678", "12345678", null, null)]
    [InlineData("Password", "password", null, "invalid_confirmation_password_confirmation_warning")]
    public void Passwords_need_eight_characters_and_an_exact_confirmation(string password, string confirmation, string? warning, string? confirmationWarning)
    {
        Assert.Equal(warning, CreateAccountCredentialsViewController.PasswordWarningKey(password));
        Assert.Equal(confirmationWarning, CreateAccountCredentialsViewController.ConfirmationWarningKey(password, confirmation));
    }

    [Fact]
    public void A_reopened_sign_up_is_validated_without_warnings_and_continue_without_the_terms_only_shows_the_terms_dialog()
    {
        using var rig = new ScreenRig();
        int continued = 0;
        // Filled with three valid entries but with the terms not yet read, as if the user had come
        // back to the page.
        var session = new CreateAccountCredentialsViewController.Session(new Morva.Server.AccountCredentials("ada", "ada@example.com", "12345678"), false,
            _ => continued++, null, null);
        var page = ScreenRig.Show<CreateAccountCredentialsViewController, CreateAccountCredentialsViewController.Session>(rig, WayInTemplates.Credentials, session, out _);
        Assert.All(page.Warnings, w => Assert.Equal("", w));
        // The button depends on the fields alone; the terms are checked only when it is clicked.
        Assert.True(page.ContinueButton!.Interactable);
        Assert.False(page.IsChecked);

        ScreenRig.Click(page.ContinueButton);
        rig.Host.Step();
        Assert.Equal(0, continued);
        // The terms reminder uses the same dialog page as service failures, so the helper of those
        // tests finds it.
        var dialog = Assert.Single(ServiceFailureDialogTests.OpenDialogs(rig.Host.Scene));
        Assert.Equal("System error! \nPlease accept our terms and conditions", dialog.MessageText);

        // Setting the text validates at once, with no step needed. One character short, the
        // confirmation no longer matches, which locks the button and fills the fourth warning.
        page.PasswordConfirmationField!.Text = "1234567";
        Assert.False(page.ContinueButton.Interactable);
        Assert.Equal("Your passwords don't match!", page.Warnings[3]);
        page.PasswordConfirmationField.Text = "12345678";
        // The box is no plain toggle, since two clicks from unchecked would then leave it
        // unchecked. After both, it is checked and the session records the terms as read.
        ScreenRig.Click(page.TosCheckButton);
        ScreenRig.Click(page.TosCheckButton);
        Assert.True(page.IsChecked && session.HasReadTos);
        ScreenRig.Click(page.ContinueButton);
        Assert.Equal(1, continued);
        // A successful continue also locks the back button.
        Assert.False(page.BackButton!.Interactable);
    }

    // ---- the cropper ----

    private static (ScreenRig Rig, CropAvatarViewController Page) Crop(int width, int height, out Texture2D picture)
    {
        // The picture is a gradient: red grows with the column and green with the row, so a
        // pixel's colour tells where it came from. The session has null callbacks, so accepting
        // must work without them.
        var rig = new ScreenRig();
        picture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) picture.SetPixel(x, y, new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), 90, 255));
        picture.Apply();
        var page = ScreenRig.Show<CropAvatarViewController, CropAvatarViewController.Session>(rig, WayInTemplates.CropAvatar,
            new CropAvatarViewController.Session(new AvatarInfoModel(picture, true), null, null, null), out _);
        return (rig, page);
    }

    /// <summary>
    /// The shorter side is scaled to 800 and the other keeps the ratio, so 800 by 400 doubles to
    /// 1600 by 800. The picture then just covers the frame, which makes 1 the smallest zoom.
    /// </summary>
    [Theory]
    [InlineData(400, 400, 800, 800, 1f)]
    [InlineData(800, 400, 1600, 800, 1f)]
    [InlineData(400, 800, 800, 1600, 1f)]
    public void The_picture_covers_the_frame_at_zoom_one_and_zooms_between_its_bounds(int w, int h, float subjectW, float subjectH, float minZoom)
    {
        var (rig, page) = Crop(w, h, out _);
        using var disposer = rig;
        var cropper = page.Cropper!;
        Assert.Equal(new Vector2(subjectW, subjectH), cropper.SubjectSize);
        Assert.Equal(minZoom, cropper.minZoom);
        Assert.Equal(1f, cropper.zoom);
        // Values outside the range are clamped, 5 to the upper bound 3 and 0.2 to the lower bound
        // 1.
        cropper.SetZoom(5f);
        Assert.Equal(3f, cropper.zoom);
        cropper.SetZoom(0.2f);
        Assert.Equal(1f, cropper.zoom);
        cropper.SetZoom(2f);
        // The new zoom is applied to the subject before its size is read; an 800 by 400 picture at
        // zoom 2 measures 3200 by 1600.
        cropper.RefreshForZoom();
        Assert.Equal(new Vector2(subjectW, subjectH) * 2f, cropper.Subject!.SizeDelta);
    }

    [Fact]
    public void A_drag_moves_the_picture_only_during_its_crop_and_never_lets_the_frame_leave_it()
    {
        var (rig, page) = Crop(800, 400, out _);
        using var disposer = rig;
        var cropper = page.Cropper!;
        var frame = cropper.CropFrame!;
        // Far beyond any allowed offset to the right and down, so BoundPosition has to pull the
        // picture back until its left and top edges meet those of the frame.
        cropper.Subject!.AnchoredPosition += new Vector2(5000, -5000);
        cropper.BoundPosition();
        var subject = cropper.Subject;
        // the picture's left edge sits on the frame's left edge; vertically it still covers the frame
        Assert.Equal(frame.AnchoredPosition.X + frame.Rect.XMin, subject.AnchoredPosition.X + subject.Rect.XMin, 2);
        Assert.Equal(frame.AnchoredPosition.Y + frame.Rect.YMax, subject.AnchoredPosition.Y + subject.Rect.YMax, 2);
        Assert.True(cropper.IsCropping);
        ScreenRig.Click(page.AcceptButton);
        Assert.False(cropper.IsCropping);
        // The overlay is the cropper's parent object, and accepting hides it.
        Assert.False(cropper.Transform.Parent!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The corners are fractions of the picture, and the result is the offset followed by the size.
    /// For 1080 by 1920 with corners 0.1, 0.2 and 0.6, 0.7, the offset is 108, 384 and the size is
    /// half of each side, 540 by 960.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 100, 50, 0, 0, 100, 50)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 200, 100, 50, 0, 100, 100)]
    [InlineData(0.1f, 0.2f, 0.6f, 0.7f, 1080, 1920, 108, 384, 540, 960)]
    public void The_cut_is_the_frame_in_the_picture_s_pixels(float u0, float v0, float u1, float v1, int w, int h, int x, int y, int cw, int ch) =>
        Assert.Equal((x, y, cw, ch), PictureCropper.CropRectangle(new Vector2(u0, v0), new Vector2(u1, v1), w, h));

    [Fact]
    public void Accepting_cuts_the_framed_square_at_mugshot_size_and_a_second_crop_shows_its_overlay_again()
    {
        var (rig, page) = Crop(800, 400, out var picture);
        using var disposer = rig;
        AvatarInfoModel? result = null;
        // The session opened by Crop has no callbacks, so it is ended and replaced by one that
        // captures the result.
        page.EndSession();
        page.StartSession(new CropAvatarViewController.Session(new AvatarInfoModel(picture, true), r => result = r, null, null));
        ScreenRig.Click(page.AcceptButton);
        Assert.NotNull(result);
        // The frame covers columns 200 to 600 of the 800. Column 360 of the 720 wide cut therefore
        // comes from 200 + 360 * 400 / 720 = 400, where red is 400 * 255 / 800, or 127. The
        // tolerance of 4 leaves room for resampling.
        var cut = result.getPicture()!;
        Assert.Equal((720, 720), (cut.Width, cut.Height));
        Assert.True(result.GetIsFromLibrary());
        // centred square of a 2:1 picture: its middle column is the picture's middle column
        Assert.InRange(cut.GetPixel32(360, 360).R - picture.GetPixel32(400, 200).R, -4, 4);

        page.EndSession();
        page.StartSession(new CropAvatarViewController.Session(new AvatarInfoModel(picture, false), r => result = r, null, null));
        // The earlier accept hid the overlay and left its cut in the preview, so a new session has
        // to show the one and clear the other.
        Assert.True(page.Cropper!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Null(page.PictureImage!.Texture);
    }

    [Fact]
    public void A_cut_that_fails_reports_failure_even_after_an_earlier_picture()
    {
        var (rig, page) = Crop(800, 400, out _);
        using var disposer = rig;
        // This first accept leaves a picture in the preview, which the second session must not
        // pass off as its own result.
        ScreenRig.Click(page.AcceptButton);
        Assert.NotNull(page.PictureImage!.Texture);
        int failed = 0;
        page.EndSession();
        // a pick that held no picture: there is nothing to cut
        page.StartSession(new CropAvatarViewController.Session(AvatarInfoModel.Empty, _ => Assert.Fail("reported success"), () => failed++, null));
        // With an empty model only the failure callback may run; the success callback fails the
        // test at once.
        ScreenRig.Click(page.AcceptButton);
        Assert.Equal(1, failed);
        Assert.Null(page.PictureImage.Texture);
    }

    /// <summary>
    /// Each segment is escaped by itself, so the slashes survive. An unescaped # would start a
    /// fragment and cut the path short, and a bare % would be read as the start of an escape.
    /// </summary>
    [Theory]
    [InlineData("/data/gallery/my photo.png", "file:///data/gallery/my%20photo.png")]
    [InlineData("/data/100%/#1.png", "file:///data/100%25/%231.png")]
    public void Picked_paths_become_file_addresses_with_every_segment_encoded(string path, string address) =>
        Assert.Equal(address, AvatarCreateViewController.FileAddress(path));

    [Fact]
    public void The_reader_shows_a_row_per_paragraph_and_an_accept_row_only_when_asked_for_an_answer()
    {
        using var rig = new ScreenRig();
        int accepted = 0;
        var page = ScreenRig.Show<ReaderViewController, ReaderViewController.Session>(rig, WayInTemplates.Reader,
            new ReaderViewController.Session("Terms", ["First paragraph.", "A second, somewhat longer paragraph of the terms."], () => accepted++, null), out var token);
        // The steps give the list time to create its cells before they are searched.
        rig.Host.Step(2);
        Assert.Equal("Terms", page.HeaderText);
        // The back button is hidden because the session has no back action.
        Assert.False(page.BackButton!.SceneObject.ActiveSelf);
        // Two paragraphs and the accept row make three; the second session below has no accept
        // action, so its single paragraph gives one row.
        Assert.Equal(3, page.ActiveSession!.ListDelegate!.Length);
        // Cells without a session are skipped, so just the row now showing the accept button is
        // matched.
        var accept = rig.Host.Scene.FindComponents<Morva.Ui.Framework.Readers.ReaderContinueCell>().Single(c => c.ActiveSession is not null);
        Assert.Equal("I Accept", accept.ActiveSession!.Message);
        ScreenRig.Click(accept.ContinueButton);
        Assert.Equal(1, accepted);
        // Ended and stepped before the reader is shown again, so that rows of the first text do
        // not linger.
        token.EndSession();
        rig.Host.Step(2);

        int back = 0;
        page = ScreenRig.Show<ReaderViewController, ReaderViewController.Session>(rig, WayInTemplates.Reader,
            new ReaderViewController.Session("Credits", ["Only one."], null, () => back++), out _);
        Assert.Equal(1, page.ActiveSession!.ListDelegate!.Length);
        ScreenRig.Click(page.BackButton);
        Assert.Equal(1, back);
    }

    [Fact]
    public void A_pick_that_is_missing_or_no_picture_is_reported_as_an_unusable_file()
    {
        using var rig = new ScreenRig();
        var failures = new List<string>();
        AvatarInfoModel? avatar = null;
        var page = ScreenRig.Show<AvatarCreateViewController, AvatarCreateViewController.Session>(rig, WayInTemplates.AvatarCreate,
            new AvatarCreateViewController.Session(a => avatar = a, failures.Add, null), out _);
        // The random name keeps parallel or repeated runs from sharing a file.
        var notAPicture = Path.Combine(Path.GetTempPath(), "morva-not-a-picture-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllText(notAPicture, "plain text");
        try
        {
            // A path that does not exist and a file that is no image both end in the failure
            // callback with the same text, and the avatar callback is not called.
            page.retreiveImage("/no/such/file.png");
            page.setImage(notAPicture);
        }
        finally
        {
            // In a finally block, so the file goes even if the page throws.
            File.Delete(notAPicture);
        }
        Assert.Equal([AvatarCreateViewController.IncompatibleFileText, AvatarCreateViewController.IncompatibleFileText], failures);
        Assert.Null(avatar);
        Assert.Contains(rig.Host.Log.Lines, l => l.Text == "File Not Found");
    }
}
