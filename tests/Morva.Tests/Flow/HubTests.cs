/*
 * Exercises the authoring hub in the complete headless app, from sign-in through placing,
 * attaching, editing and saving a scene. A test signs in by filling the real pages, then calls the
 * hub's methods or its session's callbacks and steps or pumps the host until the result shows.
 * AppSession and the bundle endpoint are static, so the session is reset before an app is built,
 * and the shared "Engine" collection keeps these classes from running in parallel. Pages are
 * judged by whether they hold an ActiveSession, since an idle page component can stay in the
 * scene.
 */
using Morva.Ar.Records;
using Morva.Data;
using Morva.Data.Config;
using Morva.Flow;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Tests.Map;
using Morva.Ui.Authoring;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;
using static Morva.Tests.Flow.FlowApp;

namespace Morva.Tests.Flow;

/// <summary>The authoring hub on the whole app scene, headless, signed in as a seeded account against the backend in this process.</summary>
[Collection("Engine")]
public sealed class HubTests : IClassFixture<SeededBackend>
{
    /// <summary>
    /// A class fixture: the tests of this class share one backend, so what one test stores for the
    /// account is still there for the next.
    /// </summary>
    private readonly SeededBackend _backend;

    public HubTests(SeededBackend backend) => _backend = backend;

    /// <summary>
    /// The full set is granted up front so that no permission question interrupts the way to the
    /// hub; the media test withdraws two of them afterwards.
    /// </summary>
    private static readonly string[] AllPermissions =
        [PermissionTable.Camera, PermissionTable.FineLocation, PermissionTable.RecordAudio, PermissionTable.WriteExternalStorage];

    /// <summary>ava_demo signed in through the welcome and sign-in pages, in the hub with both bars up.</summary>
    private FlowApp SignedIn()
    {
        // Must come before the app is built, because the static session would otherwise carry the
        // previous test's state, such as its working scene id, into this one.
        AppSession.ResetSession();
        var app = new FlowApp(_backend.Server.BaseUrl, permissions: t =>
        {
            foreach (var p in AllPermissions) t.Set(p, true, PermissionAnswer.Grant);
        });
        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        var form = app.WaitFor<RegistrationSignInViewController>();
        Type(form.UsernameField, "ava_demo");
        Type(form.PasswordField, SeededBackend.Password);
        Click(form.SignInButton);
        // Waiting for the lower bar means that sign-in has finished and the hub has opened its
        // pages, so callers can read the hub's session at once.
        app.WaitFor<SceneAuthoringLowerViewController>(30);
        return app;
    }

    private static SceneAuthoringState Hub(FlowApp app) => app.Flow.SceneAuthoring!;

    /// <summary>
    /// Reads ActiveSession by reflection, so one helper serves page types without a common
    /// interface. A type that has no such property counts as 0 instead of failing, so check the
    /// name before using it with a new page.
    /// </summary>
    private static int Count<T>(FlowApp app) where T : Morva.Engine.Scenes.SceneComponent =>
        app.Host.Scene.FindComponents<T>(true).Count(p => p.GetType().GetProperty("ActiveSession")?.GetValue(p) is not null);

    /// <summary>
    /// Sees only a source that still holds its session, so it has to be asked soon after the event
    /// and not after a long run of frames.
    /// </summary>
    private static bool Played(FlowApp app, string clip) => app.Parts.Audio!.Sources.Any(s => s.ActiveSession?.Sound?.Name == clip);

    // A session of the hub's own, whose callbacks the case watches.
    private static SceneAuthoringState.Session Session(MessageThreadModel? thread, Action<MessageThreadModel, VertexModel?>? onChat = null,
        SceneModel? toEdit = null) =>
        new(thread, (t, v, _) => onChat?.Invoke(t, v), null, null, null, null, null, null, toEdit);

    /// <summary>
    /// Replaces the session that the flow wired with one of the test's own. The 40 frames give the
    /// old bars time to leave and the new ones time to arrive; counting pages earlier could catch
    /// both.
    /// </summary>
    private static void Restart(FlowApp app, SceneAuthoringState.Session session)
    {
        Hub(app).EndSession();
        Hub(app).StartSession(session);
        app.Host.Step(40);
    }

