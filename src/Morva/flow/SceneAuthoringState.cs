using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// The authoring hub, the resting state the others lead back to. Its pages come with the hub itself; until then a
/// start only says so.
/// </summary>
public class SceneAuthoringState : SessionedFlowController<SceneAuthoringState.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(MessageThreadModel? attachment, Action<MessageThreadModel, VertexModel?, ScreenPos>? onProfileChat,
            Action<ScreenPos>? onProfileThreads, Action<ScreenPos>? onProfileFriends, Action<ScreenPos>? onProfilePopLibrary,
            Action<VertexModel>? onSceneViewFromPopLibrary, Action? onMap, Action<VertexModel>? onPopInMap, SceneModel? sceneToEdit)
        {
            AttachmentThread = attachment;
            OnProfileChat = onProfileChat;
            OnProfileThreads = onProfileThreads;
            OnProfileFriends = onProfileFriends;
            OnProfilePopLibrary = onProfilePopLibrary;
            OnSceneViewFromPopLibrary = onSceneViewFromPopLibrary;
            OnMap = onMap;
            OnPopInMap = onPopInMap;
            // the hub edits its own copy, never the caller's scene
            SceneToEdit = sceneToEdit?.DeepClone();
        }

        public SceneModel? ActiveScene { get; set; }
        public UiSessionToken UpperUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken LowerUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken ObjectEditingToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken PublishToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken MediaToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken AudioToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken TextToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken CopyPasteDeleteToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken FrontPageToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SharingToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SharingVideoToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SharingImagesToken { get; set; } = UiSessionToken.Unused;
        public MessageThreadModel? AttachmentThread { get; set; }
        public Action<MessageThreadModel, VertexModel?, ScreenPos>? OnProfileChat { get; }
        public Action<ScreenPos>? OnProfileThreads { get; }
        public Action<ScreenPos>? OnProfileFriends { get; }
        public Action<ScreenPos>? OnProfilePopLibrary { get; }
        public Action<VertexModel>? OnSceneViewFromPopLibrary { get; }
        public Action? OnMap { get; }
        public Action<VertexModel>? OnPopInMap { get; }
        public SceneModel? SceneToEdit { get; }
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Debug.Log(nameof(SceneAuthoringState) + " is not built yet");
    }
}
