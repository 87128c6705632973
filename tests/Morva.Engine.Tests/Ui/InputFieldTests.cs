/*
 * Checks InputField end to end: focus, typing at the caret, selection, line counting, filtering
 * and the drawn caret. Make wires a field to a label and a placeholder, and the tests then either
 * click and type through UiFixture or set the field's properties directly. Typed text and keys
 * take effect in the next Host.Step, whereas the tests read values set through properties without
 * stepping first.
 */
using System.Numerics;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class InputFieldTests
{
    /// <summary>
    /// Returns the fixture, the field, its label and its placeholder, in that order; the caller
    /// disposes the fixture. The step at the end runs one frame with the finished hierarchy before
    /// a test sends input.
    /// </summary>
    private static (UiFixture, InputField, Text, Text) Make()
    {
        var ui = new UiFixture();
        var box = ui.Box("field", 100, 100, 600, 80);
        var label = new SceneObject("text", box.Transform).AddComponent<Text>();
        label.RectTransform.Stretch();
        var placeholder = new SceneObject("placeholder", box.Transform).AddComponent<Text>();
        placeholder.RectTransform.Stretch();
        placeholder.Content = "enter message...";
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        ui.Host.Step();
        return (ui, field, label, placeholder);
    }

    [Fact]
    public void TappingFocusesAndTypingEditsAtTheCaret()
    {
        var (ui, field, label, placeholder) = Make();
        using var _ = ui;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Assert.True(placeholder.Enabled);
        ui.Click(new Vector2(400, 140));
        Assert.True(field.IsFocused);
        ui.Input.TypeText("helo");
        ui.Host.Step();
        Assert.Equal("helo", field.Text);
        Assert.Equal("helo", label.Content);
        Assert.False(placeholder.Enabled);
        Assert.Equal(4, field.CaretPosition);
        // Press, step, release, step lets the field see one key press and leaves the key up for
        // what follows. The caret goes from 4 to 3, so the "l" lands before the "o".
        ui.Input.PressKey(Key.LeftArrow); ui.Host.Step(); ui.Input.ReleaseKey(Key.LeftArrow); ui.Host.Step();
        ui.Input.TypeText("l");
        ui.Host.Step();
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretPosition);
        ui.Input.PressKey(Key.Backspace); ui.Host.Step(); ui.Input.ReleaseKey(Key.Backspace); ui.Host.Step();
        Assert.Equal("helo", field.Text);
        // One entry per edit: the four letters typed in one frame count as a single change.
        Assert.Equal(["helo", "hello", "helo"], changes);
    }

    [Theory]
    [InlineData("", 0, 1, 0)]
    [InlineData("one", 3, 1, 0)]
    // a break at the end opens the line the caret goes to
    [InlineData("one\n", 4, 2, 1)]
    [InlineData("one\ntwo\nthree", 5, 3, 1)]
    [InlineData("one\ntwo\nthree", 0, 3, 0)]
    // wrapped at the label's width, a long paragraph takes several lines
    [InlineData("wwwwwwwwww wwwwwwwwww wwwwwwwwww wwwwwwwwww wwwwwwwwww", 54, 3, 2)]
    public void AMultiLineFieldCountsItsLinesAtItsWidthAndKnowsTheCaretsLine(string text, int caret, int lines, int caretLine)
    {
        var (ui, field, _, _) = Make();
        using var _ = ui;
        field.LineType = LineType.MultiLineNewline;
        field.Text = text;
        // Set after the text, since the position is an index into it. In "one\ntwo\nthree", index
        // 5 lies inside "two", so its line is 1, counting from 0.
        field.CaretPosition = caret;

        Assert.Equal(lines, field.LineCount);
        Assert.Equal(caretLine, field.CaretLine);
    }

    [Fact]
    public void ASelectionIsReplacedByWhatIsTyped()
    {
        var (ui, field, _, _) = Make();
        using var _ = ui;
        field.Text = "hello";
        field.ActivateInputField();
        // Anchor 1 and focus 4 select "ell"; the typed "x" takes its place and the caret ends up
        // behind it, at 2.
        field.SelectionAnchorPosition = 1;
        field.SelectionFocusPosition = 4;
        ui.Input.TypeText("x");
        ui.Host.Step();
        Assert.Equal("hxo", field.Text);
        Assert.Equal(2, field.CaretPosition);
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void EnterEndsTheEditAndTappingElsewhereToo()
    {
        var (ui, field, _, _) = Make();
        using var _ = ui;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Click(new Vector2(400, 140));
        ui.Input.TypeText("hi");
        ui.Host.Step();
        ui.Input.PressKey(Key.Enter); ui.Host.Step(); ui.Input.ReleaseKey(Key.Enter); ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["hi"], ended);
        ui.Click(new Vector2(400, 140));
        Assert.True(field.IsFocused);
        // This point lies outside the field, which spans 100 to 700 across and 100 to 180 down.
        // Losing focus reports the end of the edit again, although the text has not changed since
        // the first "hi".
        ui.Click(new Vector2(900, 1500));
        Assert.False(field.IsFocused);
        Assert.Equal(["hi", "hi"], ended);
    }

    [Fact]
    public void PasswordsShowAsterisksAndContentTypesAndLimitsFilter()
    {
        var (ui, field, label, _) = Make();
        using var _ = ui;
        field.ContentType = ContentType.Password;
        field.Text = "secret";
        Assert.Equal("******", label.Content);
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = 4;
        field.Text = "";
        field.ActivateInputField();
        // The "a" is dropped without using up the limit, while the minus sign does count: "-",
        // "1", "2" and "3" fill the four places and "45" is cut off.
        ui.Input.TypeText("-12a345");
        ui.Host.Step();
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void TheCaretIsDrawnWhereTheTextEnds()
    {
        var (ui, field, label, _) = Make();
        using var _ = ui;
        field.Text = "abc";
        field.ActivateInputField();
        field.CaretPosition = 3;
        ui.Host.Step();
        // The caret is a separate graphic below the label, looked up after the field was activated
        // and a frame has run.
        var caret = label.Transform.Find("caret")!.SceneObject.GetComponent<Graphic>()!;
        field.CaretBlinkRate = 0;
        // Forces a new mesh, so that the one examined is built with the blink rate of 0 set just
        // above.
        caret.SetVerticesDirty();
        var mesh = caret.GetMesh();
        Assert.True(mesh.TriangleCount >= 2);
        float endOfText = label.Layout.Lines[0].X + label.Layout.Lines[0].Width;
        Assert.Equal(endOfText, mesh.Vertices[0].Position.X, 2);
    }
}
