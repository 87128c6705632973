/*
 * Shows a check mark for a yes/no value and flips it on a tap. The value lives in the bound
 * Session, not in the cell, so binding the same Session again shows the latest state.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Authoring.Publish;

using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A public/private check row; kept with the publish family, though no list builds it now.</summary>
public class PublishIsPublicCell : CellView
{
    public sealed class Session : Data
    {
        public Session(bool isInitiallyPublic, Action<bool>? onChanged)
        {
            IsPublic = isInitiallyPublic;
            OnChanged = onChanged;
        }

        public bool IsPublic { get; set; }
        public Action<bool>? OnChanged { get; }
    }

    [ResolveChild("check_image")] private Image? _checkImage = null;
    [ResolveChild("toggle_button")] private Button? _toggleButton = null;
    private Session? _session;

    public bool CheckShown => _checkImage is not null && _checkImage.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _toggleButton?.OnClick.AddListener(OnClicked);
    }

    public override void SetData(Data data)
    {
        // Data of another type is ignored, and the cell keeps the session it had.
        if (data is Session s) StartSession(s);
    }

    public void StartSession(Session s)
    {
        _session = s;
        _checkImage?.SceneObject.SetActive(s.IsPublic);
    }

    public void OnClicked()
    {
        if (_session is not { } s) return;
        // The value is flipped and the check mark updated before OnChanged runs, so the handler
        // sees both in their new state. Binding alone does not call the handler.
        s.IsPublic = !s.IsPublic;
        _checkImage?.SceneObject.SetActive(s.IsPublic);
        s.OnChanged?.Invoke(s.IsPublic);
    }
}
