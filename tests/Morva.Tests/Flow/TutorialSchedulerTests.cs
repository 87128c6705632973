/*
 * Checks how the TutorialScheduler remembers which tutorials a user has seen, how it answers
 * requests and how it shows one tutorial. Build wires a scheduler to a fake user presence and an
 * emptied KeyValues store, and the tests then switch users or call the scheduler and read the
 * store, the scene and the log. Do and its relatives return tokens without showing anything, while
 * HandleTutorial does open a page. Stored state lives in static KeyValues, so a test depends on
 * Build having cleared it first.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Flow;
using Morva.Foundation;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Tests.Flow;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps another test of the
/// collection from wiping or filling the static key store midway.
/// </summary>
[Collection("Engine")]
public class TutorialSchedulerTests
{
    /// <summary>
    /// Passing null leaves the presence without a user, so that a test can set its own.
    /// </summary>
    private static (ScreenRig Rig, TutorialScheduler Tutorial, FakePresence Presence) Build(string? user = "Ada Lovelace")
    {
        var presence = new FakePresence();
        if (user is not null) presence.SetUser(FakePresence.User("u1", user));
        var rig = new ScreenRig();
        // Has to come before the scheduler is added, because a new scheduler takes its
        // show-tutorials answer from the store and would pick up one left by an earlier test.
        KeyValues.DeleteAll();
        // a plain system, registered as the installer would
        Resolve.RegisterStatic("user_presence", presence);
        var scheduler = new SceneObject("tutorial", rig.Root.Transform).AddComponent<TutorialScheduler>();
        rig.Host.Step();
        return (rig, scheduler, presence);
    }

    /// <summary>
    /// Only the code, the dismissal action and the prerequisites vary; without prerequisites the
    /// array is empty, which counts as met.
    /// </summary>
    private static Tutorial Bubble(TutorialCode code, Action? onDismissed = null, params TutorialCode[] prerequisites) =>
        new(code, prerequisites, null, false, null, Tutorial.XThird.Center, Tutorial.YThird.Center, onDismissed);

    /// <summary>
    /// The key joins the code in snake case and the user's name. A trailing digit becomes a part of
    /// its own, so ContentSelection0 gives content_selection_0, and a user whose name is null is
    /// written as NULL.
    /// </summary>
    [Theory]
    [InlineData(TutorialCode.MapVertexInfo, "Ada", "has_seen_tutorial_map_vertex_info_as_user_Ada")]
    [InlineData(TutorialCode.ContentSelection0, "Ada", "has_seen_tutorial_content_selection_0_as_user_Ada")]
    [InlineData(TutorialCode.ProfilePops, null, "has_seen_tutorial_profile_pops_as_user_NULL")]
    public void The_seen_key_names_the_code_in_snake_case_and_the_user(TutorialCode code, string? user, string key)
    {
        var (rig, tutorial, presence) = Build(null);
        using var _ = rig;
        presence.SetUser(FakePresence.User("u1", user));
        Assert.Equal(key, tutorial.SeenKey(code));
    }

    [Fact]
    public void Seen_and_unseen_are_stored_per_user_and_gate_the_prerequisites()
    {
        var (rig, tutorial, presence) = Build();
        using var _ = rig;
        // EditObjectProperties may show only after EditObjectPinch has been seen, so the check
        // turns from false to true once the pinch tutorial is marked.
        var needsPins = Bubble(TutorialCode.EditObjectProperties, null, TutorialCode.EditObjectPinch);
        Assert.False(tutorial.ArePrerequisitesMet(needsPins));
        tutorial.MarkTutorialAsSeen(TutorialCode.EditObjectPinch);
        Assert.Equal(1, KeyValues.GetInt(tutorial.SeenKey(TutorialCode.EditObjectPinch)));
        Assert.True(tutorial.ArePrerequisitesMet(needsPins));
        Assert.True(tutorial.ArePrerequisitesMet(Bubble(TutorialCode.ProfilePops)));

        // The name is part of the key, so Grace starts with nothing seen although Ada's entry is
        // still stored.
        presence.SetUser(FakePresence.User("u2", "Grace"));
        Assert.False(tutorial.HasSeenTutorial(TutorialCode.EditObjectPinch));

        presence.SetUser(FakePresence.User("u1", "Ada Lovelace"));
        tutorial.MarkTutorialUnseen(TutorialCode.EditObjectPinch);
        // Marking as unseen writes -1 and does not delete the key, so a reader must compare the
        // value and not merely ask whether the key exists.
        Assert.Equal(-1, KeyValues.GetInt(tutorial.SeenKey(TutorialCode.EditObjectPinch)));
        Assert.False(tutorial.HasSeenTutorial(TutorialCode.EditObjectPinch));
    }

    [Fact]
    public void Requests_answer_inert_tokens_and_neither_show_nor_store_anything()
    {
        var (rig, tutorial, _) = Build();
        using var __ = rig;
        var tokens = new[]
        {
            tutorial.Do(Bubble(TutorialCode.MapVertexInfo)),
            tutorial.DoImmediately(Bubble(TutorialCode.ProfileFriends)),
            tutorial.DoFirstUnseen([Bubble(TutorialCode.ProfileThreads)]),
            tutorial.DoFirstUnseenImmediately([Bubble(TutorialCode.ProfileThreads)]),
        };
        tutorial.DoImmediatelyIfPrerequisitesCurrentlyMet(Bubble(TutorialCode.Media0));
        foreach (var t in tokens)
        {
            Assert.False(t.IsArmed);
            // Cancelling a token that was never armed must do nothing and must not throw, as
            // callers may cancel without checking.
            t.Cancel();
        }
        // Several frames pass so that a request wrongly queued would have time to show.
        rig.Host.Step(3);
        Assert.Equal(0, tutorial.QueuedCount);
        Assert.Equal(0, tutorial.CurrentActiveTutorials);
        Assert.DoesNotContain(rig.Host.Scene.FindComponents<TutorialDisplayViewController>(true), p => p.ActiveSession is not null);
        Assert.False(KeyValues.HasKey(tutorial.SeenKey(TutorialCode.MapVertexInfo)));
    }

    [Fact]
    public void The_show_tutorials_answer_is_written_unsaved_and_read_back_by_the_next_scheduler()
    {
        var (rig, tutorial, _) = Build();
        using var _r = rig;
        // Asserting that the disjunction is false proves that both flags start out false on an
        // empty store.
        Assert.False(tutorial.ShowTutorials || tutorial.HasAskedUserForShowTutorials);
        // The second argument goes to the store and the log as false, yet this scheduler's own
        // HasAskedUserForShowTutorials turns true. The two differ until another scheduler reads
        // the store.
        tutorial.HandleUserShowTutorialChange(true, false);
        Assert.True(tutorial.ShowTutorials);
        Assert.True(tutorial.HasAskedUserForShowTutorials);
        Assert.Equal(1, KeyValues.GetInt(TutorialScheduler.ShowTutorialsKey));
        Assert.Equal(0, KeyValues.GetInt(TutorialScheduler.HasAskedUserForShowTutorialsKey));
        Assert.Contains(rig.Host.Log.Lines, l => l.Text == "show tutorials: True hasAsked: False");

        // Read without a step in between, so the stored answers must be loaded by the time
        // AddComponent returns. It sees 1 for showing and 0 for having asked.
        var second = new SceneObject("tutorial 2").AddComponent<TutorialScheduler>();
        Assert.True(second.ShowTutorials);
        Assert.False(second.HasAskedUserForShowTutorials);
    }

    [Fact]
    public void A_handled_tutorial_shows_over_one_blocking_backdrop_and_its_dismissal_marks_it_seen_and_closes_both()
    {
        var (rig, tutorial, _) = Build();
        using var __ = rig;
        int dismissed = 0;
        tutorial.HandleTutorial(Bubble(TutorialCode.ProfilePops, () => dismissed++));
        rig.Host.Step();
        Assert.Equal(1, tutorial.CurrentActiveTutorials);
        var page = Assert.Single(rig.Host.Scene.FindComponents<TutorialDisplayViewController>(true), p => p.ActiveSession is not null);
        Assert.Single(rig.Host.Scene.FindComponents<WallpaperViewController>(true), p => p.ActiveSession is not null);

        // Calls the session's dismissal directly instead of clicking. It has to run the tutorial's
        // own callback, lower the active count and store the seen mark; the following step lets
        // page and backdrop close.
        page.ActiveSession!.OnDismiss!();
        rig.Host.Step();
        Assert.Equal(1, dismissed);
        Assert.Equal(0, tutorial.CurrentActiveTutorials);
        Assert.True(tutorial.HasSeenTutorial(TutorialCode.ProfilePops));
        Assert.DoesNotContain(rig.Host.Scene.FindComponents<TutorialDisplayViewController>(true), p => p.ActiveSession is not null);
        Assert.DoesNotContain(rig.Host.Scene.FindComponents<WallpaperViewController>(true), p => p.ActiveSession is not null);
    }
}
