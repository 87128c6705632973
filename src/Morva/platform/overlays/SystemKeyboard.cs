using Morva.Engine.Hosting;
using Morva.Engine.Ui;

namespace Morva.Platforms;

/// <summary>
/// The phone's system keyboard: it shows while a text field that wants it (keyboard type 0 or more) has the
/// focus and covers the bottom of the screen; on the desktop the typing itself comes from the real keyboard.
/// </summary>
public sealed class SystemKeyboard
{
    /// <summary>Holds the keyboard at this height (screen pixels; 0 hides it) whatever has the focus.</summary>
    public float? SimulatedHeight { get; set; }

    public bool IsVisible => Height > 0f;

    /// <summary>
    /// The keyboard shows no line with the field's text above its keys (pages with a password ask for this).
    /// </summary>
    public bool HideInputLine { get; set; }

    /// <summary>The focused field the keyboard types into; none while hidden.</summary>
    public InputField? Field { get; private set; }

    /// <summary>The screen area the keyboard covers, in pixels from the bottom.</summary>
    public float Height { get; private set; }

    internal void Update(ScreenState screen, float heightFraction)
    {
        if (SimulatedHeight is { } simulated) { Height = MathF.Max(0f, simulated); Field = null; return; }
        var selected = EventSystem.Current?.CurrentSelectedObject;
        var field = selected?.GetComponent<InputField>();
        bool wanted = field is { IsFocused: true, KeyboardType: >= 0, ReadOnly: false };
        Height = wanted ? screen.Height * heightFraction : 0f;
        Field = wanted ? field : null;
    }
}
