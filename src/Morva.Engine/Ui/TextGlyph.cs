using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Engine.Ui;

/// <summary>
/// One laid-out character: its pen position on the baseline in the text rect's local space, advance, size
/// in pixels per em, face, style and colour (<see cref="HasColor"/> when a colour tag set it).
/// </summary>
public readonly record struct TextGlyph(int Codepoint, int CharIndex, Vector2 Position, float Advance, float Size, Font Font, bool Bold, bool Italic, Color32 Color, bool HasColor)
{
    public bool IsWhitespace => Codepoint is ' ' or '\t' or 0xA0 or '\n' or '\r';
}