    [Fact]
    public void The_first_visit_makes_a_new_working_scene_and_a_visit_to_the_map_brings_the_same_scene_back()
    {
        using var app = SignedIn();
        var hub = Hub(app);
        var s = hub.ActiveSession!;
        var id = AppSession.ActiveSceneId;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(id, s.ActiveScene!.Id);
        // The new scene is already with the provider, which is what allows a later visit to find
        // it by id.
        Assert.True(hub.SceneContentProvider!.Has(id));
        Assert.False(hub.isEditMode);
        Assert.Equal(1, Count<SceneAuthoringUpperViewController>(app));
        Assert.Equal(1, Count<SceneAuthoringLowerViewController>(app));
        // Checked again after the map visit: the count stays at 1 only if ending the session drops
        // the subscription that starting it adds.
        Assert.Equal(1, hub.SubscriptionCount);

        s.OnMap!();
        var map = app.Flow.Map!;
        app.Pump(() => map.ActiveSession is not null);
        Assert.Null(hub.ActiveSession);
        app.Host.Step(30);
        map.ActiveSession!.OnBack!();
        // Waits for a session other than s, and for its scene too, because the session can exist
        // before the scene has been loaded.
        app.Pump(() => hub.ActiveSession is { ActiveScene: not null } && !ReferenceEquals(hub.ActiveSession, s));
        // Asked before the 40 frames below, while the sound's source can still be found.
        Assert.True(Played(app, "ui_authoring_loaded"), "no loaded sound");
        app.Host.Step(40);
        Assert.Equal(id, AppSession.ActiveSceneId);
        // Compared by id, because the returning hub holds a new session and the scene may be
        // another object with the same identity.
        Assert.Equal(id, hub.ActiveSession!.ActiveScene!.Id);
        Assert.True(hub.ActiveSession.ActiveScene.hasDownloaded);
        Assert.Equal(1, Count<SceneAuthoringUpperViewController>(app));
        Assert.Equal(1, Count<SceneAuthoringLowerViewController>(app));
        Assert.Equal(1, hub.SubscriptionCount);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("unreadable")]
    public void A_working_scene_id_nobody_can_give_back_starts_a_new_scene(string kind)
    {
        using var app = SignedIn();
        var hub = Hub(app);
        // A freshly made id that no store knows. In the "unreadable" case the provider does hold
        // an entry under it, but with null Contents, so the lookup succeeds and using the scene
        // does not.
        var missing = ObjectId.NewId();
        // a stored copy that cannot be read stands for a damaged one
        if (kind == "unreadable") hub.SceneContentProvider!.Add(new SceneModel { Id = missing, Contents = null! });
        hub.EndSession();
        // Set between the two sessions, so that the coming start is the one that reads it.
        AppSession.ActiveSceneId = missing;
        hub.StartSession(Session(null));
        app.Pump(() => hub.ActiveSession?.ActiveScene is not null, 30);
        app.Host.Step(40);
        var scene = hub.ActiveSession!.ActiveScene!;
        // The replacement must have an id of its own and be recorded as the working scene;
        // otherwise the next start would run into the missing id again.
        Assert.NotEqual(missing, scene.Id);
        Assert.Equal(scene.Id, AppSession.ActiveSceneId);
        Assert.Equal(1, Count<SceneAuthoringUpperViewController>(app));
        Assert.Equal(1, Count<SceneAuthoringLowerViewController>(app));
    }

    [Fact]
    public void Close_operations_do_nothing_twice_or_without_a_session_and_leave_empty_tokens()
    {
        using var app = SignedIn();
        var hub = Hub(app);
        var s = hub.ActiveSession!;
        // The first round closes the bars that are open, the second finds nothing left. Both have
        // to pass without an exception, since callers may close a page without knowing whether it
        // is open.
        for (int round = 0; round < 2; round++)
        {
            hub.CancelUpper();
            hub.CancelLower();
            hub.CancelFrontPage();
            hub.CancelPublish(null);
            hub.CancelCopyPasteDelete();
            hub.CancelMedia(null);
            hub.CancelAudio(null);
            hub.CancelText();
            hub.CancelSharing(ScreenPos.Left);
            hub.CancelImageSharing(ScreenPos.Left);
            hub.CancelVideoSharing(ScreenPos.Left);
            hub.CancelObjectEditing();
        }
        app.Host.Step(40);
        // A token left filled after its page has closed would make the hub believe that the page
        // is still up.
        Assert.True(s.UpperUiToken.IsEmpty && s.LowerUiToken.IsEmpty && s.ObjectEditingToken.IsEmpty);
        Assert.Equal(0, Count<SceneAuthoringUpperViewController>(app));
        Assert.Equal(0, Count<SceneAuthoringLowerViewController>(app));
        hub.EndSession();
        // The second end has no session to work on; the count checked next must be 0, not one
        // below it.
        hub.EndSession();
        Assert.Equal(0, hub.SubscriptionCount);
        // From here on there is no session. These calls have to return quietly, and the last
        // assertion makes sure that none of them started one.
        hub.CloseAllMenus();
        hub.DoResetScene();
        hub.DoUndo();
        hub.DoCompleteEditingObject();
        hub.DoLower();
        Assert.Null(hub.ActiveSession);
    }

    /// <summary>
    /// The limit lies between 0 and 1: 12 shows the badge with "12", while 0 and the out-of-range
    /// -1 both hide it. For hidden badges the text is not compared.
    /// </summary>
    [Theory]
    [InlineData(12, "12", true)]
    [InlineData(0, "", false)]
    [InlineData(-1, "", false)]
    public void The_messages_badge_shows_a_positive_count_and_hides_otherwise(int unread, string text, bool shown)
    {
        using var app = SignedIn();
        app.Host.Step(30);
        app.Parts.Installer.ContentUIUpdateTracker.UpdateNumberOfUnreadMessages(unread);
        // The count travels from the tracker to the bar, so a few frames pass before the badge is
        // read.
        app.Host.Step(3);
        // Single also guards against a second upper bar holding a session; idle ones are filtered
        // out.
        var bar = app.Host.Scene.FindComponents<SceneAuthoringUpperViewController>(true).Single(b => b.ActiveSession is not null);
        Assert.Equal(shown, bar.UnreadMessagesImage!.SceneObject.ActiveSelf);
        Assert.Equal(shown, bar.UnreadMessagesText!.SceneObject.ActiveSelf);
        if (shown) Assert.Equal(text, bar.UnreadMessagesText.Content);
        // The buttons stay usable whatever the count is, so a hidden badge must not take its
        // button with it.
        Assert.True(bar.MessagesButton!.Interactable);
        Assert.True(bar.FriendsButton!.Interactable);
    }

