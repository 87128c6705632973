using Morva.Data;
using Morva.Engine;
using Morva.Ui.Framework;

namespace Morva.Flow;

/// <summary>Shows a published POP in AR. Until its pages exist, a start says so and goes back.</summary>
public class SceneViewState : SessionedFlowController<SceneViewState.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(VertexModel vertex, Action<MessageThreadModel>? onChatMessage, Action? onBack)
        {
            Vertex = vertex;
            OnChatMessage = onChatMessage;
            OnBack = onBack;
        }

        public UiSessionToken UpperUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken LowerUiToken { get; set; } = UiSessionToken.Unused;
        public SceneModel? Subject { get; set; }
        public VertexModel Vertex { get; }
        public Action<MessageThreadModel>? OnChatMessage { get; }
        public Action? OnBack { get; }
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Debug.Log(nameof(SceneViewState) + " is not built yet");
        s.OnBack?.Invoke();
    }
}
