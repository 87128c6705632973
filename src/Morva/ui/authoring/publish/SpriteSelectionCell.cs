/*
 * Shows one picture in a list row and calls its session's action when tapped. Awake connects the
 * button once, and SetData swaps the session behind it each time the row is reused.
 */
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring.Publish;

using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A picture to pick in a row, optionally growing in; kept with the publish family, though no list builds it now.</summary>
public class SpriteSelectionCell : CellView
{
    public const float ExpandTime = 0.35f;

    public sealed class Session : Data
    {
        public Session(Sprite? subject, bool doLerpExpand, Action? onSelected)
        {
            Subject = subject;
            DoLerpExpand = doLerpExpand;
            OnSelected = onSelected;
        }

        public Sprite? Subject { get; }
        public bool DoLerpExpand { get; }
        public Action? OnSelected { get; }
    }

    [ResolveChild("select_button")] private Button? _selectButton = null;
    [ResolveChild("image")] private Image? _image = null;
    [ResolveChild("image")] private RectScaleLerper? _scaler = null;
    private Session? _session;

    protected override void Awake()
    {
        Resolve.Auto(this);
        // Looks the session up at the moment of the click, so a reused row calls the action of the
        // picture it shows now.
        _selectButton?.OnClick.AddListener(() => _session?.OnSelected?.Invoke());
    }

    public override void SetData(Data data)
    {
        // Other data empties the row: the picture goes, and a tap does nothing because the session
        // is null.
        if (data is not Session s)
        {
            _session = null;
            if (_image is not null) _image.Sprite = null;
            return;
        }
        _session = s;
        if (_image is not null) _image.Sprite = s.Subject;
        // The other branch sets full scale explicitly, because a reused row may still carry the
        // scale of an earlier growth.
        if (s.DoLerpExpand) _scaler?.Set(0f, 1f, new EaseLerp(ExpandTime));
        else _scaler?.Set(1f);
    }
}
