using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Makes a text element draw the characters of a new text that its font had not drawn before.</summary>
public static class TextAtlasFixes
{
    public static void FixSetText(string? newValue, Text? text)
    {
        if (string.IsNullOrEmpty(newValue) || text is null) return;
        // the glyphs of the element's text at its size and style are taken afresh on the next draw
        text.SetVerticesDirty();
        text.SetLayoutDirty();
    }
}
