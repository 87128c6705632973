/*
 * Tests text editing through the on-screen keys and a hardware keyboard. A KeyboardRig starts a
 * session on a composer, keys are tapped or fed in as input, and the results are read from the
 * composer, the input field and the keyboard's caret. These hold the text and caret side by side,
 * so several tests compare more than one of them. Hardware input takes effect when the host is
 * stepped, so a step follows each piece of typed text or key press before the check.
 */
using Morva.Ui.Social.Models;
using Morva.Engine.Input;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Keyboard;

[Collection("Engine")]
public sealed class KeyboardEditingTests
{
    /// <summary>
    /// Marks a tap on the backspace function key inside the key strings; it is not typed as a
    /// character.
    /// </summary>
    private const char Backspace = '\b';

    // text, selection anchor and focus (the caret), keys tapped on screen, the text and caret after
    [Theory]
    [InlineData("hello", 3, 3, "l", "helllo", 4)]
    [InlineData("hello", 1, 4, "x", "hxo", 2)]
    [InlineData("hello", 1, 4, "xy", "hxyo", 3)]
    [InlineData("hello", 4, 1, "x", "hxo", 2)]
    [InlineData("hello", 0, 0, "a", "ahello", 1)]
    [InlineData("hello", 5, 5, " w", "hello w", 7)]
    [InlineData("ab", 1, 1, "\n", "a\nb", 2)]
    [InlineData("hello", 3, 3, "\b", "helo", 2)]
    [InlineData("hello", 1, 4, "\b", "ho", 1)]
    [InlineData("hello", 0, 0, "\b", "hello", 0)]
    // a selection goes also when the caret stands at the start
    [InlineData("hello", 2, 0, "\b", "llo", 0)]
    [InlineData("hello", 5, 0, "\b", "", 0)]
    [InlineData("hello", 0, 2, "\b", "llo", 0)]
    // a character made of several chars goes whole
    [InlineData("a\U0001F600", 3, 3, "\b", "a", 1)]
    [InlineData("cafe\u0301", 5, 5, "\b", "caf", 3)]
    [InlineData("a\U0001F44D\U0001F3FDb", 5, 5, "\b", "ab", 1)]
    [InlineData("a\U0001F600b", 2, 2, "\b", "ab", 1)]
    [InlineData("\U0001F600", 1, 1, "x", "\U0001F600x", 3)]
    [InlineData("a\U0001F600b", 0, 2, "x", "xb", 1)]
    public void KeysEditTheComposerAtTheCaretAndOverTheSelection(string text, int anchor, int focus, string keys, string expected, int caret)
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded(text);
        var field = rig.Keyboard.InputField!;
        // Positions count UTF-16 chars, so an emoji takes two. In "a\U0001F600b" position 2 lies
        // inside the emoji: backspace there removes both halves and leaves "ab" with the caret at
        // 1, and a letter typed inside an emoji goes after it.
        field.SelectionAnchorPosition = anchor;
        field.SelectionFocusPosition = focus;
        rig.Host.Step();
        // The caret follows the focus end of the selection, even when that is the lower one:
        // anchor 4 and focus 1 give 1.
        Assert.Equal(focus, rig.Keyboard.CaretPosition);

        // Keys act one by one. With "ell" of "hello" selected, x replaces it (hxo, caret 2), then
        // y goes in at the caret (hxyo, caret 3).
        foreach (var c in keys)
        {
            if (c == Backspace) rig.Tap(rig.FunctionKey("backspace"));
            else rig.TapText(c.ToString());
        }

