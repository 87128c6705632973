namespace Morva.Ui.Framework.Keyboard;

/// <summary>Which of its three outputs a character key shows.</summary>
public enum KeyCase
{
    Lowercase = 0,
    Uppercase = 1,
    Numpcase = 2,
}
