/*
 * Runs one or two whole client apps against a seeded local backend and follows the scene view from
 * sign-in to session end. The first test signs in two users: ava acts in SceneViewState and its
 * bars, while ben or the server core is asked for the result. The second uses ava alone, for a
 * failed load and for leaving during one. UI steps go through Do or Click, and network results are
 * awaited with Pump, which is given all the test's apps. Pop reads the signed-in profiles, so it
 * comes after SignIn.
 */
using Morva.Data;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow;
using Morva.Foundation;
using Morva.Tests.Map;
using Morva.Tests.Server.EndToEnd;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.SceneView;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Social.Comments;

namespace Morva.Tests.ProfileScreens;

/// <summary>Ava views the seeded POPs in the scene view against a seeded backend of its own; ben checks what reached the server.</summary>
[Collection("Engine")]
public class SceneViewEndToEndTests
{
    /// <summary>
    /// Searches the active canvasses in their order and gives null when none holds the type, so the
    /// same call serves for awaiting a page and for checking that it is absent.
    /// </summary>
    private static T? Page<T>(AppUnderTest app) where T : Component =>
        app.Parts.Ui!.ActiveCanvasses.Select(c => c.SceneObject.GetComponentInChildren<T>()).FirstOrDefault(p => p is not null);

    private static void Pump(Func<bool> condition, AppUnderTest[] apps) => AppUnderTest.PumpAll(condition, apps, 45);

    /// <summary>
    /// Collects the vertex ids from the signed-in profiles, fetches them through this app's
    /// provider in one request and drops the ids without a value. Single then fails the test if the
    /// name is absent or occurs twice.
    /// </summary>
    private static VertexModel Pop(AppUnderTest app, string name, params AppUnderTest[] others)
    {
        var ids = new List<string>(app.Systems.UserPresence.CurrentLocalProfile!.Vertices);
        var theirs = others.SelectMany(o => o.Systems.UserPresence.CurrentLocalProfile!.Vertices);
        ids.AddRange(theirs);
        var pops = app.Call<List<Option<VertexModel>>>(r => app.Systems.VertexContentProvider.GetManyRequest(ids, r), others);
        return pops.Where(p => p.HasVal).Select(p => p.Val).Single(p => p.Name == name);
    }

    /// <summary>
    /// Goes through ReloadContent, so a wait condition that calls it asks again at each check; the
    /// POP must exist, as Val is taken unchecked.
    /// </summary>
    private static VertexModel Fresh(AppUnderTest app, string id, params AppUnderTest[] others) =>
        app.Call<Option<VertexModel>>(r => app.Systems.VertexContentProvider.ReloadContent(id, r), others).Val;

    private static void Click(AppUnderTest app, Button? button)
    {
        Assert.NotNull(button);
        app.Do(() => ScreenRig.Click(button));
    }

    /// <summary>
    /// Needs the text dialog to be up already, so the caller waits for its page first.
    /// </summary>
    private static void DismissDialog(AppUnderTest app) =>
        Click(app, Page<EmblemTextViewController>(app)!.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());