    /// <summary>
    /// Library access is checked before the microphone. With both missing the library text appears,
    /// and the audio text comes up only when the library is allowed and the microphone is not.
    /// </summary>
    [Theory]
    [InlineData(false, false, "permission_library_rejection_text")]
    [InlineData(false, true, "permission_library_rejection_text")]
    [InlineData(true, false, "permission_audio_rejection_text")]
    public void Media_without_a_permission_is_refused_library_first_and_leads_back_to_the_creation_menu(bool library, bool mic, string key)
    {
        using var app = SignedIn();
        var table = PluginRuntime.Current.Permissions;
        // Replaces what sign-in had granted. The second argument is the present state and Refuse
        // is the answer to a request, so asking the user does not help either.
        table.Set(PermissionTable.WriteExternalStorage, library, PermissionAnswer.Refuse);
        table.Set(PermissionTable.RecordAudio, mic, PermissionAnswer.Refuse);
        var hub = Hub(app);
        // Kept to show at the end that the refusal added nothing to the scene.
        int before = hub.ActiveSession!.ActiveScene!.Contents.Count;
        // as the creation menu's picture option does
        hub.CancelLower();
        hub.CancelUpper();
        hub.CancelObjectEditing();
        hub.DoCreateMedia();
        var dialog = app.WaitFor<EmblemTextViewController>();
        var localization = app.Parts.Localization!;
        Assert.Equal(localization.Get(key), dialog.ActiveSession!.Message);
        Assert.Equal(localization.Get("header_user_error"), dialog.ActiveSession.Header);
        // Dismissing has to bring back both bars that were closed by hand above, or the user would
        // be left in a hub without controls.
        dialog.ActiveSession.OnDismiss!();
        app.Host.Step(40);
        Assert.Equal(1, Count<SceneAuthoringUpperViewController>(app));
        Assert.Equal(1, Count<SceneAuthoringLowerViewController>(app));
        Assert.Equal(before, hub.ActiveSession!.ActiveScene!.Contents.Count);
    }

    [Fact]
    public void Attaching_refuses_an_empty_or_converting_scene_and_otherwise_hands_a_private_pop_to_the_chat()
    {
        using var app = SignedIn();
        var hub = Hub(app);
        var thread = new MessageThreadModel();
        (MessageThreadModel Thread, VertexModel? Pop)? chat = null;
        // The thread in the session is what makes the hub open the attachment bars in place of the
        // usual authoring bars.
        Restart(app, Session(thread, (t, v) => chat = (t, v)));
        Assert.Equal(1, Count<AttachmentUpperViewController>(app));
        Assert.Equal(1, Count<AttachmentLowerViewController>(app));
        Assert.Equal(0, Count<SceneAuthoringUpperViewController>(app));
        var localization = app.Parts.Localization!;
        var scene = hub.ActiveSession!.ActiveScene!;

        hub.DoAttach();
        var dialog = app.WaitFor<EmblemTextViewController>();
        Assert.Equal(localization.Get("scene_with_no_content"), dialog.ActiveSession!.Message);
        // The empty-scene dialog is dismissed first, because further down exactly one dialog may
        // hold a session.
        dialog.ActiveSession.OnDismiss!();

        // a record whose template never arrived: no object, still a content of the scene
        var converting = new ARResource { modelIdentifier = "never_arrives", requiresTranscoding = true };
        // The scene now counts as filled, so the first refusal no longer applies and the one for
        // unfinished conversion is reached.
        scene.Contents.Add(converting);
        hub.DoAttach();
        // Lets the dismissed dialog go and the new one come; a lookup right away could return the
        // old page with the old message.
        app.Host.Step(40);
        dialog = app.Host.Scene.FindComponents<EmblemTextViewController>(true).Single(d => d.ActiveSession is not null);
        Assert.Equal(localization.Get("scene_not_finished_uploading"), dialog.ActiveSession!.Message);
        Assert.Null(chat);
        // A refusal keeps the thread, so the user can try again for the same conversation.
        Assert.Same(thread, hub.ActiveSession!.AttachmentThread);
        dialog.ActiveSession.OnDismiss!();

        // Clearing this flag is the only change, so the flag alone was what blocked the
        // attachment; the missing object does not matter.
        converting.requiresTranscoding = false;
        hub.DoAttach();
        Assert.NotNull(chat);
        Assert.Same(thread, chat!.Value.Thread);
        var pop = chat.Value.Pop!;
        // The pop refers to the scene by id and is private, as it is meant for one conversation.
        Assert.Equal(scene.Id, pop.SceneId);
        Assert.False(pop.IsPublic);
        // Once handed over, the thread is removed from the session, unlike after a refusal.
        Assert.Null(hub.ActiveSession!.AttachmentThread);
    }

