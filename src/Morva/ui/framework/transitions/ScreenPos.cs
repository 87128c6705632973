namespace Morva.Ui.Framework.Transitions;

/// <summary>Where a page slides from or to.</summary>
public enum ScreenPos
{
    Current = 0,
    Center = 1,
    Up = 2,
    Right = 3,
    Down = 4,
    Left = 5,
}
