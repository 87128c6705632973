/*
 * Keeps one on/off value and mirrors it in the enabled flag of a graphic. Clicks flip it through
 * IsOn, which updates the graphic before calling listeners; SetIsOnWithoutNotify skips the
 * listeners.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>An on/off control; its checkmark graphic shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private Graphic? _graphic;
    [Serialized] private UiEvent<bool> _onValueChanged = new();

    public UiEvent<bool> OnValueChanged => _onValueChanged;

    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowState(); } }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // An unchanged value ends here, so a listener can write the same value back without
            // looping.
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            _onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void ShowState()
    {
        if (_graphic.IsAlive()) _graphic!.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Shows a value that was loaded into the field without the setter.
        ShowState();
    }
}
