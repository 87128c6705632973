using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>A text input field that refreshes its font's characters whenever its text changes.</summary>
public class InputFieldExtention : InputField
{
    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.AddListener(ResetCharacterAtlas);
    }

    public void ResetCharacterAtlas(string newValue) => TextAtlasFixes.FixSetText(newValue, TextComponent);

    /// <summary>Closes the keyboard typing into this field, when one is open.</summary>
    public void CloseKeyboard()
    {
        if (IsFocused) DeactivateInputField();
    }
}