    [Fact]
    public void Leaving_the_attachment_asks_only_for_a_full_scene_and_resets_it_on_yes_while_the_lower_bar_never_resets()
    {
        using var app = SignedIn();
        var hub = Hub(app);
        Restart(app, Session(new MessageThreadModel()));
        // Three states: null means that no answer has come yet, which a plain bool could not tell
        // apart from a "no".
        bool? answer = null;
        hub.UpperExitConfirmation(new Request<bool>(v => answer = v));
        // With an empty scene the answer is yes before a single frame has run, and no question is
        // shown.
        Assert.True(answer);
        Assert.Equal(0, Count<EmblemChoiceViewController>(app));

        var scene = hub.ActiveSession!.ActiveScene!;
        // One record is enough to make the scene count as full. It has no object, which matters
        // for the reset at the end.
        scene.Contents.Add(new ARResource { modelIdentifier = "never_arrives" });
        answer = null;
        // The lower bar's exit asks as well, but accepting only answers yes: the session keeps the
        // same scene object.
        hub.LowerExitConfirmation(new Request<bool>(v => answer = v));
        var choice = app.WaitFor<EmblemChoiceViewController>();
        choice.OnAcceptClicked();
        Assert.True(answer);
        Assert.Same(scene, hub.ActiveSession!.ActiveScene);

        answer = null;
        hub.UpperExitConfirmation(new Request<bool>(v => answer = v));
        // The accepted question needs time to go away before Single can find the new one.
        app.Host.Step(40);
        choice = app.Host.Scene.FindComponents<EmblemChoiceViewController>(true).Single(c => c.ActiveSession is not null);
        choice.OnDeclineClicked();
        // Declining is reported as an explicit false, not by silence, and the scene stays.
        Assert.False(answer);
        Assert.Same(scene, hub.ActiveSession!.ActiveScene);

        hub.UpperExitConfirmation(new Request<bool>(v => answer = v));
        app.Host.Step(40);
        choice = app.Host.Scene.FindComponents<EmblemChoiceViewController>(true).Single(c => c.ActiveSession is not null);
        choice.OnAcceptClicked();
        // the record without an object is skipped and the reset still ends in a new scene
        Assert.True(answer);
        // Unlike the lower bar, a yes here replaces the scene, and the new one starts without the
        // record added above.
        Assert.NotSame(scene, hub.ActiveSession!.ActiveScene);
        Assert.Empty(hub.ActiveSession.ActiveScene!.Contents);
        Assert.Equal("", AppSession.ActiveSceneId);
    }

    [Fact]
    public void Edit_mode_shows_only_the_edit_bar_keeps_the_provider_s_scene_and_leaving_it_starts_an_empty_new_scene()
    {
        using var app = SignedIn();
        var hub = Hub(app);
        // Remembered because editing someone's finished scene must not replace the id of the
        // account's own working scene.
        var working = AppSession.ActiveSceneId;
        var owned = new SceneModelFactory().GetResult();
        // The scene to edit is the session's last argument; with it set the hub goes into edit
        // mode and opens one edit bar instead of the two authoring bars.
        Restart(app, Session(null, toEdit: owned));
        app.Pump(() => Count<SceneEditViewController>(app) == 1);
        Assert.True(hub.isEditMode);
        // Written as Assert.True so that the last 30 lines of the host's log can go into the
        // failure message.
        Assert.True(0 == Count<SceneAuthoringUpperViewController>(app), string.Join("\n", app.Host.Log.Lines.TakeLast(30).Select(l => l.Text)));
        Assert.Equal(0, Count<SceneAuthoringLowerViewController>(app));
        // The hub edits a copy: another object with the same id. Changes stay away from the
        // provider's scene until they are saved.
        Assert.NotSame(owned, hub.ActiveSession!.ActiveScene);
        Assert.Equal(owned.Id, hub.ActiveSession.ActiveScene!.Id);
        Assert.Equal(working, AppSession.ActiveSceneId);

        // an edit never saved does not reach the provider when the hub ends
        hub.ActiveSession.ActiveScene.Contents.Add(new ARResource { modelIdentifier = "never_arrives" });
        hub.EndSession();
        // GetAll yields options whose value can be missing, hence the null check on x; Single also
        // makes sure that editing left no second entry under this id.
        var kept = hub.SceneContentProvider!.GetAll().Select(o => o.Val).Single(x => x?.Id == owned.Id);
        Assert.Empty(kept!.Contents);

        // Restart ends the hub a second time here, which is allowed, and then opens the same scene
        // again for the way out through the back button.
        Restart(app, Session(null, toEdit: owned));
        app.Pump(() => Count<SceneEditViewController>(app) == 1);
        Click(app.Host.Scene.FindComponents<SceneEditViewController>(true).Single(b => b.ActiveSession is not null).BackButton);
        // Both conditions are needed: the edit flag can drop before the upper bar has come back.
        app.Pump(() => !hub.isEditMode && Count<SceneAuthoringUpperViewController>(app) == 1);
        app.Host.Step(40);
        Assert.Equal(0, Count<SceneEditViewController>(app));
        Assert.Empty(hub.ActiveSession!.ActiveScene!.Contents);
        Assert.Equal("", AppSession.ActiveSceneId);
    }
}

/// <summary>Objects placed in the hub, undone, carried over a visit to the map and cleared.</summary>
[Collection("Engine")]
public sealed class HubPlacementTests : IClassFixture<SeededBackend>
{
    private readonly SeededBackend _backend;

    public HubPlacementTests(SeededBackend backend) => _backend = backend;

