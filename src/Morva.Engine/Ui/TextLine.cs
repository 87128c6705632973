namespace Morva.Engine.Ui;

/// <summary>A laid-out line: its glyphs, the characters it spans (end exclusive), its baseline, top and visible width.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, int StartChar, int EndChar, float X, float Baseline, float Top, float Height, float Width);
