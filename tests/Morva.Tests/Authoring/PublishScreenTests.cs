/*
 * Covers the publish screen from its rules on names and recipients to the way each attempt ends.
 * The theories call the static GetHashtagsFromVertexDescription and FindRefusal directly. The
 * other tests open a page on a new PublishRig, act through clicks or the page's public methods,
 * and step frames so that requests and dialogs can finish. They then check the calls recorded by
 * the fakes, the rig's Outcomes, and the vertex store and profile.
 */
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Publish;

namespace Morva.Tests.Authoring;

[Collection("Engine")]
public class PublishScreenTests
{
    /// <summary>
    /// Words are split at spaces, lose one leading hash and are dropped if nothing is left; the
    /// user's name comes last. "#art  #ar #" gives art and ar, then ann, while "##x" keeps its
    /// second hash. A newline does not split a word, and a blank name gives no hashtags at all, not
    /// even the user's.
    /// </summary>
    [Theory]
    [InlineData("#art  #ar #", "ann", new[] { "art", "ar", "ann" })]
    [InlineData("##x", "ann", new[] { "#x", "ann" })]
    [InlineData("  ", "ann", new string[0])]
    [InlineData("#coffee break", "ava", new[] { "coffee", "break", "ava" })]
    [InlineData("a&b #50% 🍵\nnew", "ava", new[] { "a&b", "50%", "🍵\nnew", "ava" })]
    public void Hashtags_come_from_the_words_of_the_name_and_the_user(string name, string user, string[] expected) =>
        Assert.Equal(expected, PublishViewController.GetHashtagsFromVertexDescription(name, user));

    /// <summary>
    /// The participant count includes the sender, so 1 means no recipient, which only a public POP
    /// may have. A private POP may go out without content, and a name of mere whitespace counts as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2, "x", "scene_with_no_content")]
    [InlineData(false, 0, 2, "x", null)]
    [InlineData(false, 1, 1, "x", "pop_needs_vector")]
    [InlineData(true, 1, 1, "x", null)]
    [InlineData(false, 1, 2, " \t", "pop_needs_message")]
    [InlineData(true, 1, 1, "", "pop_needs_message")]
    public void Send_is_refused_for_the_first_unfit_reason(bool isPublic, int contents, int participants, string name, string? textKey) =>
        Assert.Equal(textKey, PublishViewController.FindRefusal(isPublic, contents, participants, name)?.TextKey);

    [Fact]
    public void The_back_arrow_sits_in_the_top_bar_level_with_the_title()
    {
        using var rig = new PublishRig();
        var page = rig.Open();
        rig.Step(2);
        // Finds an element by its path under the page and gives its rectangle in world space, so
        // elements with different parents can be compared.
        Morva.Engine.Rect Of(string path) => ((Morva.Engine.Ui.RectTransform)page.Transform.Find(path)!).WorldRect;
        var bar = Of("top_bar");
        var back = Of("back_button");
        // Allows a difference of less than one unit between the centres and half a unit at the
        // bar's edges for rounding.
        Assert.True(Math.Abs(back.Center.Y - Of("top_bar/title").Center.Y) < 1f && back.YMin >= bar.YMin - 0.5f && back.YMax <= bar.YMax + 0.5f,
            $"back arrow at {back.YMin}..{back.YMax}, bar {bar.YMin}..{bar.YMax}");
    }

    [Fact]
    public void A_public_POP_without_friends_is_created_once_even_when_send_is_tapped_twice()
    {
        using var rig = new PublishRig();
        // Keeps the first request open, so that the second click arrives during a publish.
        rig.VertexService.AnswerAtOnce = false;
        var page = rig.Open();
        ScreenRig.Click(page.SendButton);
        ScreenRig.Click(page.SendButton);
        rig.Step(5);
        var create = Assert.Single(rig.VertexService.Creates);
        // The name "#coffee break" gives the first two tags and the user's name the last.
        Assert.Equal(new[] { "coffee", "break", "ava" }, create.Vertex.HashTags);
        Assert.Equal("#coffee break", create.Vertex.Name);
        Assert.Equal("pin_red", create.Vertex.PinName);
        Assert.True(create.Vertex.IsPublic);
        // Leaving is blocked while the request is unanswered.
        Assert.False(page.BackButton!.Interactable);
        create.Request.Respond();
        rig.Step(90);
        Assert.Equal(new[] { "no thread" }, rig.Outcomes);
        // The vertex put on the map must be the same instance that was sent, not merely an equal
        // one.
        Assert.Same(create.Vertex, Assert.Single(rig.ClusterService.Added));
        Assert.Contains(create.Vertex.Id, rig.User.profile!.Vertices);
        Assert.Empty(rig.ThreadService.Creates);
    }