    /// <summary>
    /// Builds a pool from code in place of a loaded bundle. The template carries what placing
    /// relies on here: a collider of unit size and an ARComponent with the pool's identifier. Two
    /// instances are enough, because the first box is undone before the other two are placed.
    /// </summary>
    private static Morva.Ar.ObjectPool Boxes(string identifier)
    {
        Morva.Engine.Scenes.SceneObject template;
        using (Morva.Engine.Scenes.TemplateScope.Begin())
        {
            template = new Morva.Engine.Scenes.SceneObject(identifier + "_template");
            template.AddComponent<Morva.Engine.Physics.BoxCollider>().Size = System.Numerics.Vector3.One;
            template.AddComponent<Morva.Ar.ARComponent>().identifier = identifier;
        }
        var pool = new Morva.Engine.Scenes.SceneObject(identifier).AddComponent<Morva.Ar.ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = 2;
        return pool;
    }

    [Fact]
    public void Placed_objects_undo_come_back_after_the_map_behind_the_loading_backdrop_and_clear_to_an_empty_new_scene()
    {
        AppSession.ResetSession();
        using var app = new FlowApp(_backend.Server.BaseUrl, permissions: t =>
        {
            foreach (var p in new[] { PermissionTable.Camera, PermissionTable.FineLocation, PermissionTable.RecordAudio, PermissionTable.WriteExternalStorage })
                t.Set(p, true, PermissionAnswer.Grant);
        });
        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        var form = app.WaitFor<RegistrationSignInViewController>();
        Type(form.UsernameField, "ava_demo");
        Type(form.PasswordField, SeededBackend.Password);
        Click(form.SignInButton);
        app.WaitFor<SceneAuthoringLowerViewController>(30);
        var hub = app.Flow.SceneAuthoring!;
        var pool = Boxes("hub_boxes");
        var scene = hub.ActiveSession!.ActiveScene!;

        // Takes a box from the pool and places it the way a palette would. The frame after it lets
        // the hub finish, so callers can look at the scene's contents at once.
        Morva.Ar.ARComponent PlaceOne()
        {
            var fab = pool.GetPooledObject()!.GetComponent<Morva.Ar.ARComponent>()!;
            hub.DoPlaceObject(fab);
            app.Host.Step();
            return fab;
        }
        var first = PlaceOne();
        var camera = Morva.Engine.Rendering.Camera.Main!;
        // Projects the offset from the camera onto its viewing direction. A box one unit ahead
        // gives 1, one behind gives a negative number, so anything above 0.1 lies in front.
        Assert.True(System.Numerics.Vector3.Dot(first.Transform.Position - camera.Transform.Position, camera.Transform.Forward) > 0.1f);
        Assert.Single(scene.Contents);
        // Undo has two effects, and both are checked: the record leaves the scene and the object
        // is switched off.
        hub.DoUndo();
        app.Host.Step();
        Assert.Empty(scene.Contents);
        Assert.False(first.SceneObject.ActiveSelf);

        var a = PlaceOne();
        // Moves the camera's parent half a unit aside, so the second box gets another place than
        // the first; with equal places a mixed-up restore would go unnoticed.
        camera.Transform.Parent!.Position += new System.Numerics.Vector3(0.5f, 0, 0);
        app.Host.Step();
        var b = PlaceOne();
        Assert.Equal(2, scene.Contents.Count);
        // ToArray takes the locations now. A lazy query would be evaluated after the map visit and
        // compare the restored scene with itself.
        var where = scene.Contents.Select(r => r.location).ToArray();
        var lower = app.Host.Scene.FindComponents<SceneAuthoringLowerViewController>(true).Single(l => l.ActiveSession is not null);
        // The lower bar follows the scene's contents with a short delay, so its publish button is
        // read two frames later.
        app.Host.Step(2);
        Assert.True(lower.PublishShown);

        hub.ActiveSession.OnMap!();
        var map = app.Flow.Map!;
        app.Pump(() => map.ActiveSession is not null);
        app.Host.Step(40);
        // Leaving for the map must hide both boxes; one still active would fail this check.
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        // The counter only says how often a backdrop was shown, so the test compares it with its
        // value before the return: exactly one more.
        int backdrops = hub.LoadingBackdropsShown;
        map.ActiveSession!.OnBack!();
        // The lower bar is awaited as well as the session, since the session alone does not mean
        // that the objects are back in place.
        app.Pump(() => hub.ActiveSession is not null && app.Host.Scene.FindComponents<SceneAuthoringLowerViewController>(true).Any(l => l.ActiveSession is not null));
        Assert.Equal(backdrops + 1, hub.LoadingBackdropsShown);
        var back = hub.ActiveSession!.ActiveScene!;
        Assert.Equal(scene.Id, back.Id);
        // Order counts too, and no tolerance is given: locations have to come back exactly as they
        // were.
        Assert.Equal(where, back.Contents.Select(r => r.location).ToArray());
        Assert.All(back.Contents, r => Assert.True(Morva.Engine.Scenes.Liveness.IsAlive(r.model) && r.model!.ActiveInHierarchy));
        // The record's location and the object's real position are separate values; this line
        // checks that the object was put where its record says.
        Assert.Equal(where, back.Contents.Select(r => r.model!.Transform.Position).ToArray());

        // Clearing asks first, so nothing changes until the question is accepted.
        hub.DoGarbage();
        var choice = app.WaitFor<EmblemChoiceViewController>();
        choice.OnAcceptClicked();
        app.Host.Step(40);
        Assert.Empty(hub.ActiveSession!.ActiveScene!.Contents);
        Assert.NotEqual(scene.Id, hub.ActiveSession.ActiveScene.Id);
        Assert.Equal("", AppSession.ActiveSceneId);
        // The old scene model still lists its records, which makes it possible to check that their
        // objects were switched off and not left standing in the new scene.
        Assert.All(back.Contents, r => Assert.False(r.model!.ActiveInHierarchy));
    }
}

