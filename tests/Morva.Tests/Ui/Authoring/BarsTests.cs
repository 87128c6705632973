/*
 * Shows each bar, and the exit question, on a ScreenRig with a session whose callbacks count or
 * record, then works the controls and compares the results. Clicks go through ScreenRig.Click,
 * while the undo button's quick click and finished hold are raised directly on their events.
 * Questions arrive as Request objects that the test answers itself, which lets it look at the bar
 * while one is still open. Where a result depends on frames, the host is stepped before the check.
 */
using Morva.Ar.Records;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Foundation;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;

namespace Morva.Tests.Ui.Authoring;

/// <summary>The hub's bars on the screen framework's scene: what each control reports, and when.</summary>
[Collection("Engine")]
public sealed class BarsTests : IDisposable
{
    /// <summary>
    /// Belongs to one test, since xUnit creates the class anew for each; Dispose releases it
    /// afterwards.
    /// </summary>
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_publish_button_appears_pulsing_once_the_scene_has_content_and_stays_when_it_empties()
    {
        // The bar is handed the same scene object that the test changes later, so adding and
        // clearing contents reaches it with no further call.
        var scene = new SceneModel();
        int published = 0;
        var bar = ScreenRig.Show<SceneAuthoringLowerViewController, SceneAuthoringLowerViewController.Session>(_rig, BarsTemplates.SceneAuthoringLower,
            new SceneAuthoringLowerViewController.Session(scene, () => published++, null), out _);
        _rig.Host.Step(10);
        Assert.False(bar.PublishShown);
        scene.Contents.Add(new ARResource());
        // A set keeps distinct colours: a button of steady colour would leave one entry after 40
        // frames, and the check below needs at least six.
        var colours = new HashSet<Color>();
        for (int i = 0; i < 40; i++)
        {
            _rig.Host.Step();
            colours.Add(bar.PublishColor);
        }
        Assert.True(bar.PublishShown);
        Assert.True(colours.Count > 5, "the publish button does not pulse");
        Assert.Contains(colours, c => c.G > c.R + 0.2f);
        ScreenRig.Click(bar.PublishButton);
        Assert.Equal(1, published);
        scene.Contents.Clear();
        // Read straight after the scene is emptied and compared ten frames later: equal colours
        // show that the pulse has stopped while the button stays visible.
        var last = bar.PublishColor;
        _rig.Host.Step(10);
        Assert.True(bar.PublishShown);
        Assert.Equal(last, bar.PublishColor);
    }

    [Fact]
    public void The_attachment_exit_is_off_while_its_question_is_open_and_only_yes_goes_back()
    {
        // Holds the latest question. The second click on exit replaces the first request, so the
        // later Respond(true) answers a new question and not the one already refused.
        Request<bool>? asked = null;
        int back = 0, undo = 0, garbage = 0;
        var bar = ScreenRig.Show<AttachmentUpperViewController, AttachmentUpperViewController.Session>(_rig, BarsTemplates.AttachmentUpper,
            new AttachmentUpperViewController.Session(r => asked = r, () => undo++, () => garbage++, () => back++), out _);
        ScreenRig.Click(bar.ExitButton);
        Assert.NotNull(asked);
        Assert.False(bar.ExitButton!.Interactable);
        asked!.Respond(false);
        Assert.True(bar.ExitButton.Interactable);
        Assert.Equal(0, back);
        ScreenRig.Click(bar.ExitButton);
        asked.Respond(true);
        Assert.Equal(1, back);
        // Raising the events directly leaves press timing out of the test: a quick click must move
        // the undo count alone, a finished hold the garbage count alone.
        bar.UndoButton!.OnQuickClick.Invoke();
        Assert.Equal((1, 0), (undo, garbage));
        bar.UndoButton.OnHoldFinished.Invoke();
        Assert.Equal((1, 1), (undo, garbage));
    }