        Assert.Equal(expected, composer.Text);
        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, rig.Keyboard.CaretPosition);
        Assert.Equal(caret, field.CaretPosition);
        // A selection left behind would be overwritten by the next key.
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void BackspaceAfterTheTextWasShortenedElsewhereRemovesTheLastCharacter()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("hello");
        rig.Keyboard.SetCaret(5);
        // The caret was set to 5 but the text is now 3 long, and no frame passes to correct it.
        // Backspace must pull the caret back into the text and remove the y.
        composer.Text = "hey";

        rig.Keyboard.OnBackSpace();

        Assert.Equal("he", composer.Text);
        Assert.Equal("he", rig.Keyboard.InputField!.Text);
    }

    [Fact]
    public void CapsStaysOnUntilPressedAgain()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();

        rig.Tap(rig.FunctionKey("caps"));
        Assert.True(rig.Keyboard.IsUpperCase);
        rig.Tap(rig.CharacterKey('h'));
        rig.Tap(rig.CharacterKey('i'));
        // Caps is not used up by a letter: h and i both come out as capitals, and only this second
        // press makes the a small.
        rig.Tap(rig.FunctionKey("caps"));
        rig.Tap(rig.CharacterKey('a'));

        Assert.Equal("HIa", composer.Text);
        Assert.Equal(KeyCase.Lowercase, rig.CharacterKey('q').Output);
    }

    [Fact]
    public void TheNumericPageOverridesTheCaseAndLeavingItRestoresCapitals()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        rig.Tap(rig.FunctionKey("caps"));
        // The keys keep their letter as identity on the numeric page, so the a key is still found
        // by 'a' although it shows and types "$".
        rig.Tap(rig.FunctionKey("nump"));

        Assert.Equal("1234567890", Labels(rig, "qwertyuiop"));
        Assert.Equal("$!~&=#()@", Labels(rig, "asdfghjkl"));
        Assert.Equal("._-+;*?", Labels(rig, "zxcvbnm"));
        rig.Tap(rig.CharacterKey('a'));
        Assert.Equal("$", composer.Text);

        // Caps was on before the numeric page opened and must have been remembered, not cleared.
        rig.Tap(rig.FunctionKey("nump"));
        Assert.Equal("QWERTYUIOP", Labels(rig, "qwertyuiop"));
        Assert.True(rig.Keyboard.IsUpperCase);
        Assert.False(rig.Keyboard.IsNumpCase);
    }

    /// <summary>
    /// Joins the labels in the order of the given letters, so one string compares a whole row.
    /// </summary>
    private static string Labels(KeyboardRig rig, string keys) =>
        string.Concat(keys.Select(k => rig.CharacterKey(k).Protocol.Label));

    [Fact]
    public void AHardwareKeyboardTypesMovesTheCaretDeletesAndBreaksLines()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();

        // "Helo" leaves the caret at 4 and the left arrow moves it to 3; the l goes in there,
        // giving "Hello" with the caret at 4.
        rig.Input.TypeText("Helo");
        rig.Host.Step();
        Key(rig, Morva.Engine.Input.Key.LeftArrow);
        rig.Input.TypeText("l");
        rig.Host.Step();
        Assert.Equal("Hello", composer.Text);
        Assert.Equal(4, rig.Keyboard.CaretPosition);

        Key(rig, Morva.Engine.Input.Key.End);
        // Shift is held across the whole Enter press, which makes it break the line instead of
        // sending.
        rig.Input.PressKey(Morva.Engine.Input.Key.LeftShift);
        Key(rig, Morva.Engine.Input.Key.Enter);
        rig.Input.ReleaseKey(Morva.Engine.Input.Key.LeftShift);
        rig.Input.TypeText("\U0001F600 x");
        rig.Host.Step();
        // Three presses remove x, the space and the emoji. The emoji is two chars but goes in one
        // press, so the line break is left standing.
        Key(rig, Morva.Engine.Input.Key.Backspace);
        Key(rig, Morva.Engine.Input.Key.Backspace);
        Key(rig, Morva.Engine.Input.Key.Backspace);
        Assert.Equal("Hello\n", composer.Text);
        Assert.Equal("Hello\n", rig.Keyboard.InputField!.Text);
    }

    [Fact]
    public void AHardwareEnterSendsATextAndNothingWhenEmptyOrBusy()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();

        // With an empty composer Enter must neither send nor add a line break.
        Key(rig, Morva.Engine.Input.Key.Enter);
        Assert.Empty(rig.Submits);

        rig.Input.TypeText("hi");
        rig.Host.Step();
        Key(rig, Morva.Engine.Input.Key.Enter);
        Assert.Single(rig.Submits);
        // Sending leaves the text in place and marks the composer busy; it is cleared only when
        // the response arrives.
        Assert.Equal("hi", composer.Text);
        Assert.True(composer.IsBusy);

        // in flight: a second Enter neither sends again nor breaks the line
        Key(rig, Morva.Engine.Input.Key.Enter);
        Assert.Single(rig.Submits);
        Assert.Equal("hi", composer.Text);

        rig.Submits[0].Respond();
        rig.Host.Step();
        Assert.Equal("", composer.Text);
        Assert.Equal("", rig.Keyboard.InputField!.Text);
    }

    [Fact]
    public void AHeldHardwareBackspaceRepeatsLikeTheOnScreenKey()
    {
        // A frame of 1/64 s is exact in binary, so the added times carry no rounding error near
        // the repeat limits.
        using var rig = new KeyboardRig(1f / 64);
        var composer = rig.StartExpanded("abcdefghij");
        rig.Keyboard.SetCaret(10);

        rig.Input.PressKey(Morva.Engine.Input.Key.Backspace);
        // 39 frames are 0.609 s and 7 more are 0.109 s, so 46 frames just reach the second repeat:
        // three letters go in all.
        rig.Host.Step(46);
        rig.Input.ReleaseKey(Morva.Engine.Input.Key.Backspace);
        rig.Host.Step();

        // the press, a repeat after more than 0.6 s and another after more than 0.1 s more; none on release
        Assert.Equal("abcdefg", composer.Text);
    }

    [Fact]
    public void TheHardwareKeyboardTypesOnlyIntoAnExpandedKeyboard()
    {
        using var rig = new KeyboardRig();
        var composer = new ChatMessageBuilder("");
        // Start is used instead of StartExpanded, so the keyboard has a session but is not open;
        // text and Enter must both be ignored.
        rig.Start(composer);

        rig.Input.TypeText("nope");
        rig.Host.Step();
        Key(rig, Morva.Engine.Input.Key.Enter);

        Assert.Equal("", composer.Text);
    }

    [Fact]
    public void TheArrowsMoveTheCaretAlsoWhenTheFieldHasLostTheFocus()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("a\U0001F600b");
        rig.Keyboard.SetCaret(4);
        // With nothing selected the field gets no key events of its own, so the keyboard has to
        // move the caret itself.
        rig.EventSystem.SetSelectedObject(null);

        // From 4 the first arrow goes to 3, and the second jumps over both chars of the emoji to
        // 1.
        Key(rig, Morva.Engine.Input.Key.LeftArrow);
        Key(rig, Morva.Engine.Input.Key.LeftArrow);
        Assert.Equal(1, rig.Keyboard.CaretPosition);
        rig.Input.TypeText("x");
        rig.Host.Step();

        Assert.Equal("ax\U0001F600b", composer.Text);
    }

    /// <summary>
    /// Press and release each get their own frame, so the next call counts as a new press. Because
    /// the method shares its name with the enum, expressions in this class must write the enum's
    /// full name.
    /// </summary>
    private static void Key(KeyboardRig rig, Key key)
    {
        rig.Input.PressKey(key);
        rig.Host.Step();
        rig.Input.ReleaseKey(key);
        rig.Host.Step();
    }
}