/// <summary>Edit mode on a POP published through the services: saving writes the scene only after its files arrived.</summary>
[Collection("Engine")]
public sealed class HubEditSaveTests : IClassFixture<SeededBackend>
{
    private readonly SeededBackend _backend;

    public HubEditSaveTests(SeededBackend backend) => _backend = backend;

    private FlowApp SignedIn()
    {
        AppSession.ResetSession();
        var app = new FlowApp(_backend.Server.BaseUrl, permissions: t =>
        {
            foreach (var p in new[] { PermissionTable.Camera, PermissionTable.FineLocation, PermissionTable.RecordAudio, PermissionTable.WriteExternalStorage })
                t.Set(p, true, PermissionAnswer.Grant);
        });
        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        var form = app.WaitFor<RegistrationSignInViewController>();
        Type(form.UsernameField, "ava_demo");
        Type(form.PasswordField, SeededBackend.Password);
        Click(form.SignInButton);
        app.WaitFor<SceneAuthoringLowerViewController>(30);
        return app;
    }

    /// <summary>
    /// Three instances leave room for the published box and the second one added while editing,
    /// with one to spare.
    /// </summary>
    private static Morva.Ar.ObjectPool Boxes(string identifier)
    {
        Morva.Engine.Scenes.SceneObject template;
        using (Morva.Engine.Scenes.TemplateScope.Begin())
        {
            template = new Morva.Engine.Scenes.SceneObject(identifier + "_template");
            template.AddComponent<Morva.Engine.Physics.BoxCollider>().Size = System.Numerics.Vector3.One;
            template.AddComponent<Morva.Ar.ARComponent>().identifier = identifier;
        }
        var pool = new Morva.Engine.Scenes.SceneObject(identifier).AddComponent<Morva.Ar.ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = 3;
        return pool;
    }

    // A POP of ava's with one box, on the server.
    private static SceneModel Publish(FlowApp app, Morva.Ar.ObjectPool pool)
    {
        // Publishes without the hub's own pages: the scene and its pop are made by the factories,
        // the box is put in by the placer, and the vertex service sends both.
        var scene = new SceneModelFactory().GetResult();
        var box = pool.GetPooledObject()!.GetComponent<Morva.Ar.ARComponent>()!;
        var placer = (Morva.Ar.ArContentPlacer)Resolve.Find(typeof(Morva.Ar.ArContentPlacer), Morva.Ar.ArContentPlacer.ObjectName)!;
        placer.PlaceObject(scene, box);
        var pop = new VertexModelFactory().GetResult(app.Presence.CurrentLocalProfile!, scene.Id, true, new MongoCoordinate(13.4f, 52.5f));
        bool done = false;
        string? failure = null;
        // Either callback ends the wait, so a refusal is reported at once and not as a timeout.
        // The "failed" fallback keeps the variable from staying null when the error has no
        // message.
        app.Parts.Installer.VertexService.CreateVertex(pop, scene, new FailableRequest(() => done = true, f => failure = f.LocalizedMessage ?? "failed"));
        app.Pump(() => done || failure is not null, 30);
        Assert.Null(failure);
        // the hub's own objects go back; edit mode places the POP's again
        app.Flow.SceneAuthoring!.EndSession();
        // Without this the box just published would stay out of the pool, next to the one that
        // edit mode places for the same record.
        pool.returnAllObjects();
        app.Host.Step(5);
        return scene;
    }

    /// <summary>
    /// Asks the content service and not the hub's provider, so the tests compare against what was
    /// stored and not against the hub's own copy.
    /// </summary>
    private static SceneModel ServerScene(FlowApp app, string id)
    {
        SceneModel? pulled = null;
        string? failure = null;
        app.Parts.Installer.ContentService.PullContent<SceneModel>(id, new FailableRequest<SceneModel>(s => pulled = s, f => failure = f.LocalizedMessage ?? "failed"));
        app.Pump(() => pulled is not null || failure is not null, 30);
        Assert.Null(failure);
        return pulled!;
    }

    /// <summary>
    /// Throws when no edit bar, or more than one, holds a session, so using it also asserts that
    /// edit mode is up.
    /// </summary>
    private static SceneEditViewController EditBar(FlowApp app) =>
        app.Host.Scene.FindComponents<SceneEditViewController>(true).Single(b => b.ActiveSession is not null);