    [Fact]
    public void Sharing_from_the_attachment_asks_once_and_shares_only_on_yes()
    {
        // A list keeps the requests in order, so the first can be refused and the second accepted,
        // and the final count shows whether anything else asked.
        var asked = new List<Request<bool>>();
        int shared = 0, attached = 0;
        var bar = ScreenRig.Show<AttachmentLowerViewController, AttachmentLowerViewController.Session>(_rig, BarsTemplates.AttachmentLower,
            new AttachmentLowerViewController.Session(() => shared++, asked.Add, () => attached++), out _);
        ScreenRig.Click(bar.ShareButton);
        Assert.Single(asked);
        // Unlike the exit button, the share button stays usable while its question is open.
        Assert.True(bar.ShareButton!.Interactable);
        asked[0].Respond(false);
        Assert.Equal(0, shared);
        ScreenRig.Click(bar.ShareButton);
        asked[1].Respond(true);
        Assert.Equal(1, shared);
        // Publishing runs its callback at once: the number of questions stays at two, both from
        // sharing.
        ScreenRig.Click(bar.PublishButton);
        Assert.Equal(1, attached);
        Assert.Equal(2, asked.Count);
    }

    [Fact]
    public void The_top_bar_reports_a_tap_on_undo_and_a_finished_hold_as_clear_and_keeps_friends_off_without_a_profile()
    {
        // The session takes its last three callbacks in the order map, garbage, undo; the tuple
        // checked below lists them as undo, garbage, map.
        int undo = 0, garbage = 0, map = 0;
        var bar = ScreenRig.Show<SceneAuthoringUpperViewController, SceneAuthoringUpperViewController.Session>(_rig, BarsTemplates.SceneAuthoringUpper,
            new SceneAuthoringUpperViewController.Session(null, null, null, () => map++, () => garbage++, () => undo++), out var token);
        bar.UndoButton!.OnQuickClick.Invoke();
        bar.UndoButton.OnHoldFinished.Invoke();
        ScreenRig.Click(bar.MapButton);
        Assert.Equal((1, 1, 1), (undo, garbage, map));
        _rig.Host.Step(3);
        Assert.False(bar.FriendsButton!.Interactable);
        Assert.False(bar.MessagesButton!.Interactable);
        Assert.False(bar.UnreadMessagesImage!.SceneObject.ActiveSelf);
        Assert.False(bar.PendingFriendActionsText!.SceneObject.ActiveSelf);
        // a page out of its session reports nothing
        token.EndSession();
        _rig.Host.Step(3);
        // The count stays at the 1 left by the tap made before the session ended.
        bar.UndoButton.OnQuickClick.Invoke();
        Assert.Equal(1, undo);
    }

    [Theory]
    [InlineData("share_button", "share")]
    [InlineData("friends_button", "friends")]
    [InlineData("messages_button", "messages")]
    [InlineData("map_button", "map")]
    [InlineData("elsewhere", "")]
    public void The_exit_question_s_yes_leads_where_the_button_named(string buttonClickedName, string expected)
    {
        // Every callback writes its own word, so a wrong route shows up as the wrong word:
        // "map_button" must end in "map". A name that matches no route leaves the variable as it
        // started and has to log the error checked below.
        string chosen = "";
        int cancelled = 0;
        var page = ScreenRig.Show<ExitAttachmentViewController, ExitAttachmentViewController.Session>(_rig, BarsTemplates.ExitAttachment,
            new ExitAttachmentViewController.Session(buttonClickedName, () => chosen = "share", () => chosen = "friends", () => chosen = "messages",
                () => chosen = "map", () => cancelled++), out _);
        ScreenRig.Click(page.YesButton);
        Assert.Equal(expected, chosen);
        if (expected == "") Assert.Contains(_rig.Host.Log.Lines, l => l.Text.Contains("EXIT ATTACHMENT CANVAS HAD AN ERROR"));
        // The page still answers No after Yes has been clicked.
        ScreenRig.Click(page.NoButton);
        Assert.Equal(1, cancelled);
    }
}
