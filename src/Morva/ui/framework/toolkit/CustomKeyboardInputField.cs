using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>A text input field typed into by the app's own keyboard: it asks the platform for no keyboard of its own.</summary>
public class CustomKeyboardInputField : InputField
{
    public const int NoSystemKeyboard = -1;

    protected override void Start()
    {
        KeyboardType = NoSystemKeyboard;
        base.Start();
    }
}