    [Fact]
    public async Task Ava_views_likes_comments_flags_and_deletes_a_pop_in_the_scene_view()
    {
        var backend = new SeededBackend();
        await backend.InitializeAsync();
        try
        {
            SceneViewState? state = null;
            // Declared inside the try, the apps are disposed before the finally block stops the
            // backend, ava first and then ben.
            using var ben = new AppUnderTest(backend.Server.BaseUrl);
            using var ava = new AppUnderTest(backend.Server.BaseUrl, keepRegistry: true,
                extend: host => state = new SceneObject("scene_view_state", host.Transform).AddComponent<SceneViewState>());
            var both = new[] { ava, ben };
            Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!), ben);
            Registration.SignIn(ben, new TestLogin("ben_demo", "", SeededBackend.Password, "", null!), ava);
            var coffee = Pop(ava, "Morning coffee", ben);
            int backs = 0;
            string? played = null;
            ava.Do(() => state!.StartSession(new SceneViewState.Session(coffee, _ => { }, () => backs++)));
            Pump(() =>
            {
                // Sampled at each check, because the sound may end before loading is reported
                // finished; ??= keeps the first name heard.
                played ??= ava.Parts.Audio?.Sources.Select(s => s.ActiveSession?.Sound?.Name).FirstOrDefault(n => n is not null);
                return state!.IsLoadingFinished;
            }, both);
            Assert.Equal("ui_pop_view_loaded", played);
            Assert.False(state!.IsLoadingBackdropShown);
            var text = Assert.Single(state.ActiveSession!.Subject!.Contents);
            Assert.True(text.model.IsAlive() && text.model!.ActiveInHierarchy);
            Assert.Contains(text.model.GetComponentsInChildren<Text>(), t => t.Content == "Morning coffee");
            var upper = state.UpperBar!;
            var lower = state.LowerBar!;
            Assert.True(upper.DeleteButton!.SceneObject.ActiveSelf);
            Assert.Equal(("Morning coffee", "by Ava", "0"), (lower.TitleText, lower.CreatorText, lower.LikesText));

            // a like reaches ben
            Click(ava, lower.LikeButton);
            Assert.Equal("1", lower.LikesText);
            Assert.Same(lower.LikeYesSprite, lower.LikeSprite);
            // the scene view and the comment rows register the like sprites both: one heart, whichever came last
            Assert.Same(Morva.Ui.Framework.Templates.UiSprites.Heart(96, true), lower.LikeYesSprite);
            // The bar shows 1 straight after the tap, so it takes ben's reload to tell whether the
            // server took the like.
            Pump(() => Fresh(ben, coffee.Id, ava).NumberOfLikes == 1, both);

            // a comment written on the page reaches ben
            ava.Do(() => state.DoComments(Morva.Ui.Framework.Transitions.ScreenPos.Right, null));
            ava.Host.Step(2);
            var comments = Page<PopUpCommentViewController>(ava)!;
            Assert.True(comments.ActiveSession!.CanComment);
            bool sent = false;
            ava.Do(() =>
            {
                // The text goes into the session's draft first, since OnSubmit is handed just the
                // request; sent turns true in the success branch alone.
                comments.ActiveSession!.WipComment.Text = "lovely cup";
                comments.OnSubmit(new FailableRequest(() => sent = true, f => Assert.Fail(f.LocalizedMessage)));
            });
            Pump(() => sent, both);
            var benComments = ben.Systems.CommentContentProvider;
            // One pull is started to fill ben's local container; the wait below then reads that
            // local copy until the comment turns up.
            ben.Do(() => benComments.PullContainer(coffee.Id));
            Pump(() => benComments.GetLocalContainer(coffee.Id).Any(c => c.HasVal && c.Val.Content == "lovely cup"), both);
            Click(ava, comments.BackButton);
            ava.Host.StepSeconds(0.5f);

            // both flags, each with its reason (ava's own and ben's on ava's POP)
            Click(ava, upper.FlagSpamButton);
            ben.Call(r => ben.Systems.VertexService.FlagVertex(coffee.Id, Morva.Server.VertexFlagReason.Inappropriate, r), ava);
            // Reasons are looked up by profile id, so the flags of two users on one POP give a
            // count of 2.
            Pump(() => backend.Server.Core.Vertices.FlagReasons(coffee.Id).Count == 2, both);
            var reasons = backend.Server.Core.Vertices.FlagReasons(coffee.Id);
            Assert.Equal("spam", reasons[ava.ProfileId]);
            Assert.Equal("inappropriate", reasons[ben.ProfileId]);

