/*
 * Drives AuthoringCaptureHandlers against a hub that only records calls, on the screens of a
 * PublishRig. Each test registers a FakeBridge as "platform", gives the hub a session, calls a
 * handler, steps 30 frames and then finds the page or dialog that opened by looking for a
 * controller with an active session. The session's callbacks are invoked by hand in place of the
 * user's taps. Results are read from the hub's call list, the tokens on its session and the lists
 * filled by the library and chat callbacks.
 */
using Morva.Ar;
using Morva.Data;
using Morva.Device;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Flow;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Tests.Ui.Social;
using Morva.Ui.Authoring.Media;
using Morva.Ui.Authoring.Publish;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Authoring;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because the resolver's registry, which these tests write to, is process-wide.
/// </summary>
[Collection("Engine")]
public class CaptureHandlerTests
{
    /// <summary>
    /// Notes the name of each command in call order and drops the arguments, so a test can compare
    /// the whole sequence.
    /// </summary>
    private sealed class FakeHub : IAuthoringHubOperations
    {
        public readonly List<string> Calls = new();
        public SceneAuthoringState.Session? HubSession { get; set; }
        public void CancelUpper() => Calls.Add("CancelUpper");
        public void CancelLower() => Calls.Add("CancelLower");
        public void CancelObjectEditing() => Calls.Add("CancelObjectEditing");
        public void DoUpper() => Calls.Add("DoUpper");
        public void DoMain() => Calls.Add("DoMain");
        public void DoCompleteEditingObject() => Calls.Add("DoCompleteEditingObject");
        public void DoResetScene() => Calls.Add("DoResetScene");
        public void DoPlaceObject(ARComponent subject) => Calls.Add("DoPlaceObject");
        public void DoSelectObject(SceneObject selectedObject, string? initialEditedProperty) => Calls.Add("DoSelectObject");
    }

    /// <summary>
    /// Controllers without an active session are skipped, so null means that no text dialog is
    /// open.
    /// </summary>
    private static EmblemTextViewController? OpenDialog(PublishRig rig) =>
        rig.Screens.Ui.ActiveCanvasses.SelectMany(c => c.SceneObject.GetComponentsInChildren<EmblemTextViewController>()).FirstOrDefault(d => d.ActiveSession is not null);

    /// <summary>
    /// Each case refuses one permission only, so the text key proves which refusal was reported.
    /// </summary>
    [Theory]
    [InlineData(PermissionType.Library, "permission_library_rejection_text")]
    [InlineData(PermissionType.Mic, "permission_audio_rejection_text")]
    public void A_refused_permission_is_told_and_its_dismissal_opens_the_settings_and_the_creation_menu(PermissionType refused, string textKey)
    {
        using var rig = new PublishRig();
        var bridge = new FakeBridge();
        bridge.Refused.Add(refused);
        Resolve.RegisterStatic("platform", bridge);
        var hub = new FakeHub { HubSession = NewHubSession(null, null) };
        new AuthoringCaptureHandlers(hub).DoCreateMedia();
        rig.Step(30);
        var dialog = OpenDialog(rig);
        Assert.NotNull(dialog);
        Assert.Equal(rig.Screens.Stage.Localization.Get(textKey), dialog.ActiveSession!.Message);
        // The token stays empty because no camera page was opened; the test with both permissions
        // expects the same token to be filled.
        Assert.True(hub.HubSession!.MediaToken.IsEmpty);
        dialog.ActiveSession.OnDismiss!();
        Assert.Equal(1, bridge.SettingsOpened);
        // The comparison is exact: an additional call, or DoCompleteEditingObject ahead of
        // DoUpper, fails it.
        Assert.Equal(new[] { "DoUpper", "DoCompleteEditingObject" }, hub.Calls);
    }

    [Fact]
    public void The_camera_opens_with_both_permissions_and_an_unusable_file_is_a_warning()
    {
        using var rig = new PublishRig();
        Resolve.RegisterStatic("platform", new FakeBridge());
        var hub = new FakeHub { HubSession = NewHubSession(null, null) };
        new AuthoringCaptureHandlers(hub).DoCreateMedia();
        rig.Step(30);
        Assert.False(hub.HubSession!.MediaToken.IsEmpty);
        var media = rig.Screens.Ui.ActiveCanvasses.SelectMany(c => c.SceneObject.GetComponentsInChildren<MediaViewController>()).Single(m => m.ActiveSession is not null);
        // The text passed here is not what the user should read: the dialog must show the fixed
        // IncompatibleFileText under the warning header.
        media.ActiveSession!.OnMediaFailure!("not a picture");
        rig.Step(30);
        var dialog = OpenDialog(rig);
        Assert.Equal(AuthoringCaptureHandlers.WarningHeader, dialog!.ActiveSession!.Header);
        Assert.Equal(AuthoringCaptureHandlers.IncompatibleFileText, dialog.ActiveSession.Message);
    }

    [Fact]
    public void Publishing_publicly_opens_the_POP_library_and_a_thread_opens_the_chat_after_a_reset()
    {
        using var rig = new PublishRig();
        Resolve.RegisterStatic("platform", new FakeBridge());
        var library = new List<ScreenPos>();
        var chats = new List<MessageThreadModel>();
        var hub = new FakeHub { HubSession = NewHubSession(library.Add, (t, _, _) => chats.Add(t)) };
        hub.HubSession!.ActiveScene = rig.Scene;
        // Answers at once with the rig's two pins, so no manifest has to be loaded. The first of
        // them must become the preselected pin.
        var handlers = new AuthoringCaptureHandlers(hub) { GetPinManifest = r => r.Respond(rig.Pins.Cast<Texture2D?>().ToList()) };
        handlers.DoPublish();
        rig.Step(30);
        var page = rig.Screens.Ui.ActiveCanvasses.SelectMany(c => c.SceneObject.GetComponentsInChildren<PublishViewController>()).Single(p => p.ActiveSession is not null);
        // The capital matches the profile's DisplayName "Ava", not the user's Name "ava".
        Assert.Equal("Ava's POP", page.NameField!.Text);
        Assert.Same(rig.Pins[0], page.ActiveSession!.Publish!.Pin);
        page.ActiveSession.OnFinishedNoThread!();
        Assert.Equal(new[] { ScreenPos.Right }, library);
        Assert.True(hub.HubSession.PublishToken.IsEmpty);
        // A publish without a thread keeps the scene. Checking it here also proves that the reset
        // found at the end came from the second publish.
        Assert.DoesNotContain("DoResetScene", hub.Calls);

        // The same handlers publish again. Single then also demands that the first page no longer
        // holds an active session.
        handlers.DoPublish();
        rig.Step(30);
        page = rig.Screens.Ui.ActiveCanvasses.SelectMany(c => c.SceneObject.GetComponentsInChildren<PublishViewController>()).Single(p => p.ActiveSession is not null);
        var thread = Models.Thread(9);
        page.ActiveSession!.OnFinishedWithThread!(thread);
        Assert.Equal(new[] { thread }, chats);
        Assert.Contains("DoResetScene", hub.Calls);
    }

    /// <summary>
    /// The arguments are positional: the chat callback is the second and the library callback the
    /// fifth of nine, so a change to the constructor's order must be followed here.
    /// </summary>
    private static SceneAuthoringState.Session NewHubSession(Action<ScreenPos>? onLibrary, Action<MessageThreadModel, VertexModel?, ScreenPos>? onChat) =>
        new(null, onChat, null, null, onLibrary, null, null, null, null);
}