    [Fact]
    public void Ticked_friends_get_a_thread_whose_message_carries_the_POP()
    {
        using var rig = new PublishRig();
        var page = rig.Open("for ben");
        // The page opens as public, so one toggle makes the POP private.
        page.ToggleIsPublic();
        page.OnFriendToggled(page.ActiveSession!, Models.Id(2), true);
        ScreenRig.Click(page.SendButton);
        rig.Step(90);
        // On failure the message prints the engine's log, which tells more than a wrong count.
        Assert.True(rig.Outcomes.Count == 1, string.Join("\n", rig.Screens.Host.Log.Lines.Select(l => l.Text)));
        var (thread, message, vertex) = Assert.Single(rig.ThreadService.Creates);
        // The sender is a participant too, and the ids are expected in ordinal order.
        Assert.Equal(new[] { Models.Id(1), Models.Id(2) }.OrderBy(i => i, StringComparer.Ordinal), thread.ParticipantIds);
        Assert.Equal(vertex!.Id, message!.VertexId);
        Assert.False(vertex.IsPublic);
        // A private POP travels with its thread, so neither the vertex service nor the map may
        // receive it.
        Assert.Empty(rig.VertexService.Creates);
        Assert.Empty(rig.ClusterService.Added);
        Assert.Equal(new[] { "thread" }, rig.Outcomes);
        Assert.Contains(thread.Id, rig.User.profile!.MessageThreads);
    }

    [Fact]
    public void A_private_POP_without_a_recipient_is_refused_and_nothing_is_sent()
    {
        using var rig = new PublishRig();
        var page = rig.Open();
        page.ToggleIsPublic();
        // Starts as null so that "no callback ran" can be told apart from success, which sets
        // false.
        bool? failed = null;
        string? text = null;
        page.OnPublishClicked(new FailableRequest(() => failed = false, f => { failed = true; text = f.LocalizedMessage; }));
        rig.Step(40);
        Assert.True(rig.DismissDialog());
        Assert.True(failed);
        Assert.Equal("You must specify a recipient or make this AR POP public", text);
        Assert.Empty(rig.VertexService.Creates);
        Assert.False(page.IsBusy);
    }

    [Fact]
    public void Backing_out_or_failing_leaves_no_phantom_POP_in_the_provider()
    {
        using var rig = new PublishRig();
        var page = rig.Open();
        // Opening the page already puts its draft vertex into the store. Backing out or failing
        // has to take it out again.
        Assert.Equal(1, rig.Vertices.Count());
        ScreenRig.Click(page.BackButton);
        Assert.Equal(0, rig.Vertices.Count());
        Assert.Equal(new[] { "back" }, rig.Outcomes);

        rig.Outcomes.Clear();
        // AnswerAtOnce is still on, so the refusal comes back within the create call.
        rig.VertexService.Refuse = new RequestFailure("name too long");
        page = rig.Open();
        ScreenRig.Click(page.SendButton);
        rig.Step(30);
        var progress = rig.Screens.Ui.ActiveCanvasses.SelectMany(c => c.SceneObject.GetComponentsInChildren<Morva.Ui.Framework.Dialogs.EmblemTextLoadingProgressViewController>())
            .First(d => d.ActiveSession is not null);
        Assert.Equal("name too long", progress.MessageText);
        // Dismissing the failed progress dialog is what leads the page back: the outcome must be
        // "back" and the draft gone.
        progress.ActiveSession!.OnDismissWithFailure();
        rig.Step(40);
        Assert.Equal(new[] { "back" }, rig.Outcomes);
        Assert.Equal(0, rig.Vertices.Count());
        Assert.Empty(rig.User.profile!.Vertices);
    }

    [Fact]
    public void Without_a_fix_the_place_is_asked_for_before_anything_is_sent()
    {
        using var rig = new PublishRig(withFix: false);
        var page = rig.Open();
        ScreenRig.Click(page.SendButton);
        rig.Step(10);
        // The first send only opens the map and shows a message; nothing has been created and the
        // page is free for another try.
        Assert.True(page.IsMapActive);
        Assert.True(rig.DismissDialog());
        Assert.Empty(rig.VertexService.Creates);
        Assert.False(page.IsBusy);

        // the map starts where the location stand-in starts; moved under the pin, that place is taken
        var map = page.Map!;
        Assert.Equal(Morva.Platforms.LocationService.Current!.StartLongitude, (float)map.Longitude, 4);
        map.PanByScreen(new System.Numerics.Vector2(-50, 20));
        // The step lets the page take in the moved map before the second send.
        rig.Step();
        // Longitude is X and latitude Y. Both are cast to float because the vertex's coordinate is
        // compared exactly, as a Vector2.
        var chosen = new System.Numerics.Vector2((float)map.Longitude, (float)map.Latitude);
        ScreenRig.Click(page.SendButton);
        rig.Step(10);
        var created = Assert.Single(rig.VertexService.Creates);
        Assert.Equal(chosen, created.Vertex.Location!.getCoordinate());
    }

    [Fact]
    public void The_chosen_pin_is_the_only_full_size_cell()
    {
        using var rig = new PublishRig();
        var page = rig.Open();
        page.SelectPin(page.ActiveSession!, rig.Pins[1]);
        rig.Step(30);
        // Cells that are not bound to a pin are left out, which makes the count match the rig's
        // two pins.
        var cells = page.SceneObject.GetComponentsInChildren<PinSelectionCell>().Where(c => c.Bound is not null).ToList();
        Assert.Equal(2, cells.Count);
        // The page opened with pin_red selected, so choosing pin_blue must also take the selection
        // away from the red cell.
        Assert.Equal(new[] { "pin_blue" }, cells.Where(c => c.IsSelected).Select(c => c.Bound!.SubjectPin.Name));
        Assert.Equal(PinSelectionCell.NotSelectedScale, cells.Single(c => !c.IsSelected).TargetScale);
    }
}