            // deleting from the drawer leaves the scene view once the server agrees
            Click(ava, upper.OptionsButton);
            Assert.True(upper.IsOptionsOpen);
            // Delete closes the drawer and asks first; the POP goes and backs rises to 1 after the
            // accept button is pressed.
            Click(ava, upper.DeleteButton);
            Assert.False(upper.IsOptionsOpen);
            ava.Host.Step(2);
            var choice = Page<EmblemChoiceViewController>(ava)!;
            Click(ava, choice.Transform.Find("message_box/buttons/accept_button")!.SceneObject.GetComponent<Button>());
            Pump(() => backs == 1, both);
            Assert.False(ava.Systems.VertexContentProvider.Has(coffee.Id));
            ava.Do(() => state.EndSession());
            Assert.False(text.model.IsAlive() && text.model.ActiveInHierarchy);

            // another POP: a like while the server is gone flips back and shows the dialog
            var art = Pop(ava, "Street art", ben);
            ava.Do(() => state.StartSession(new SceneViewState.Session(art, _ => { }, () => backs++)));
            Pump(() => state.IsLoadingFinished, both);
            // The server stops after loading has finished, so it is the like that fails and not
            // the scene. The bar must then return to 0 and the plain sprite.
            await backend.Server.DisposeAsync();
            lower = state.LowerBar!;
            Click(ava, lower.LikeButton);
            Pump(() => Page<EmblemTextViewController>(ava) is not null, both);
            Assert.Equal("0", lower.LikesText);
            Assert.False(art.IsLiked);
            Assert.Same(lower.LikeNoSprite, lower.LikeSprite);
            ava.Do(() => state.EndSession());
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    private static bool Shows(AppUnderTest app, string text) =>
        app.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Any(t => t.Content == text && t.IsActiveAndEnabled);

    [Fact]
    public void A_pop_without_its_scene_fails_cleanly_and_back_during_loading_places_nothing()
    {
        SceneViewState? state = null;
        using var backend = new SeededBackendScope();
        using var ava = new AppUnderTest(backend.Url, keepRegistry: true,
            extend: host => state = new SceneObject("scene_view_state", host.Transform).AddComponent<SceneViewState>());
        var apps = new[] { ava };
        Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!));
        var bench = Pop(ava, "Street art");

        // the scene is gone from the server
        var orphan = new VertexModel { Name = "Orphan", ContainerId = bench.ContainerId, SceneId = "65a4f0c2e13b2a00000000ff" };
        int backs = 0;
        // The orphan borrows a real owner's ContainerId, so its scene is the part that cannot be
        // found.
        ava.Do(() => state!.StartSession(new SceneViewState.Session(orphan, _ => { }, () => backs++)));
        Pump(() => Page<EmblemTextViewController>(ava) is not null, apps);
        Assert.Equal(SceneViewState.FailedToLoadScene, Page<EmblemTextViewController>(ava)!.ActiveSession!.Message);
        // The backdrop stays up behind the dialog; dismissing the dialog runs the back callback
        // once and takes the backdrop down.
        Assert.True(state!.IsLoadingBackdropShown);
        DismissDialog(ava);
        Assert.Equal(1, backs);
        Assert.False(state.IsLoadingBackdropShown);
        ava.Do(() => state.EndSession());

        // back at once: the late scene places nothing
        ava.Do(() =>
        {
            // Start and end share one Do, so the test does no pumping between them and the load is
            // still open when the session ends.
            state.StartSession(new SceneViewState.Session(bench, _ => { }, () => backs++));
            state.EndSession();
        });
        // Nothing signals that a late reply was ignored, so two seconds of pumping give it time to
        // arrive before the checks.
        var until = DateTime.UtcNow.AddSeconds(2);
        Pump(() => DateTime.UtcNow > until, apps);
        Assert.False(Shows(ava, "Street art"));
        Assert.False(state.IsLoadingBackdropShown);
        Assert.Null(Page<SceneViewUpperViewController>(ava));
        // Still 1 from the orphan: EndSession does not run the back callback.
        Assert.Equal(1, backs);
    }
}