    [Fact]
    public void A_pop_whose_files_cannot_be_downloaded_shows_the_failure_and_leaves_edit_mode()
    {
        using var app = SignedIn();
        var hub = app.Flow.SceneAuthoring!;
        var scene = new SceneModelFactory().GetResult();
        // The record names an image that was never uploaded, so its download must fail while the
        // scene itself is in order.
        scene.Contents.Add(new ImageResource { downloadUrl = "images/never_uploaded.png", modelIdentifier = "image_asset", resource_type = ImageResource.ResourceType });
        hub.EndSession();
        hub.StartSession(new SceneAuthoringState.Session(null, null, null, null, null, null, null, null, scene));
        // The end of edit mode and the return of the upper bar together mark the end of the failed
        // load, whichever comes first.
        app.Pump(() => !hub.isEditMode && app.Host.Scene.FindComponents<SceneAuthoringUpperViewController>(true).Any(b => b.ActiveSession is not null), 30);
        var dialog = app.Host.Scene.FindComponents<EmblemTextViewController>(true).Single(d => d.ActiveSession is not null);
        Assert.Equal("This AR POP could not be loaded", dialog.ActiveSession!.Message);
        Assert.Equal(app.Parts.Localization!.Get("header_oops"), dialog.ActiveSession.Header);
        app.Host.Step(40);
        // The loading wallpaper must go after a failure as well, or it would cover the hub.
        Assert.DoesNotContain(app.Host.Scene.FindComponents<Morva.Ui.Framework.Backdrops.WallpaperWithLoadingProgressViewController>(true), w => w.ActiveSession is not null);
        // The hub falls back to an empty scene and does not keep the record that could not be
        // loaded.
        Assert.Empty(hub.ActiveSession!.ActiveScene!.Contents);
    }

    [Fact]
    public void A_saved_edit_shows_the_progress_dialog_reaches_the_server_and_a_refused_upload_keeps_edit_mode()
    {
        using var app = SignedIn();
        var hub = app.Flow.SceneAuthoring!;
        var pool = Boxes("hub_edit_boxes");
        var published = Publish(app, pool);
        // The starting point for the later comparisons: one box on the server before any edit.
        Assert.Single(ServerScene(app, published.Id).Contents);

        hub.StartSession(new SceneAuthoringState.Session(null, null, null, null, null, null, null, null, published));
        // Waits for the restored record and for the edit bar, as the save button below needs both.
        app.Pump(() => hub.ActiveSession?.ActiveScene?.Contents.Count == 1 && app.Host.Scene.FindComponents<SceneEditViewController>(true).Any(b => b.ActiveSession is not null), 30);
        Assert.True(hub.isEditMode);
        var edited = hub.ActiveSession!.ActiveScene!;

        // a file that cannot be sent: the failure shows, nothing is written and the hub stays in edit mode
        var broken = new ImageResource { downloadUrl = "images/never_there.png" };
        // Added straight to the working copy, so the scene now holds two records, of which only
        // the box can be saved.
        edited.Contents.Add(broken);
        Click(EditBar(app).SaveButton);
        var progress = app.WaitFor<EmblemTextLoadingProgressViewController>();
        app.Pump(() => progress.ActiveSession?.Loading.State == LoadingState.Failure, 30);
        Assert.Equal(app.Parts.Localization!.Get("bad_pop_upload"), progress.MessageText);
        // Failure does not close the dialog by itself; it has to be dismissed, and only then is
        // the edit bar checked.
        progress.ActiveSession!.OnDismissWithFailure();
        app.Host.Step(40);
        Assert.True(hub.isEditMode);
        // The save button has to be usable again, because the second half of the test presses it
        // once more.
        Assert.True(EditBar(app).SaveButton!.Interactable);
        // Still one record: files are sent before the scene is written, so the failed file stopped
        // the write.
        Assert.Single(ServerScene(app, published.Id).Contents);

        // without it, a second box saves: the dialog succeeds, goes by itself and the hub leaves edit mode
        edited.Contents.Remove(broken);
        // With the broken record gone, this box brings the working copy from one record to two.
        hub.DoPlaceObject(pool.GetPooledObject()!.GetComponent<Morva.Ar.ARComponent>()!);
        app.Host.Step();
        Assert.Equal(2, edited.Contents.Count);
        Click(EditBar(app).SaveButton);
        progress = app.WaitFor<EmblemTextLoadingProgressViewController>();
        // Nothing dismisses the dialog this time; leaving edit mode is the sign that the save went
        // through.
        app.Pump(() => !hub.isEditMode, 30);
        Assert.Equal(2, ServerScene(app, published.Id).Contents.Count);
        // The provider's copy must match the server, or opening the scene again would show the
        // state before the edit.
        Assert.Equal(2, hub.SceneContentProvider!.GetAll().Select(o => o.Val).Single(x => x?.Id == published.Id)!.Contents.Count);
    }
}

/// <summary>The hub with the sample bundles: the creation menu's 3D model and text options through the palettes.</summary>
[Collection("Engine")]
public sealed class HubPaletteTests : IClassFixture<SeededBackend>, IClassFixture<Morva.Tests.Bundles.BundleBackend>, IDisposable
{
    private readonly SeededBackend _backend;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the endpoint from before
    /// the test replaces it, and Dispose can put it back for the classes that follow.
    /// </summary>
    private readonly string _endpoint = Morva.Server.ContentBundleSettings.StorageEndpoint;

    public HubPaletteTests(SeededBackend backend, Morva.Tests.Bundles.BundleBackend bundles)
    {
        _backend = backend;
        // the sample bundles come from a backend of their own
        Morva.Server.ContentBundleSettings.StorageEndpoint = bundles.Endpoint;
    }

    public void Dispose() => Morva.Server.ContentBundleSettings.StorageEndpoint = _endpoint;

