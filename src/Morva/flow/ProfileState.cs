using Morva.Data;
using Morva.Engine;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// Everything about the local user: header, friends, POP library, threads, chat and settings. Until its pages
/// exist, a start says so and goes back. Ending twice is harmless (the way into edit mode does it).
/// </summary>
public class ProfileState : SessionedFlowController<ProfileState.Session>
{
    /// <summary>The page a profile session opens on.</summary>
    public enum Entry
    {
        Friends = 0,
        PopLibrary = 1,
        Threads = 2,
        Chat = 3,
    }

    public class Session : FlowSession
    {
        public Session(Entry entry, ScreenPos from, Action<VertexModel, MessageThreadModel>? onSceneViewFromThread,
            Action<VertexModel>? onSceneViewFromPopLibrary, Action<MessageThreadModel>? onChatMessageRecieved, Action? onFriendAction,
            Action<SceneModel>? onEditSceneView, Action<MessageThreadModel>? onAddAttachmentToThread, Action? onResetScene,
            Action? onLogOut, Action? onBack)
        {
            Entry = entry;
            From = from;
            OnSceneViewFromThread = onSceneViewFromThread;
            OnSceneViewFromPopLibrary = onSceneViewFromPopLibrary;
            OnChatMessageRecieved = onChatMessageRecieved;
            OnFriendAction = onFriendAction;
            OnEditSceneView = onEditSceneView;
            this.onAddAttachmentToThread = onAddAttachmentToThread;
            OnResetScene = onResetScene;
            OnLogOut = onLogOut;
            OnBack = onBack;
        }

        public UiSessionToken WallpaperToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken HeaderToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken BodyToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken ChatToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken MessageThreadsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SettingsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken ChangePasswordToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken AvatarToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SetAvatarToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken FriendsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken FindFriendsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken TosToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken PrivacyToken { get; set; } = UiSessionToken.Unused;
        public Entry Entry { get; protected init; }
        public ScreenPos From { get; }
        public Action<SceneModel>? OnEditSceneView { get; }
        public Action<VertexModel, MessageThreadModel>? OnSceneViewFromThread { get; }
        public Action<VertexModel>? OnSceneViewFromPopLibrary { get; }
        public Action<MessageThreadModel>? onAddAttachmentToThread { get; }
        public Action? OnResetScene { get; }
        public Action? OnLogOut { get; }
        public Action? OnBack { get; }
        public Action<MessageThreadModel>? OnChatMessageRecieved { get; }
        public Action? OnFriendAction { get; }
    }

    /// <summary>A profile session that opens on the chat of a thread, optionally with a POP to attach.</summary>
    public sealed class ChatSession : Session
    {
        public ChatSession(MessageThreadModel thread, VertexModel? attachment, ScreenPos from,
            Action<VertexModel, MessageThreadModel>? onSceneViewFromThread, Action<VertexModel>? onSceneViewFromPopLibrary,
            Action<MessageThreadModel>? onChatMessageRecieved, Action? onFriendAction, Action<SceneModel>? onEditSceneView,
            Action<MessageThreadModel>? onAddAttachmentToThread, Action? onResetScene, Action? onLogOut, Action? onBack)
            : base(Entry.Chat, from, onSceneViewFromThread, onSceneViewFromPopLibrary, onChatMessageRecieved, onFriendAction,
                onEditSceneView, onAddAttachmentToThread, onResetScene, onLogOut, onBack)
        {
            InitialChatThread = thread;
            InitialChatAttachment = attachment;
        }

        public MessageThreadModel InitialChatThread { get; }
        public VertexModel? InitialChatAttachment { get; }
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Debug.Log(nameof(ProfileState) + " is not built yet");
        s.OnBack?.Invoke();
    }
}
