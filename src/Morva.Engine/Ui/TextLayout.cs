using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Engine.Ui;

/// <summary>
/// Text broken into lines and placed in a rect: glyphs with pen positions, lines, and the size the text needs.
/// Lines break at spaces when wrapping (a word longer than the line breaks between characters), and at '\n'.
/// Rich text understands &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and &lt;size=N&gt; with their closing tags.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();

    public IReadOnlyList<TextGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>Width of the widest line and height of all lines (before truncation).</summary>
    public Vector2 PreferredSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Length of the laid-out string.</summary>
    public int TextLength { get; private set; }

    /// <summary>Bumped by every build, so a renderer can keep what it made of the glyphs until they change.</summary>
    public int Version { get; private set; }

    private struct Ch
    {
        public int Cp, Index;
        public float Adv, Size;
        public Font Font;
        public bool Bold, Italic, HasColor;
        public Color32 Color;
    }

    [ThreadStatic] private static List<Ch>? s_chars;
    [ThreadStatic] private static List<(int Start, int End, float Width)>? s_lineRanges;

    /// <summary>Lays text out in a rect (local space); a width of infinity never wraps.</summary>
    public void Build(string? text, in TextSettings s, Rect rect)
    {
        Version++;
        _glyphs.Clear();
        _lines.Clear();
        text ??= "";
        TextLength = text.Length;
        var font = s.Font;
        float size = MathF.Max(1f, s.FontSize);
        LineHeight = font.GetLineHeight(size) * s.LineSpacing;
        var chars = s_chars ??= new List<Ch>(64);
        chars.Clear();
        Collect(text, s, size, chars);

        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && rect.Width > 0 && !float.IsInfinity(rect.Width);
        float maxWidth = wrap ? rect.Width + 0.001f : float.PositiveInfinity;
        var ranges = s_lineRanges ??= new List<(int, int, float)>(8);
        ranges.Clear();
        BreakLines(chars, maxWidth, ranges);

        float widest = 0;
        foreach (var r in ranges) widest = MathF.Max(widest, r.Width);
        int lineCount = ranges.Count;
        bool empty = text.Length == 0;
        PreferredSize = new Vector2(widest, empty ? 0 : lineCount * LineHeight);

        int visible = lineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && rect.Height >= 0 && !empty)
            visible = Math.Min(lineCount, (int)MathF.Floor((rect.Height + 0.01f) / MathF.Max(LineHeight, 0.0001f)));
        float blockHeight = visible * LineHeight;
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        float asc = font.GetAscent(size), desc = font.GetDescent(size);
        float ascPart = asc + (LineHeight - (asc + desc)) * 0.5f;
        for (int li = 0; li < Math.Max(visible, empty ? 1 : 0); li++)
        {
            var (start, end, width) = li < ranges.Count ? ranges[li] : (0, 0, 0f);
            float lineTop = top - li * LineHeight;
            float baseline = lineTop - ascPart;
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width * 0.5f,
                _ => rect.XMax - width,
            };
            int first = _glyphs.Count;
            float pen = x;
            for (int i = start; i < end; i++)
            {
                var c = chars[i];
                if (c.Cp == '\n') continue;
                _glyphs.Add(new TextGlyph(c.Cp, c.Index, new Vector2(pen, baseline), c.Adv, c.Size, c.Font, c.Bold, c.Italic, c.Color, c.HasColor));
                pen += c.Adv;
            }
            int startChar = start < chars.Count ? chars[start].Index : text.Length;
            int endChar = end > start ? chars[end - 1].Index + (chars[end - 1].Cp > 0xFFFF ? 2 : 1) : startChar;
            if (end > start && chars[end - 1].Cp == '\n') endChar--;
            _lines.Add(new TextLine(first, _glyphs.Count - first, startChar, endChar, x, baseline, lineTop, LineHeight, width));
        }
    }

    // reused by every build on the thread, so laying text out allocates nothing once they have grown
    [ThreadStatic] private static Stack<Color32>? s_colors;
    [ThreadStatic] private static Stack<float>? s_sizes;

    private static void Collect(string text, in TextSettings s, float baseSize, List<Ch> chars)
    {
        bool bold = (s.Style & FontStyle.Bold) != 0, italic = (s.Style & FontStyle.Italic) != 0;
        int boldDepth = 0, italicDepth = 0;
        var colors = s_colors ??= new Stack<Color32>();
        var sizes = s_sizes ??= new Stack<float>();
        colors.Clear();
        sizes.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.RichText && ch == '<' && TryTag(text, i, out int tagEnd, out var tag, out bool closing, out var value))
            {
                switch (tag)
                {
                    case TagName.Bold: if (closing) boldDepth = Math.Max(0, boldDepth - 1); else boldDepth++; break;
                    case TagName.Italic: if (closing) italicDepth = Math.Max(0, italicDepth - 1); else italicDepth++; break;
                    case TagName.Color:
                        if (closing) { if (colors.Count > 0) colors.Pop(); }
                        else if (ParseColor(value, out var col)) colors.Push(col);
                        else goto default;
                        break;
                    case TagName.Size:
                        if (closing) { if (sizes.Count > 0) sizes.Pop(); }
                        else if (float.TryParse(value.TrimEnd("xp"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0) sizes.Push(sz);
                        else goto default;
                        break;
                    default:
                        goto plain;
                }
                i = tagEnd;
                continue;
            }
        plain:
            int cp = ch;
            int index = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            bool b = bold || boldDepth > 0;
            var face = b && s.Font.BoldFace is not null ? s.Font.BoldFace : s.Font;
            float size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            int measured = cp == '\t' ? ' ' : cp;
            float adv = cp == '\n' ? 0 : face.GetAdvance(measured, size) * (cp == '\t' ? 4 : 1);
            chars.Add(new Ch
            {
                Cp = cp, Index = index, Adv = adv, Size = size, Font = face, Bold = b, Italic = italic || italicDepth > 0,
                HasColor = colors.Count > 0, Color = colors.Count > 0 ? colors.Peek() : default,
            });
        }
    }

    private enum TagName { Bold, Italic, Color, Size }

    // Spans over the text, not substrings: a rich-text tag costs no allocation per build.
    private static bool TryTag(string text, int at, out int end, out TagName tag, out bool closing, out ReadOnlySpan<char> value)
    {
        tag = default;
        closing = false;
        value = default;
        end = text.IndexOf('>', at + 1);
        if (end < 0 || end - at > 40) return false;
        var body = text.AsSpan(at + 1, end - at - 1).Trim();
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..].Trim();
        int eq = body.IndexOf('=');
        var rawName = (eq >= 0 ? body[..eq] : body).Trim();
        Span<char> name = stackalloc char[rawName.Length]; // a tag is at most 40 chars long
        rawName.ToLowerInvariant(name);
        value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : default;
        if (name is "b") tag = TagName.Bold;
        else if (name is "i") tag = TagName.Italic;
        else if (name is "color") tag = TagName.Color;
        else if (name is "size") tag = TagName.Size;
        else return false;
        if (!closing && tag is TagName.Color or TagName.Size && value.Length == 0) return false;
        return true;
    }

    private static bool ParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (Color.TryParseHex(value, out var c)) { color = c; return true; }
        if (value.Length > 16) return false; // longer than any colour name
        Span<char> lower = stackalloc char[value.Length];
        value.ToLowerInvariant(lower);
        Color? named = lower switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green,
            "blue" => Color.Blue, "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray, _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }

    private static void BreakLines(List<Ch> chars, float maxWidth, List<(int, int, float)> ranges)
    {
        int start = 0;
        float width = 0;        // pen advance of the line so far
        int lastBreak = -1;     // index after the last space of the line
        float widthAtBreak = 0; // visible width up to that space
        float visible = 0;      // width without trailing spaces
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Cp == '\n')
            {
                ranges.Add((start, i + 1, visible));
                start = i + 1; width = 0; visible = 0; lastBreak = -1;
                continue;
            }
            bool space = c.Cp is ' ' or '\t';
            if (space)
            {
                if (lastBreak != i) widthAtBreak = visible;
                width += c.Adv;
                lastBreak = i + 1;
                continue; // spaces hang past the edge and never break a line themselves
            }
            if (width + c.Adv > maxWidth && i > start)
            {
                if (lastBreak > start)
                {
                    ranges.Add((start, lastBreak, widthAtBreak));
                    start = lastBreak;
                    // re-measure what moved to the new line
                    width = 0;
                    for (int k = start; k < i; k++) width += chars[k].Adv;
                }
                else
                {
                    ranges.Add((start, i, visible));
                    start = i;
                    width = 0;
                }
                lastBreak = -1;
                visible = width;
            }
            width += c.Adv;
            visible = width;
        }
        if (start < chars.Count || ranges.Count == 0 || (chars.Count > 0 && chars[^1].Cp == '\n'))
            ranges.Add((start, chars.Count, visible));
    }

    // ---- caret support ----

    /// <summary>The line holding a caret at this string index (the later line at a wrap point).</summary>
    public int LineOfIndex(int index)
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (index < l.EndChar || i == _lines.Count - 1) return i;
            if (index == l.EndChar && (i + 1 >= _lines.Count || _lines[i + 1].StartChar > index)) return i;
        }
        return 0;
    }

    /// <summary>Where a caret at this string index stands: x in local space, and its line.</summary>
    public Vector2 CaretPosition(int index, out int line)
    {
        line = LineOfIndex(index);
        if (_lines.Count == 0) return Vector2.Zero;
        var l = _lines[line];
        float x = l.X;
        for (int g = l.FirstGlyph; g < l.FirstGlyph + l.GlyphCount; g++)
        {
            var gl = _glyphs[g];
            if (gl.CharIndex >= index) return new Vector2(gl.Position.X, l.Baseline);
            x = gl.Position.X + gl.Advance;
        }
        return new Vector2(x, l.Baseline);
    }

    /// <summary>The string index nearest to a point in local space (for placing the caret by touch).</summary>
    public int IndexAt(Vector2 local)
    {
        if (_lines.Count == 0) return 0;
        int line = _lines.Count - 1;
        for (int i = 0; i < _lines.Count; i++)
            if (local.Y >= _lines[i].Top - _lines[i].Height) { line = i; break; }
        var l = _lines[line];
        for (int g = l.FirstGlyph; g < l.FirstGlyph + l.GlyphCount; g++)
        {
            var gl = _glyphs[g];
            if (local.X < gl.Position.X + gl.Advance * 0.5f) return gl.CharIndex;
        }
        return l.EndChar;
    }
}
