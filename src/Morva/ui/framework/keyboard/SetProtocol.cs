namespace Morva.Ui.Framework.Keyboard;

/// <summary>Whether a setter skips a value equal to the current one.</summary>
public enum SetProtocol
{
    PreventRedundancies = 0,
    ForceSet = 1,
}