    /// <summary>
    /// Answers whether any page of this type holds a session; as it uses reflection, a type without
    /// an ActiveSession property simply gives false.
    /// </summary>
    private static bool Open<T>(FlowApp app) where T : Morva.Engine.Scenes.SceneComponent =>
        app.Host.Scene.FindComponents<T>(true).Any(p => p.GetType().GetProperty("ActiveSession")?.GetValue(p) is not null);

    [Fact]
    public void A_primitive_and_a_text_object_are_placed_from_their_palettes_with_a_creation_sound_and_their_editors_open()
    {
        AppSession.ResetSession();
        using var app = new FlowApp(_backend.Server.BaseUrl, permissions: t =>
        {
            foreach (var p in new[] { PermissionTable.Camera, PermissionTable.FineLocation, PermissionTable.RecordAudio, PermissionTable.WriteExternalStorage })
                t.Set(p, true, PermissionAnswer.Grant);
        }, contentBundles: true);
        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        var form = app.WaitFor<RegistrationSignInViewController>();
        Type(form.UsernameField, "ava_demo");
        Type(form.PasswordField, SeededBackend.Password);
        Click(form.SignInButton);
        // Waits for the creation menu and not only for the lower bar, because its callbacks are
        // used next.
        var menu = app.WaitFor<ObjectCreationViewController>(30);
        var hub = app.Flow.SceneAuthoring!;
        var scene = hub.ActiveSession!.ActiveScene!;
        // The text bundle is no model category, so it must be absent here; the order is compared
        // as well.
        Assert.Equal(["primitives", "creatures", "firecrackers"], hub.ModelCategories());

        // "+" -> 3D model: the palette takes the bottom bar's place
        menu.ActiveSession!.OnCreateModel!();
        var palette = app.WaitFor<ContentSelectionViewController>();
        Assert.False(Open<SceneAuthoringLowerViewController>(app));
        var primitives = (Morva.Server.LoadAssets)app.Host.Scene.FindComponents<Morva.Server.LoadAssets>(true).First(l => l.assetBundleName == "models.primitives");
        // A finished load and at least one pool are both required, since the next line takes the
        // first pool.
        app.Pump(() => primitives.completedLoading && primitives.objectPools.Count > 0, 60);
        var instance = primitives.objectPools[0].GetPooledObject()!;
        var component = instance.GetComponent<Morva.Ar.ARComponent>()!;
        // The object comes straight from the pool and may not have run its start hook yet. Until
        // then getResource gives null, and there would be no record to place.
        if (component.getResource() is null) component.RunStartHook();
        palette.ActiveSession!.OnModelClicked!(instance);
        // Only the start of the name is compared, so any of the creation sounds will do.
        Assert.Contains(app.Parts.Audio!.Sources, s => s.ActiveSession?.Sound?.Name?.StartsWith("ui_content_create_") == true);
        Assert.Single(scene.Contents);
        var camera = Morva.Engine.Rendering.Camera.Main!;
        Assert.True(System.Numerics.Vector3.Dot(instance.Transform.Position - camera.Transform.Position, camera.Transform.Forward) > 0.1f);
        var editor = app.WaitFor<ObjectEditingViewController>();
        // The editor must work on the very object that was placed, not on another one from the
        // pool.
        Assert.Same(instance, editor.ActiveSession!.SubjectObject);

        // back, then undo takes the primitive away again
        editor.ActiveSession.OnBack!();
        // Undo is called only after the editor has given way to the creation menu.
        app.WaitFor<ObjectCreationViewController>();
        hub.DoUndo();
        app.Host.Step();
        Assert.Empty(scene.Contents);
        Assert.False(instance.ActiveSelf);

        // "+" -> text: the text palette; the new text object opens with its text editor
        menu = app.WaitFor<ObjectCreationViewController>();
        menu.ActiveSession!.OnCreateText!();
        var texts = app.WaitFor<ContentSelectionNoCategoryViewController>();
        Assert.Equal(AppComposition.TextCategory, texts.ActiveSession!.Category);
        // Looks the loader up by the palette's own category, which shows that this category really
        // leads to the text bundle.
        var textLoader = app.Host.Scene.FindComponents<Morva.Ui.Framework.Providers.PopContentProvider>(true).First().Get(texts.ActiveSession.Category)!;
        Assert.Equal(Morva.Ar.MediaTemplates.TextBundleName, textLoader.assetBundleName);
        app.Pump(() => textLoader.completedLoading && textLoader.objectPools.Count > 0, 60);
        var text = textLoader.objectPools[0].GetPooledObject()!;
        var textComponent = text.GetComponent<Morva.Ar.ARComponent>()!;
        // Same need as for the primitive: the record has to exist before the palette's callback
        // places the object.
        if (textComponent.getResource() is null) textComponent.RunStartHook();
        texts.ActiveSession!.OnModelClicked!(text);
        editor = app.WaitFor<ObjectEditingViewController>();
        // A new text object opens with its "text" property selected, which is why the string
        // editor is up without a further click.
        Assert.Equal("text", editor.ActiveSession!.InitialPropertyToEdit);
        Assert.True(Open<EditStringPropertyViewController>(app));
        // The undone primitive is gone for good, so the text is the only content left.
        Assert.Single(scene.Contents);
    }
}
