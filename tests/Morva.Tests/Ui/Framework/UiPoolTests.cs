/*
 * Tests how pages are opened from templates, placed on canvases, ended through session tokens and
 * kept for reuse. Each test builds its own ScreenRig; pages are opened through rig.Ui.Do, usually
 * by way of Show, and rig.Host.Step advances the frames. Without a transition, opening and ending
 * complete within the call; with one, the page moves over SlideFrames steps and its session ends
 * on the last of them. The token passed by reference ties the two halves together: ending it ends
 * the pages shown on it.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because tests here
/// read global state such as GestureRecognizer.Current.
/// </summary>
[Collection("Engine")]
public class UiPoolTests
{
    /// <summary>
    /// A null token comes back filled with a new one, while a token that already holds a page gains
    /// the new page as a further subject. Tests that want separate endings must therefore pass
    /// separate variables.
    /// </summary>
    private static SamplePage Show(ScreenRig rig, SamplePage template, ref UiSessionToken? token, Transition? transition = null, string title = "") =>
        rig.Ui.Do(template, new SamplePage.Session(title), transition, ref token);

    /// <summary>
    /// Valid only while the page is shown: its parent is then its canvas, but an ended page is
    /// moved back under rig.Ui.
    /// </summary>
    private static int SortOf(Component page) => page.Transform.Parent!.SceneObject.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// Position relative to the canvas with depth dropped, so zero means the page is fully in
    /// place.
    /// </summary>
    private static Vector2 At(Component page) => new(page.Transform.LocalPosition.X, page.Transform.LocalPosition.Y);

    /// <summary>
    /// The start offset is one full screen, 1080 wide or 1920 high, with up and right positive: a
    /// page from Left starts at (-1080, 0).
    /// </summary>
    [Theory]
    [InlineData(ScreenPos.Left, -1080f, 0f)]
    [InlineData(ScreenPos.Right, 1080f, 0f)]
    [InlineData(ScreenPos.Up, 0f, 1920f)]
    [InlineData(ScreenPos.Down, 0f, -1920f)]
    public void A_page_slides_in_from_an_edge_and_its_token_slides_it_out_and_returns_it(ScreenPos edge, float x, float y)
    {
        using var rig = new ScreenRig();
        UiSessionToken? token = null;
        // on a fresh canvas, before the frame has placed it: the slide still starts one screen away
        var page = Show(rig, SamplePage.Template(), ref token, rig.Transit.From(edge), "hello");
        Assert.Equal(new Vector2(x, y), At(page));
        Assert.Equal("hello", page.ActiveSession!.Title);
        Assert.StartsWith("sample_page_", page.SceneObject.Name);
        Assert.Equal("canvas_sample_page", page.Transform.Parent!.SceneObject.Name);

        // The comparison below is exact, so the slide has to land on zero itself and not merely
        // near it.
        rig.Host.Step(rig.SlideFrames);
        Assert.Equal(Vector2.Zero, At(page));

        token!.EndSession(rig.Transit.To(edge.Inverse()));
        // One frame short of the full slide the session must still be running and the page
        // visible; the single step after it ends both. An earlier end would make the page vanish
        // before it has left the screen.
        rig.Host.Step(rig.SlideFrames - 1);
        Assert.Equal(0, page.Ended);
        Assert.True(page.SceneObject.ActiveSelf);
        rig.Host.Step();
        Assert.Equal(1, page.Ended);
        Assert.Null(page.ActiveSession);
        Assert.False(page.SceneObject.ActiveSelf);
        // The ended page goes back under the pool's own transform, and its canvas no longer counts
        // as active.
        Assert.Same(rig.Ui.Transform, page.Transform.Parent);
        Assert.Empty(rig.Ui.ActiveCanvasses);
    }

    [Fact]
    public void A_page_shown_without_a_transition_is_on_screen_before_its_session_starts()
    {
        using var rig = new ScreenRig();
        UiSessionToken? token = null;
        // No frame is stepped in this test, so the page has to be placed, active and started when
        // Show returns, and ended when EndSession returns.
        var page = Show(rig, SamplePage.Template(), ref token);
        Assert.True(page.WasShownAtStart);
        Assert.Equal(Vector2.Zero, At(page));
        token!.EndSession();
        Assert.Equal(1, page.Ended);
        Assert.False(page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_newest_page_is_on_top_and_an_ended_page_leaves_the_sort_until_the_next_page_opens()
    {
        using var rig = new ScreenRig();
        UiSessionToken? ta = null, tb = null, tc = null, td = null;
        var a = Show(rig, SamplePage.Template("a"), ref ta);
        var b = Show(rig, SamplePage.Template("b"), ref tb);
        var c = Show(rig, SamplePage.Template("c"), ref tc);
        // The newest page has order 0 and older ones count down from it, so three pages give -2,
        // -1, 0.
        Assert.Equal((-2, -1, 0), (SortOf(a), SortOf(b), SortOf(c)));
        // The canvas is fetched before the session ends, because afterwards the page has another
        // parent and SortOf could not reach it.
        var bCanvas = b.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        tb!.EndSession();
        // Ending b renumbers nothing: its canvas keeps -1, and a and c stay at -2 and 0 with a gap
        // between them.
        Assert.Equal(-1, bCanvas.SortingOrder);
        Assert.Equal(2, rig.Ui.ActiveCanvasses.Count);
        Assert.Equal((-2, 0), (SortOf(a), SortOf(c)));
        // Opening d closes the gap: c drops from 0 to -1, a stays at -2 and d takes 0.
        var d = Show(rig, SamplePage.Template("d"), ref td);
        Assert.Equal((-2, -1, 0), (SortOf(a), SortOf(c), SortOf(d)));
    }

    [Fact]
    public void Two_pages_on_one_token_end_together_with_one_transition()
    {
        using var rig = new ScreenRig();
        UiSessionToken? token = null;
        var first = Show(rig, SamplePage.Template("first"), ref token);
        // The token is no longer null here, so this page joins the first one on it instead of
        // getting its own.
        var second = Show(rig, SamplePage.Template("second"), ref token);
        Assert.Equal(2, token!.Subjects.Count);
        rig.Host.Step();
        var slide = rig.Transit.To(ScreenPos.Down);
        token.EndSession(slide);
        // Five frames in, both pages must be at the same height below zero, which shows that the
        // one transition moves them in step.
        rig.Host.Step(5);
        Assert.Equal(At(first), At(second));
        Assert.True(At(first).Y < 0);
        rig.Host.Step(rig.SlideFrames);
        Assert.Equal((1, 1), (first.Ended, second.Ended));
        Assert.Empty(rig.Ui.ActiveCanvasses);
        // Pools are looked up by template name. An ended page stays in its pool as inactive, ready
        // for the next showing.
        Assert.False(rig.Ui.FindPool("first")!.HasActive);
        Assert.True(rig.Ui.FindPool("second")!.HasInactive);
    }

    [Fact]
    public void The_self_closing_form_hands_the_session_a_token_that_ends_that_very_page()
    {
        using var rig = new ScreenRig();
        // The delegate gets the token before the session exists, so the session can store it and
        // later end its own page without the caller keeping anything.
        var page = rig.Ui.Do(SamplePage.Template(), token => new SamplePage.Session("toast") { Token = token }, null);
        Assert.True(page.SceneObject.ActiveSelf);
        page.ActiveSession!.Token!.EndSession();
        Assert.Equal(1, page.Ended);
        Assert.False(page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pages_fit_the_safe_area_except_wallpaper_and_loading_pages()
    {
        using var rig = new ScreenRig();
        // The screen is 1920 high, so this leaves 96 units free at the bottom and 96 at the top.
        rig.Host.Context.Screen.SafeArea = new Rect(0, 96, 1080, 1728);
        UiSessionToken? token = null;
        // The three calls differ only in the template name, so the name alone decides whether a
        // page is inset or fills the screen.
        var page = Show(rig, SamplePage.Template("sign_in"), ref token);
        var wallpaper = Show(rig, SamplePage.Template("registration_wallpaper"), ref token);
        var loading = Show(rig, SamplePage.Template("loading_progress"), ref token);
        var rect = (RectTransform)page.Transform;
        // The inset is carried by the anchors as fractions of the screen: 96 / 1920 = 0.05 and (96
        // + 1728) / 1920 = 0.95. The offsets stay zero.
        Assert.Equal(new Vector2(0, 0.05f), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0.95f), rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        Assert.Equal((Vector2.Zero, Vector2.One), (((RectTransform)wallpaper.Transform).AnchorMin, ((RectTransform)wallpaper.Transform).AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.One), (((RectTransform)loading.Transform).AnchorMin, ((RectTransform)loading.Transform).AnchorMax));
    }

    [Fact]
    public void Ending_the_empty_token_does_nothing_and_consuming_answers_it()
    {
        using var rig = new ScreenRig();
        UiSessionToken? token = null;
        var page = Show(rig, SamplePage.Template(), ref token);
        // Unused acts as a neutral element: consuming it returns itself, ending it touches no
        // page, and adding it on either side gives back the other token as the same instance.
        Assert.Same(UiSessionToken.Unused, UiSessionToken.Unused.Consume());
        UiSessionToken.Unused.EndSession(rig.Transit.To(ScreenPos.Down));
        Assert.Same(token, UiSessionToken.Unused + token);
        Assert.Same(token, token! + UiSessionToken.Unused);
        // Waits longer than a whole slide, so a page wrongly caught by the ending above would be
        // inactive by now.
        rig.Host.Step(rig.SlideFrames + 1);
        Assert.True(page.SceneObject.ActiveSelf);
        // Consume ends the page at once and returns Unused; assigning the result keeps the
        // variable from holding a finished token.
        token = token!.Consume();
        Assert.Same(UiSessionToken.Unused, token);
        Assert.Equal(1, page.Ended);
    }

    [Fact]
    public void A_page_used_before_is_reused_and_showing_it_again_makes_no_new_objects()
    {
        using var rig = new ScreenRig();
        var template = SamplePage.Template();
        UiSessionToken? token = null;
        var first = Show(rig, template, ref token);
        token = token!.Consume();
        rig.Host.Step();
        // The baseline is taken after one full showing, when the page and its canvas already
        // exist, so the rounds below must not add to it.
        int objects = rig.ObjectCount();
        for (int i = 0; i < 5; i++)
        {
            // Cleared each round so that Show issues a new token.
            token = null;
            var again = Show(rig, template, ref token, title: "round " + i);
            Assert.Same(first, again);
            Assert.Equal("round " + i, again.ActiveSession!.Title);
            token!.EndSession();
        }
        Assert.Equal(objects, rig.ObjectCount());
        Assert.Equal(1, rig.Ui.FindPool("sample_page")!.Count);
        // One ending from the first showing plus five from the loop.
        Assert.Equal(6, first.Ended);
    }

    [Fact]
    public void Ending_a_stale_token_after_its_page_and_canvas_were_reused_changes_nothing()
    {
        using var rig = new ScreenRig();
        var template = SamplePage.Template();
        UiSessionToken? stale = null, fresh = null;
        var page = Show(rig, template, ref stale, title: "old");
        // Kept to prove below that the canvas is reused as well as the page; otherwise the stale
        // token would have nothing to damage.
        var oldCanvas = page.Transform.Parent!.SceneObject;
        stale!.EndSession(rig.Transit.To(ScreenPos.Down));
        rig.Host.Step(rig.SlideFrames);
        Assert.Equal(1, page.Ended);

        var reused = Show(rig, template, ref fresh, title: "new");
        Assert.Same(page, reused);
        Assert.Same(oldCanvas, reused.Transform.Parent!.SceneObject);
        var raycaster = oldCanvas.GetComponent<GraphicRaycaster>()!;

        // The old token is ended both with and without a transition, since either path could reach
        // the reused page. It must recognise that its own session is over, although page and
        // canvas are the same objects.
        stale.EndSession(rig.Transit.To(ScreenPos.Down));
        stale.EndSession();
        // Long enough for a wrong slide to finish and for the three-frame raycaster delay to run
        // out.
        rig.Host.Step(rig.SlideFrames + 5);
        Assert.True(reused.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, At(reused));
        Assert.Equal("new", reused.ActiveSession!.Title);
        // Still the one ending of the old session; only the fresh token brings it to two.
        Assert.Equal(1, reused.Ended);
        Assert.True(raycaster.Enabled);
        Assert.Single(rig.Ui.ActiveCanvasses);

        fresh!.EndSession();
        Assert.Equal(2, reused.Ended);
    }

    [Fact]
    public void Two_page_templates_with_one_name_are_refused_with_a_clear_error()
    {
        using var rig = new ScreenRig();
        UiSessionToken? token = null;
        Show(rig, SamplePage.Template("dialog"), ref token);
        // This is a second template object with the same name. Showing the same template object
        // again is allowed, but pools are found by name, so two templates may not share one.
        var error = Assert.Throws<InvalidOperationException>(() => Show(rig, SamplePage.Template("dialog"), ref token));
        Assert.Contains("'dialog'", error.Message);
        Assert.Contains("distinct names", error.Message);
        Assert.True(rig.Host.Log.Contains("distinct names"));
        Assert.Single(rig.Ui.ActiveCanvasses); // the refused page took no canvas
    }

    [Fact]
    public void A_missing_template_is_reported_with_the_page_type()
    {
        using var rig = new ScreenRig();
        UiSessionToken? token = null;
        // The type arguments are spelled out because null gives the compiler nothing to infer them
        // from. With no template there is no name to report, so the log names the page type.
        Assert.Throws<ArgumentNullException>(() => rig.Ui.Do<SamplePage, SamplePage.Session>(null!, new SamplePage.Session(), null, ref token));
        Assert.True(rig.Host.Log.Contains("UiPool: no template given for a page of type SamplePage"));
    }

    [Fact]
    public void A_canvas_stops_taking_touches_three_frames_after_its_page_ended_unless_reenabled()
    {
        using var rig = new ScreenRig();
        // The canvas is taken straight from the pool without a page, so nothing but the disabler
        // acts on its raycaster.
        var canvas = rig.Pool.Get(rig.Host.Context.Resources.Load<Morva.Ui.Framework.Pooling.PooledBehaviour>(UiPool.CanvasTemplatePath))!;
        var disabler = canvas.GetComponent<DelayedCanvasRaycastDisabler>()!;
        var cast = canvas.GetComponent<GraphicRaycaster>()!;
        disabler.DisableRaycaster();
        // After two steps touches are still taken; the third step switches them off.
        rig.Host.Step(2);
        Assert.True(cast.Enabled);
        rig.Host.Step();
        Assert.False(cast.Enabled);

        disabler.EnableRaycaster();
        disabler.DisableRaycaster();
        rig.Host.Step(2);
        // Re-enabling two steps into the countdown has to cancel it, or the raycaster would go off
        // on the next step.
        disabler.EnableRaycaster();
        rig.Host.Step(5);
        Assert.True(cast.Enabled);
    }

    [Fact]
    public void The_tap_that_opened_a_page_is_swallowed_once_and_the_next_tap_is_delivered()
    {
        using var rig = new ScreenRig();
        var gestures = GestureRecognizer.Current!;
        int taps = 0;
        gestures.Tap += _ => taps++;
        // Press and release are put in separate frames, so the recognizer sees a complete tap.
        void Tap()
        {
            rig.Host.Input.SetMousePosition(new Vector2(500, 500));
            rig.Host.Input.PressMouseButton(0);
            rig.Host.Step();
            rig.Host.Input.ReleaseMouseButton(0);
            rig.Host.Step();
        }
        UiSessionToken? token = null;
        Show(rig, SamplePage.Template(), ref token);
        // The first tap after the page opens is not reported. The second brings the count to one,
        // so the block is used up by a single tap.
        Tap();
        Assert.Equal(0, taps);
        Tap();
        Assert.Equal(1, taps);
    }
}
