/*
 * Shows one entry of a property menu and turns clicks and holds on its button into the session's
 * callbacks or a property flip. SetData binds the cell to a session and renews the button
 * subscriptions, so a cell can be given one session after another. OnQuickClick then either runs
 * the session's click action or, for a toggle, inverts the property and redraws the icon through
 * ShowToggle.
 */
using Morva.Ar;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring;

/// <summary>
/// A cell of the object editor's property menu: a button whose click opens the property's editor and whose full
/// hold resets it, or a toggle for a yes/no property.
/// </summary>
public class EditOptionCell : CellView
{
    public sealed class Session : Morva.Ui.Framework.Scrollers.Data
    {
        public Session(Sprite? iconSprite, Sprite? holdSprite, Action? onClicked, Action? onHold)
        {
            IconSprite = iconSprite;
            HoldSprite = holdSprite;
            OnClicked = onClicked;
            OnHold = onHold;
        }

        /// <summary>
        /// A toggle session reuses the two sprites as its true and false pictures. It has no
        /// OnClicked or OnHold, so the cell handles the click itself and holding stays off.
        /// </summary>
        public Session(Sprite? trueSprite, Sprite? falseSprite, ARPropertyDescriptor propertyInfo, ARComponent subject)
        {
            IconSprite = trueSprite;
            HoldSprite = falseSprite;
            IsBoolMenu = true;
            this.propertyInfo = propertyInfo;
            this.subject = subject;
        }

        public Sprite? IconSprite { get; }
        public Sprite? HoldSprite { get; }
        public Action? OnClicked { get; }
        public Action? OnHold { get; }
        public bool IsBoolMenu { get; }
        public ARPropertyDescriptor? propertyInfo { get; }
        public ARComponent? subject { get; }

        /// <summary>Writes a toggle cell's new value, so the flip is recorded like every edit; without it the cell writes the property itself.</summary>
        public Action<ARComponent, ARPropertyDescriptor, bool>? OnToggled { get; init; }
    }

    [ResolveChild("button/icon")] private Image? _icon = null;
    [ResolveChild("button/hold_icon")] private Image? _holdIcon = null;
    [ResolveChild] private HoldableButton? _button = null;
    public Sprite? _fallbackIconSprite;
    public Sprite? _fallbackHoldIconSprite;
    private Session? _activeSession;
    private CancelToken _subscriptions = CancelToken.Unused;

    public Session? ActiveSession => _activeSession;
    public HoldableButton? Button => _button;
    public Image? Icon => _icon;
    public Image? HoldIcon => _holdIcon;

    protected override void Awake() => Resolve.Auto(this);

    public override void SetData(Morva.Ui.Framework.Scrollers.Data data)
    {
        var s = (Session)data;
        _activeSession = s;
        // The old subscriptions go before new ones are made; otherwise a reused cell would answer
        // one click several times.
        _subscriptions.Cancel();
        _subscriptions = CancelToken.Unused;
        if (_icon is not null) _icon.Sprite = s.IconSprite ?? _fallbackIconSprite;
        if (_holdIcon is not null)
        {
            _holdIcon.Sprite = s.HoldSprite ?? _fallbackHoldIconSprite;
            // The hold picture starts unfilled, also when the cell's previous session left it
            // partly filled.
            _holdIcon.FillAmount = 0f;
        }
        if (_button is null) return;
        _button.AllowHold = s.OnHold is not null;
        _subscriptions = _subscriptions + _button.OnQuickClick.Subscribe(OnQuickClick);
        if (s.OnHold is not null) _subscriptions = _subscriptions + _button.OnHoldFinished.Subscribe(OnHoldFinished);
        // Replaces the true sprite set above with the one that matches the property's present
        // value.
        if (s.IsBoolMenu) ShowToggle(s);
    }

    private void OnQuickClick()
    {
        if (_activeSession is not { } s) return;
        if (!s.IsBoolMenu)
        {
            s.OnClicked?.Invoke();
            return;
        }
        if (s.propertyInfo is not { } property || !s.subject.IsAlive()) return;
        // The value is read at click time, so a change made elsewhere is respected. Anything but
        // true counts as off, so the click then writes true.
        bool value = property.GetValue(s.subject!) is true;
        if (s.OnToggled is { } write) write(s.subject!, property, !value);
        else property.SetValue(s.subject!, !value);
        // Reads the property again instead of assuming the flip, so the icon shows what the
        // property holds after the write.
        ShowToggle(s);
    }

    private void OnHoldFinished() => _activeSession?.OnHold?.Invoke();

    private void ShowToggle(Session s)
    {
        if (_icon is null || s.propertyInfo is not { } property || !s.subject.IsAlive()) return;
        bool on = property.GetValue(s.subject!) is true;
        // In a toggle the off state borrows the hold sprite, and each state has its own fallback.
        _icon.Sprite = (on ? s.IconSprite ?? _fallbackIconSprite : s.HoldSprite ?? _fallbackHoldIconSprite);
    }

    protected override void OnDestroy() => _subscriptions.Cancel();
}
