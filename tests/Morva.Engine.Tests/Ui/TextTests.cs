/*
 * Lays out text with the shipped fonts and checks the result against the font's own advances and
 * line height. A layout test puts a Text component on a fixture rect, sets its properties and then
 * reads Layout or the preferred size, which have to reflect the values set last, without a host
 * step in between. Font loading and the error for unreadable bytes are tested apart from that.
 */
using System.Numerics;
using Morva.Engine.Resources;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class TextTests
{
    [Fact]
    public void TheShippedFontsLoadWithTheirRealMetrics()
    {
        using var ui = new UiFixture();
        var regular = Morva.Engine.Resources.Resources.Load<Font>("fonts/lato_regular SDF");
        var heavy = Morva.Engine.Resources.Resources.Load<Font>("fonts/lato_heavy SDF");
        Assert.NotNull(regular);
        Assert.NotNull(heavy);
        Assert.Equal(2000, regular!.UnitsPerEm);
        Assert.True(regular.Ascender > 0 && regular.Descender < 0);
        Assert.True(regular.HasGlyph('A') && regular.HasGlyph('é') && regular.HasGlyph('€'));
        Assert.Same(regular, Font.Default);
        Assert.NotNull(regular.BoldFace); // the heavy face pairs with the regular one
        // heavier strokes are wider
        Assert.True(heavy!.GetAdvance('m', 100) > regular.GetAdvance('m', 100));
        // An advance grows in proportion to the font size, so 72 must give twice the width of 36.
        Assert.Equal(regular.GetAdvance('i', 36) * 2, regular.GetAdvance('i', 72), 4);
    }

    [Fact]
    public void NotAFontFileIsAClearError()
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[64], "junk"));
        // The name passed to FromBytes has to appear in the message, so that a failed load can be
        // traced to its font.
        Assert.Contains("junk", e.Message);
    }

    [Fact]
    public void PreferredSizeIsTheSumOfAdvancesAndTheLineHeight()
    {
        using var ui = new UiFixture();
        var text = ui.Rect("t", 0, 0, 1000, 100).SceneObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Content = "Hello, Morva";
        // The plain sum holds as long as layout adds nothing between letters; kerning or letter
        // spacing would break this equality.
        float expected = "Hello, Morva".Sum(c => text.Font.GetAdvance(c, 40));
        Assert.Equal(expected, text.PreferredWidth, 3);
        Assert.Equal(text.Font.GetLineHeight(40), text.PreferredHeight, 3);
        Assert.Equal(text.LineHeight, text.GetPreferredValues("|").Y, 3);
        // a stable measurement of the real font: Lato at 40 px per em
        Assert.InRange(text.PreferredWidth, 200, 260);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndSplitsWordsLongerThanTheLine()
    {
        using var ui = new UiFixture();
        var text = ui.Rect("t", 0, 0, 1, 100).SceneObject.AddComponent<Text>();
        text.FontSize = 30;
        // Measured after the font size is set, and with one unit of slack, so that "alpha beta"
        // fits on a line and a third word does not. The rect's starting width of 1 does not limit
        // this measurement.
        float w = text.GetPreferredValues("alpha beta").X + 1;
        text.RectTransform.SizeDelta = new Vector2(w, 100);
        text.Content = "alpha beta alpha beta";
        var lines = text.Layout.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal("alpha beta", text.Content[lines[0].StartChar..lines[0].EndChar].Trim());
        // "alpha beta " takes indexes 0 to 10, so the second line starts at 11.
        Assert.Equal(11, lines[1].StartChar); // the space stays on the first line
        Assert.Equal(2 * text.LineHeight, text.PreferredHeight, 3);
        text.Content = "supercalifragilistic";
        Assert.True(text.Layout.Lines.Count >= 2);
        // The word has no space to break at, so it must be split between letters, and no piece may
        // be wider than the rect.
        Assert.All(text.Layout.Lines, l => Assert.True(l.Width <= w));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(text.Layout.Lines);
    }

    [Fact]
    public void RichTextTagsStyleWithoutShowing()
    {
        using var ui = new UiFixture();
        var text = ui.Rect("t", 0, 0, 2000, 100).SceneObject.AddComponent<Text>();
        text.Content = "Tap <b>hold</b> <color=#3399CCFF>blue</color>";
        var glyphs = text.Layout.Glyphs;
        // The tags yield no glyphs, but the two spaces do: 13 in all.
        Assert.Equal("Tap hold blue".Length, glyphs.Count);
        Assert.All(glyphs.Where(g => g.Bold), g => Assert.Same(text.Font.BoldFace, g.Font));
        Assert.Equal(4, glyphs.Count(g => g.Bold));
        var blue = glyphs.Where(g => g.HasColor).ToArray();
        Assert.Equal(4, blue.Length);
        Assert.Equal(0x33, blue[0].Color.R);
        // The bold face has other advances than the regular one, so the styled width is held to a
        // loose lower bound and not to equality.
        Assert.True(text.PreferredWidth > text.GetPreferredValues("Tap hold blue").X * 0.9f);
        text.SupportRichText = false;
        // With rich text off the tags are ordinary characters, so there is one glyph for each
        // character of the content.
        Assert.Equal(text.Content.Length, text.Layout.Glyphs.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, VerticalWrapMode.Overflow, 3)]
    [InlineData(TextAnchor.MiddleCenter, VerticalWrapMode.Truncate, 2)]
    public void AlignmentAndTruncation(TextAnchor anchor, VerticalWrapMode vertical, int visibleLines)
    {
        using var ui = new UiFixture();
        var text = ui.Rect("t", 0, 0, 600, 1).SceneObject.AddComponent<Text>();
        text.FontSize = 30;
        // Room for two and a half lines: Truncate drops the third line, which does not fit whole,
        // and Overflow keeps it.
        text.RectTransform.SizeDelta = new Vector2(600, text.LineHeight * 2.5f);
        text.Alignment = anchor;
        text.VerticalOverflow = vertical;
        text.Content = "a\nbb\nccc";
        var layout = text.Layout;
        Assert.Equal(visibleLines, layout.Lines.Count);
        var r = text.RectTransform.Rect;
        if (anchor == TextAnchor.UpperLeft)
        {
            Assert.Equal(r.YMax, layout.Lines[0].Top, 3);
            Assert.Equal(r.XMin, layout.Lines[0].X, 3);
        }
        else
        {
            // The two remaining lines form a block two line heights tall around the centre, so its
            // top lies one line height above it.
            Assert.Equal(r.Center.Y + text.LineHeight, layout.Lines[0].Top, 3);
            Assert.Equal(r.Center.X, layout.Lines[1].X + layout.Lines[1].Width / 2, 3);
        }
    }

    [Fact]
    public void CaretPositionsFollowTheGlyphs()
    {
        using var ui = new UiFixture();
        var text = ui.Rect("t", 0, 0, 1000, 200).SceneObject.AddComponent<Text>();
        text.Content = "ab\ncd";
        var layout = text.Layout;
        var p2 = layout.CaretPosition(2, out int l2);
        var p3 = layout.CaretPosition(3, out int l3);
        // Index 2 is before the line break and belongs to the end of the first line; index 3 is
        // after it and starts the second.
        Assert.Equal(0, l2);
        Assert.Equal(1, l3);
        Assert.Equal(layout.Lines[0].X + layout.Lines[0].Width, p2.X, 3);
        // One unit into the line is still in the left half of "c", so the nearest caret is the one
        // before it.
        Assert.Equal(3, layout.IndexAt(new Vector2(layout.Lines[1].X + 1, layout.Lines[1].Baseline)));
    }
}
