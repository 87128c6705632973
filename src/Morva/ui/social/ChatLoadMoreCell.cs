using Morva.Data;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A "load more" row for a chat; older messages come by pulling the list down, so its button does nothing.</summary>
public class ChatLoadMoreCell : CellView
{
    public sealed class Session : Data
    {
        public Session(MessageThreadModel thread) => Thread = thread;

        public MessageThreadModel Thread { get; }
    }

    [ResolveChild("button")] private Button? _button = null;
    [ResolveChild("loading")] private Image? _loading = null;
    private Session? _session;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _button?.OnClick.AddListener(OnLoadMoreClicked);
    }

    public override void SetData(Data data)
    {
        _session = (Session)data;
        if (_loading is not null) _loading.SceneObject.SetActive(false);
    }

    public void OnLoadMoreClicked()
    {
    }
}
