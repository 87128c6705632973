/*
 * Checks the dialog pages by showing each one from its template with a session, then acting on it
 * through clicks, frames or a progress tracker and reading back text, colours and callback counts.
 * A test gets a ScreenRig of its own, and Show returns the page together with a token whose
 * EndSession closes the session. Callbacks count into locals, so a test can prove that something
 * happened exactly once. Waits are given in frames, at 60 to the second.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Templates;
using static Morva.Tests.Ui.Framework.ScreenRig;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests never overlap with
/// others in "Engine".
/// </summary>
[Collection("Engine")]
public class DialogTests
{
    /// <summary>
    /// Loads on each access, so a test that needs the same emblem twice has to keep it in a local.
    /// </summary>
    private static Emblem ErrorEmblem => ScreenStage.Load<Emblem>("templates/emblem_error_0");

    /// <summary>
    /// With a header, the text is header, line break, message; with a null header it is the message
    /// alone, with no empty line before it.
    /// </summary>
    [Theory]
    [InlineData("Uh oh!", "server connection lost", "Uh oh!\nserver connection lost")]
    [InlineData(null, "Check your inbox", "Check your inbox")]
    public void The_message_dialog_shows_its_header_above_the_message_and_its_emblem_until_it_ends(string? header, string message, string shown)
    {
        using var rig = new ScreenRig();
        int dismissed = 0;
        var session = new EmblemTextViewController.Session(header, message, ErrorEmblem, () => dismissed++);
        var page = Show<EmblemTextViewController, EmblemTextViewController.Session>(rig, DialogTemplates.EmblemText, session, out var token);
        Assert.Equal(shown, page.MessageText);
        // Kept in a local because the emblem is examined again after the session has ended.
        var fab = session.Fab!;
        Assert.Equal("emblem_footprint", fab.Transform.Parent!.Name);
        Click(page.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());
        Assert.Equal(1, dismissed);

        token.EndSession();
        Assert.False(fab.SceneObject.ActiveSelf); // the emblem went back to its pool
        Assert.Same(rig.Pool.Transform, fab.Transform.Parent);
        Click(page.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());
        Assert.Equal(1, dismissed); // nothing without a session
    }

    /// <summary>
    /// Shows a short and then a very long message in the same dialog, to check both the box that
    /// fits its text and the one that stops growing and scrolls.
    /// </summary>
    [Fact]
    public void A_message_box_grows_with_its_text_and_scrolls_a_text_taller_than_the_screen_allows()
    {
        using var rig = new ScreenRig();
        var page = Show<EmblemTextViewController, EmblemTextViewController.Session>(rig, DialogTemplates.EmblemText,
            new EmblemTextViewController.Session("Hold on,", "A short note.", ErrorEmblem, null), out var token);
        var content = (RectTransform)page.Transform.Find("content")!;
        var layout = (RectTransform)page.Transform.Find("content/scroller/layout")!;
        var scrollbar = page.Transform.Find("content/scroller/scrollbar")!.SceneObject;
        Assert.False(scrollbar.ActiveSelf);
        Assert.False(page.Transform.Find("content/scroller")!.SceneObject.GetComponent<ScrollView>()!.Enabled);
        // The box is exactly its text plus a fixed frame, compared to one decimal because text
        // layout gives fractional heights.
        Assert.Equal(layout.Rect.Height + DialogTemplates.MessageDialogFrame, content.Rect.Height, 1);
        Assert.True(layout.Rect.Height > 40);
        token.EndSession();

        var longText = string.Join(" ", Enumerable.Repeat("Every word of this long message needs its own room on the screen.", 40));
        page = Show<EmblemTextViewController, EmblemTextViewController.Session>(rig, DialogTemplates.EmblemText,
            new EmblemTextViewController.Session("Hold on,", longText, ErrorEmblem, null), out _);
        // The scrollbar, content and layout were looked up on the first page, so these checks rely
        // on the second Show reusing that page.
        Assert.True(scrollbar.ActiveSelf);
        // The box stops growing at 1520, which is the 1920 screen height less 400; the rest of the
        // text is reached by scrolling.
        Assert.Equal(1920f - 400f, content.Rect.Height, 1);
        Assert.Equal(0f, layout.LocalPosition.Y, 1); // the text starts at its top
    }

    /// <summary>
    /// The page hands each choice out as a Request and stays busy until Respond is called on it.
    /// The test holds the requests back in a list to keep that busy state open for as long as it
    /// needs.
    /// </summary>
    [Fact]
    public void A_choice_is_made_once_and_its_buttons_stay_off_until_the_request_is_answered()
    {
        using var rig = new ScreenRig();
        var requests = new List<(string, Request)>();
        var session = new EmblemChoiceViewController.Session("Hold on,", "Reset the scene?", ScreenStage.Load<Emblem>("templates/emblem_are_you_sure"),
            r => requests.Add(("accept", r)), r => requests.Add(("decline", r)));
        var page = Show<EmblemChoiceViewController, EmblemChoiceViewController.Session>(rig, DialogTemplates.EmblemChoice, session, out var token);
        Assert.Equal("Hold on,\nReset the scene?", page.MessageText);
        Assert.True(page.AcceptButton!.Interactable && page.DeclineButton!.Interactable);

        Click(page.AcceptButton);
        Click(page.AcceptButton);
        Click(page.DeclineButton);
        // Bypasses the button, so it proves that the page itself refuses a second choice and does
        // not merely rely on Interactable being off.
        page.OnAcceptClicked(); // even when called directly while busy
        Assert.Single(requests);
        Assert.Equal("accept", requests[0].Item1);
        Assert.False(page.AcceptButton.Interactable || page.DeclineButton.Interactable);
        Assert.True(page.IsBusy);

        // Answering the request switches both buttons back on, and the next choice arrives as a
        // second entry in the list.
        requests[0].Item2.Respond();
        Assert.True(page.AcceptButton.Interactable && page.DeclineButton.Interactable);
        Click(page.DeclineButton);
        Assert.Equal("decline", requests[1].Item1);

        token.EndSession();
        requests[1].Item2.Respond(); // answered after the page ended: nothing to switch back on
        Assert.False(page.AcceptButton.Interactable);

        // Throws accepts this exact exception type only, but does not check which argument was
        // reported.
        Assert.Throws<ArgumentNullException>(() => new EmblemChoiceViewController.Session(null, "?", null, _ => { }, null!));
    }

    /// <summary>
    /// Progress of 0.014 is 1.4 percent and prints as 2%, while 1.7 and -0.2 are clamped to 100%
    /// and 0%. The 0.4 case guards the rounding: as a float it is slightly above 0.4, so a ceiling
    /// taken at double precision would print 41%.
    /// </summary>
    [Theory]
    [InlineData(0.014f, "2%")]
    [InlineData(0.4f, "40%")]
    [InlineData(1.7f, "100%")]
    [InlineData(-0.2f, "0%")]
    public void The_progress_dialog_prints_the_progress_rounded_up_and_fills_its_bar(float progress, string text)
    {
        using var rig = new ScreenRig();
        var tracker = new LoadingTracker("Uploading Your AR POP!");
        var page = Show<EmblemTextLoadingProgressViewController, EmblemTextLoadingProgressViewController.Session>(rig, DialogTemplates.EmblemTextLoadingProgress,
            new EmblemTextLoadingProgressViewController.Session(tracker, null, Option<float>.None, Option<float>.None, () => { }, () => { }), out _);
        Assert.Equal("0%", page.ProgressText);
        // No frame is stepped before the checks, so the page has to follow the tracker from within
        // this assignment.
        tracker.Progress = progress;
        Assert.Equal(text, page.ProgressText);
        Assert.Equal(Math.Clamp(progress, 0f, 1f), page.Fill, 3);
        Assert.Equal("Uploading Your AR POP!", page.MessageText);
        Assert.False(page.DismissShown);
        Assert.Equal(rig.Stage.Palette.UploadInProgress, page.BackdropColor);
    }

    /// <summary>
    /// The tracker succeeds before the page is shown, so there is no later change to react to: the
    /// page has to read the state when its session starts.
    /// </summary>
    [Fact]
    public void A_tracker_already_done_shows_the_outcome_at_once_and_the_countdown_dismisses_once()
    {
        using var rig = new ScreenRig();
        var tracker = new LoadingTracker("Upload Complete!");
        tracker.SetSuccess("Upload Complete!");
        int successes = 0, failures = 0;
        // The first option is the countdown after a success, here one second; the second is the
        // one after a failure, here absent.
        var page = Show<EmblemTextLoadingProgressViewController, EmblemTextLoadingProgressViewController.Session>(rig, DialogTemplates.EmblemTextLoadingProgress,
            new EmblemTextLoadingProgressViewController.Session(tracker, ScreenStage.Load<Emblem>("templates/emblem_upload"),
                new Option<float>(1f), Option<float>.None, () => successes++, () => failures++), out var token);
        Assert.True(page.DismissShown);
        Assert.Equal(rig.Stage.Palette.UploadFinished, page.BackdropColor);
        Assert.True(page.TimeUntilAutoDismiss.HasVal);
        // 55 frames are about 0.92 s, just short of the one second countdown; the next 10 bring it
        // to about 1.08 s and past it.
        rig.Host.Step(55);
        Assert.Equal(0, successes);
        rig.Host.Step(10);
        Assert.Equal(1, successes);
        // The countdown has already dismissed the page, so neither a tap nor two more seconds may
        // report success again.
        Click(page.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());
        rig.Host.Step(120);
        Assert.Equal((1, 0), (successes, failures));

        token.EndSession();
        Assert.Equal(Color.Clear, page.BackdropColor);
        tracker.Progress = 0.2f; // the page no longer follows the tracker
        Assert.Equal("100%", page.ProgressText);
    }

    /// <summary>
    /// Only the success countdown is set, so a failure has to stay on screen until it is tapped.
    /// </summary>
    [Fact]
    public void A_failure_without_a_countdown_waits_for_the_tap_and_a_state_it_does_not_know_is_an_error()
    {
        using var rig = new ScreenRig();
        var tracker = new LoadingTracker("Uploading");
        int failures = 0;
        var page = Show<EmblemTextLoadingProgressViewController, EmblemTextLoadingProgressViewController.Session>(rig, DialogTemplates.EmblemTextLoadingProgress,
            new EmblemTextLoadingProgressViewController.Session(tracker, null, new Option<float>(1f), Option<float>.None, () => { }, () => failures++), out _);
        var dismiss = page.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>();
        tracker.Progress = 0.5f;
        tracker.SetFailure("server connection lost");
        Assert.True(page.DismissShown);
        Assert.Equal(rig.Stage.Palette.UploadFailed, page.BackdropColor);
        // Two seconds, twice the success countdown, to show that it is not applied to a failure.
        rig.Host.Step(120);
        Assert.Equal(0, failures);
        Click(dismiss);
        Click(dismiss);
        Assert.Equal(1, failures);
        // 7 is not a state the page handles. The session is still open after the tap, so the page
        // reacts inside the setter and its exception comes out here.
        Assert.Throws<UnhandledCaseException>(() => tracker.State = (LoadingState)7);
    }

    /// <summary>
    /// Null and an empty string both count as no header, for the choice page and the dismiss page
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(null, "Allow the camera?", "Allow the camera?")]
    [InlineData("", "Allow the camera?", "Allow the camera?")]
    [InlineData("Hold on,", "Allow the camera?", "Hold on,\nAllow the camera?")]
    public void A_plain_dialog_without_a_header_has_no_blank_first_line(string? header, string message, string shown)
    {
        using var rig = new ScreenRig();
        var choice = Show<DialogueChoiceViewController, DialogueChoiceViewController.Session>(rig, DialogTemplates.DialogueChoice,
            new DialogueChoiceViewController.Session(header, message, null, null, null), out _);
        Assert.Equal(shown, choice.MessageText);
        // The session was given no icon, so the page falls back to its default one.
        Assert.Same(choice.DefaultIcon, choice.Icon);
        var dismissPage = Show<DialogueDismissViewController, DialogueDismissViewController.Session>(rig, DialogTemplates.DialogueDismiss,
            new DialogueDismissViewController.Session(header, message, EmblemArt.Badge(EmblemArt.Symbol.Check, EmblemArt.Green), null), out _);
        Assert.Equal(shown, dismissPage.MessageText);
        // Compares references, so it also needs Badge to return the same sprite when asked twice
        // for the same symbol and colour.
        Assert.Same(EmblemArt.Badge(EmblemArt.Symbol.Check, EmblemArt.Green), dismissPage.Icon);
    }

    /// <summary>
    /// Accept is released after 5 frames, about 0.08 s, as a quick tap. The other button is held
    /// for 140 frames, about 2.3 s, long enough for a full hold. Each adds one entry, so releasing
    /// after the finished hold must not add another.
    /// </summary>
    [Fact]
    public void The_plain_choice_takes_a_quick_tap_or_a_full_hold_on_either_button()
    {
        using var rig = new ScreenRig();
        var log = new List<string>();
        var page = Show<DialogueChoiceViewController, DialogueChoiceViewController.Session>(rig, DialogTemplates.DialogueChoice,
            new DialogueChoiceViewController.Session("Hold on,", "Delete it?", null, () => log.Add("accept"), () => log.Add("dismiss")), out _);
        var accept = (RectTransform)page.AcceptButton!.Transform;
        var deny = (RectTransform)page.DenyButton!.Transform;
        Vector2 Centre(RectTransform rt) => new(rt.WorldRect.Center.X, rt.WorldRect.Center.Y);
        rig.Host.Input.SetMousePosition(Centre(accept));
        rig.Host.Input.PressMouseButton(0);
        rig.Host.Step(5);
        rig.Host.Input.ReleaseMouseButton(0);
        // One more frame lets the release be processed before the pointer moves to the other
        // button.
        rig.Host.Step();
        rig.Host.Input.SetMousePosition(Centre(deny));
        rig.Host.Input.PressMouseButton(0);
        rig.Host.Step(140);
        rig.Host.Input.ReleaseMouseButton(0);
        rig.Host.Step();
        Assert.Equal(["accept", "dismiss"], log);
    }

    [Fact]
    public void A_toast_finishes_once_on_the_first_frame_past_six_seconds()
    {
        using var rig = new ScreenRig();
        int finished = 0;
        var session = new DialogueToastViewController.Session("Saved to your gallery", () => finished++);
        var page = Show<DialogueToastViewController, DialogueToastViewController.Session>(rig, DialogTemplates.DialogueToast, session, out _);
        Assert.Equal("Saved to your gallery", page.ToastText);
        Assert.True(rig.Host.Log.Contains("toast occures!"));
        // The limit of 1000 frames, well over 16 seconds, turns a toast that never finishes into a
        // failed assertion instead of an endless loop.
        int frames = 0;
        while (finished == 0 && frames++ < 1000) rig.Host.Step();
        Assert.Equal(1, finished);
        // the first frame past the lifetime: one frame earlier it had not yet passed
        Assert.True(session.ElapsedTime > DialogueToastViewController.Lifetime);
        Assert.True(session.ElapsedTime - rig.FrameDelta <= DialogueToastViewController.Lifetime);
        // Another second of frames shows that the callback does not repeat once the toast is done.
        rig.Host.Step(60);
        Assert.Equal(1, finished);
        Assert.True(session.IsDone);
        Assert.True(rig.Host.Log.Contains("toast is done"));
    }

    [Fact]
    public void An_emblem_page_and_the_full_screen_loading_page_show_what_their_sessions_say()
    {
        using var rig = new ScreenRig();
        int dismissed = 0;
        var session = new EmblemViewController.Session(ScreenStage.Load<Emblem>("templates/emblem_success"), () => dismissed++);
        var page = Show<EmblemViewController, EmblemViewController.Session>(rig, DialogTemplates.Emblem, session, out var token);
        Assert.Equal("emblem_footprint", session.Fab!.Transform.Parent!.Name);
        Click(page.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());
        Assert.Equal(1, dismissed);
        token.EndSession();
        // Ending the session also clears its reference to the emblem, so a caller cannot go on
        // using it from there.
        Assert.Null(session.Fab);

        // With null as the first argument the page still shows its description, next to an empty
        // progress text, an unfilled progress image and the default icon.
        var loading = Show<LoadingProgressViewController, LoadingProgressViewController.Session>(rig, DialogTemplates.LoadingProgress,
            new LoadingProgressViewController.Session(null, "Getting your AR POP"), out _);
        Assert.Equal("Getting your AR POP", loading.Transform.Find("description_text")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal("", loading.Transform.Find("loading_progress_text")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(0f, loading.Transform.Find("loading_progress_image")!.SceneObject.GetComponent<Image>()!.FillAmount);
        Assert.Same(loading.DefaultIcon, loading.Transform.Find("icon_image")!.SceneObject.GetComponent<Image>()!.Sprite);
        var rect = (RectTransform)loading.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax)); // "loading" pages cover the whole screen
    }
}
