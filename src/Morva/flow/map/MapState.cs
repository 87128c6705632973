using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Flow.Map;

/// <summary>The map screen's flow state. Until the map is built, a start says so and goes back.</summary>
public class MapState : SessionedFlowController<MapState.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ProfileModel? user, Option<VertexModel> initialVertexSelection, Action<VertexModel>? onSceneView,
            Action<MessageThreadModel>? onChatMessageReceived, Action? onFriendAction, Action? onBack)
        {
            User = user;
            InitialVertexSelection = initialVertexSelection;
            OnSceneView = onSceneView;
            OnChatMessageReceived = onChatMessageReceived;
            OnFriendAction = onFriendAction;
            OnBack = onBack;
        }

        public UiSessionToken UpperUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken LowerUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken MapOptionsToken { get; set; } = UiSessionToken.Unused;
        public bool IsOpeningInfo { get; set; }
        public ProfileModel? User { get; }
        public Option<VertexModel> InitialVertexSelection { get; }
        public Action<VertexModel>? OnSceneView { get; }
        public Action<MessageThreadModel>? OnChatMessageReceived { get; }
        public Action? OnFriendAction { get; }
        public Action? OnBack { get; }
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Debug.Log(nameof(MapState) + " is not built yet");
        s.OnBack?.Invoke();
    }
}
