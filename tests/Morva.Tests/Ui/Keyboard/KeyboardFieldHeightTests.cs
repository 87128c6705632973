/*
 * Checks how the input field grows with its draft up to a cap, and how it scrolls beyond that. The
 * tests set text or caret, run frames so that the layout follows, then compare heights and the
 * line indices that LinesInView finds inside the text area. The last test measures that an open
 * keyboard with a capped draft allocates no managed memory once it has warmed up.
 */
using System.Numerics;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Keyboard;

namespace Morva.Tests.Ui.Keyboard;

[Collection("Engine")]
public sealed class KeyboardFieldHeightTests
{
    private const string SevenLines = "one\ntwo\nthree\nfour\nfive\nsix\nseven";

    /// <summary>The lines of the field's label whose whole height lies inside the masked text area, and whether any is cut.</summary>
    private static (string Whole, bool AnyCut) LinesInView(KeyboardDisplay keyboard)
    {
        var text = keyboard.InputField!.TextComponent!;
        // The label's parent is the visible window. Its corners and the line edges below are both
        // taken in world space, so any scroll offset is already included.
        var area = (RectTransform)text.Transform.Parent!;
        var corners = area.GetWorldCorners();
        float bottom = corners.Min(c => c.Y), top = corners.Max(c => c.Y);
        var whole = new List<int>();
        bool cut = false;
        var lines = text.Layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            float lineTop = text.RectTransform.TransformPoint(new Vector3(0, lines[i].Top, 0)).Y;
            float lineBottom = text.RectTransform.TransformPoint(new Vector3(0, lines[i].Top - lines[i].Height, 0)).Y;
            // Half a unit of tolerance absorbs rounding at the edges. With an area from 0 to 100,
            // a line from 99.8 to 120 is outside, while one from 90 to 110 is neither inside nor
            // outside and so counts as cut.
            bool inside = lineBottom >= bottom - 0.5f && lineTop <= top + 0.5f;
            bool outside = lineTop <= bottom + 0.5f || lineBottom >= top - 0.5f;
            if (inside) whole.Add(i);
            else if (!outside) cut = true;
        }
        return (string.Join(",", whole), cut);
    }

    [Fact]
    public void PastItsCapTheFieldShowsWholeLinesAroundTheCaretScrollingNoFurtherThanNeeded()
    {
        using var rig = new KeyboardRig();
        rig.StartExpanded(SevenLines);
        var keyboard = rig.Keyboard;
        // The header height already holds one line, so a field of four lines adds only three line
        // heights.
        float fourLines = KeyboardTemplates.HeaderHeight + 3 * keyboard.InputField!.TextComponent!.LineHeight;

        keyboard.SetCaret(SevenLines.Length);
        // SetCaret on its own runs no frame, so the test steps the host before it reads the
        // layout.
        rig.Host.Step();
        Assert.Equal(KeyboardDisplay.MaxFieldLines, keyboard.FieldShownLines);
        Assert.Equal(fourLines, keyboard.HeaderHeight, 2);
        Assert.Equal(("3,4,5,6", false), LinesInView(keyboard));

        // Home: the first line comes into view
        keyboard.SetCaret(0);
        rig.Host.Step();
        Assert.Equal(("0,1,2,3", false), LinesInView(keyboard));

        // down to "five": the view moves by one line only
        keyboard.SetCaret(SevenLines.IndexOf("five", StringComparison.Ordinal));
        rig.Host.Step();
        Assert.Equal(("1,2,3,4", false), LinesInView(keyboard));
        Assert.Equal(fourLines, keyboard.HeaderHeight, 2);
    }

    [Fact]
    public void TheFieldGrowsUpwardsOverKeysThatStayPutAndACollapsedKeyboardShowsItsDraftAsTall()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        var keyboard = rig.Keyboard;
        float lineHeight = keyboard.InputField!.TextComponent!.LineHeight;
        // Screen positions from before the field grows; the same keys must be at exactly these
        // points afterwards.
        var qBefore = KeyboardRig.Centre(rig.CharacterKey('q'));
        var sendBefore = KeyboardRig.Centre(keyboard.SendKey!);

        keyboard.WriteTextToMessage("a\nb", 3);
        rig.Host.Step();

        Assert.Equal(KeyboardTemplates.FullHeight + lineHeight, keyboard.Size.Height, 2);
        Assert.Equal(qBefore, KeyboardRig.Centre(rig.CharacterKey('q')));
        Assert.Equal(sendBefore, KeyboardRig.Centre(keyboard.SendKey!));

        keyboard.CollapseKeyboard(false);
        // The second line of the draft counts in the collapsed height too, so the report is one
        // line more than the bare header.
        Assert.Equal(KeyboardTemplates.HeaderHeight + lineHeight, rig.Collapses[^1].Height, 2);
        Assert.Equal("a\nb", composer.Text);
    }

    [Fact]
    public void AWarmFrameOfAnOpenKeyboardWithACappedDraftAllocatesNothing()
    {
        using var rig = new KeyboardRig();
        rig.StartExpanded(SevenLines);
        rig.Keyboard.SetCaret(0);
        // These frames let first-use work and the scroll settle, so that the measured frames are
        // warm ones.
        rig.Host.Step(120);
        Assert.Equal(KeyboardDisplay.MaxFieldLines, rig.Keyboard.FieldShownLines);

        // The counter covers the current thread only and never goes down, so one allocation in any
        // of the 60 frames on this thread fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
