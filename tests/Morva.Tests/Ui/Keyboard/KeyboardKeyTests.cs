/*
 * Checks single keys: press feedback, what a key writes and when, hidden keys, and the repeat of a
 * held backspace. Most tests drive the rig's mouse pointer through Press, MoveTo and Release, each
 * of which runs one frame; the two-finger test feeds touches itself. Results are read from the
 * composer's text and from the key's own images and label, which the KeyParts helpers look up.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine.Input;
using Morva.Ui.Framework.Keyboard;

namespace Morva.Tests.Ui.Keyboard;

[Collection("Engine")]
public sealed class KeyboardKeyTests
{
    [Fact]
    public void SlidingFromKeyToKeyWritesOnlyTheKeyWhereTheFingerLifts()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        var q = rig.CharacterKey('q');
        var w = rig.CharacterKey('w');

        rig.Press(KeyboardRig.Centre(q));
        Assert.Equal(KeyboardElementDisplay.FeedbackState.Expanded, q.Feedback);
        Assert.Equal(AppConfig.AttachmentBlue, q.BubbleImage().Color);
        rig.MoveTo(KeyboardRig.Centre(w));
        Assert.Equal(KeyboardElementDisplay.FeedbackState.Base, q.Feedback);
        Assert.Equal(KeyboardElementDisplay.FeedbackState.Expanded, w.Feedback);
        // Neither pressing q nor sliding off it has written anything; the write comes with the
        // lift.
        Assert.Equal("", composer.Text);
        rig.Release();

        Assert.Equal("w", composer.Text);
        Assert.Equal(KeyboardElementDisplay.FeedbackState.Base, w.Feedback);
    }

    [Fact]
    public void APressedKeyRaisesItsLabelOnTheBubbleAndBringsItBackOnRelease()
    {
        using var rig = new KeyboardRig();
        rig.StartExpanded();
        var g = rig.CharacterKey('g');
        var label = g.Label();
        // Taken before the press, as the reference for both the rise and the exact return.
        var resting = label.Position;

        rig.Press(KeyboardRig.Centre(g));
        Assert.True(label.Position.Y > resting.Y + 100, $"label at {label.Position}, resting at {resting}");
        Assert.Equal(AppConfig.ThinLightText, label.GetComponent<Morva.Engine.Ui.Text>()!.Color);
        rig.Release();

        Assert.Equal(resting, label.Position);
        Assert.Equal(AppConfig.ThinDarkText, label.GetComponent<Morva.Engine.Ui.Text>()!.Color);
    }

    [Fact]
    public void ASecondFingerOnAKeyAlreadyPressedStartsNoSecondClick()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        var a = rig.CharacterKey('a');
        int starts = 0;
        // Counts starts at the button itself, because the text alone would not show a second start
        // that wrote nothing.
        a.Button!.OnClickStart.Subscribe(() => starts++);
        var at = KeyboardRig.Centre(a);

        rig.Input.SetTouches(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        rig.Host.Step();
        // Finger 0 is listed again as stationary so that it stays down while finger 1 lands 4
        // units beside it on the same key.
        rig.Input.SetTouches(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary), new Touch(1, at + new Vector2(4, 0), Vector2.Zero, TouchPhase.Began));
        rig.Host.Step();
        Assert.Equal(1, starts);
        // The second finger lifts first. If that lift typed as well, the final text would be "aa".
        rig.Input.SetTouches(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary), new Touch(1, at, Vector2.Zero, TouchPhase.Ended));
        rig.Host.Step();
        rig.Input.SetTouches(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        rig.Host.Step();

        Assert.Equal(1, starts);
        Assert.Equal("a", composer.Text);
    }

    [Fact]
    public void SwitchingToTheNumericPageWhileAKeyIsHeldWritesTheNumericValue()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        var q = rig.CharacterKey('q');

        rig.Press(KeyboardRig.Centre(q));
        // The page changes between press and lift, so the "1" at the end shows that the value is
        // read at release, not at press.
        rig.Keyboard.ToggleNump();
        Assert.Equal("1", q.Label().GetComponent<Morva.Engine.Ui.Text>()!.Content);
        rig.Release();

        Assert.Equal("1", composer.Text);
    }

    [Fact]
    public void AHiddenKeyIgnoresPressesAndKeepsItsBackground()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("hi");
        var send = rig.Keyboard.SendKey!;
        // Hides the send key without a real send. The text "hi" keeps the active palette in force,
        // so the checks show that hiding clears the icon's alpha and leaves the background colour
        // alone.
        composer.IsBusy = true;

        Assert.False(send.IsVisible);
        Assert.Equal(0f, send.Icon().Color.A);
        Assert.Equal(KeyboardDisplay.SendActivePalette.BackColor, send.Background().Color);
        // The tap still goes to the centre of the hidden key, so the key itself must refuse it.
        rig.Tap(send);
        Assert.Empty(rig.Submits);
        Assert.Equal(KeyboardCustomElementDisplay.FeedbackState.Base, send.Feedback);
    }

    [Fact]
    public void AHiddenKeyStaysHiddenWhenItsPaletteChanges()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("");
        var send = rig.Keyboard.SendKey!;
        // Busy has to come before the typing, so that the change from inactive to active palette
        // reaches a key that is already hidden.
        composer.IsBusy = true;
        rig.TapText("more");

        // the new text recolours the key, but it stays hidden until the send is answered
        Assert.Equal(KeyboardDisplay.SendActivePalette.BackColor, send.Background().Color);
        // Applying the new palette must not bring back the icon's alpha.
        Assert.Equal(0f, send.Icon().Color.A);
        composer.IsBusy = false;
        Assert.Equal(1f, send.Icon().Color.A);
    }

    // Backspace repeats while held: first once more than 0.6 s have passed, then each time more than 0.1 s have
    // passed since the last repeat, plus once on release. Frame counts include the frame of the press.
    [Theory]
    [InlineData(1f / 64, 1, 1)]
    [InlineData(1f / 64, 38, 1)]   // 0.59375 s: no repeat yet
    [InlineData(1f / 64, 39, 2)]   // 0.609375 s: the first repeat
    [InlineData(1f / 64, 45, 2)]   // 6 frames later: 0.09375 s since the repeat
    [InlineData(1f / 64, 46, 3)]   // 7 frames later: 0.109375 s
    [InlineData(1f / 64, 53, 4)]
    [InlineData(0.7f, 1, 2)]       // one long frame gives exactly one repeat
    [InlineData(0.7f, 2, 3)]
    public void HoldingBackspaceRepeatsOnTheKeysTimetable(float frameDelta, int framesHeld, int deleted)
    {
        using var rig = new KeyboardRig(frameDelta);
        var composer = rig.StartExpanded("abcdefghijklmnop");
        // A session starts with the caret at 0, where there is nothing before it to delete. At 16
        // it stands behind the last letter.
        rig.Keyboard.SetCaret(16);
        var backspace = rig.FunctionKey("backspace");

        rig.Press(KeyboardRig.Centre(backspace));
        // Press has already run the first frame, so only the remaining ones are stepped here.
        rig.Host.Step(framesHeld - 1);
        rig.Release();

        // At 1/64 s, which a float holds exactly, repeats fall on frames 39, 46 and 53. Holding
        // for 53 frames thus gives three repeats and one deletion on release, four in all, and
        // leaves 12 letters.
        Assert.Equal(16 - deleted, composer.Text!.Length);
    }

    [Fact]
    public void SlidingOffAHeldBackspaceStopsWithoutAFinalDeletion()
    {
        using var rig = new KeyboardRig(1f / 64);
        var composer = rig.StartExpanded("abcdef");
        rig.Keyboard.SetCaret(6);
        var backspace = rig.FunctionKey("backspace");

        rig.Press(KeyboardRig.Centre(backspace));
        // With the frame of the press this makes 39 frames, or 0.609375 s: just enough for the
        // first repeat, which deletes the "f".
        rig.Host.Step(38);
        rig.MoveTo(new Vector2(540, KeyboardTemplates.FullHeight + 300));
        // About 0.31 s more, long enough for further repeats if the key still counted as held.
        rig.Host.Step(20);
        rig.Release();

        // Only the one repeat shows. A lift away from the key adds no deletion, unlike a release
        // on it.
        Assert.Equal("abcde", composer.Text);
        Assert.Equal((int)KeyboardCustomElementDisplay.ClickState.None, backspace.State);
    }
}

/// <summary>
/// Finds a key's parts by child name, so these names must match the keyboard templates. "image" is
/// the bubble on a character key but the icon on a custom key. The null-forgiving marks check
/// nothing: if Find gives null, the image helpers throw at once, while Label passes the null on to
/// its caller.
/// </summary>
internal static class KeyParts
{
    public static Morva.Engine.Ui.Image BubbleImage(this KeyboardElementDisplay key) =>
        key.Transform.Find("image")!.SceneObject.GetComponent<Morva.Engine.Ui.Image>()!;

    public static Morva.Engine.Scenes.Transform Label(this KeyboardElementDisplay key) => key.Transform.Find("text")!;

    public static Morva.Engine.Ui.Image Icon(this KeyboardCustomElementDisplay key) =>
        key.Transform.Find("image")!.SceneObject.GetComponent<Morva.Engine.Ui.Image>()!;

    public static Morva.Engine.Ui.Image Background(this KeyboardCustomElementDisplay key) =>
        key.Transform.Find("background_image")!.SceneObject.GetComponent<Morva.Engine.Ui.Image>()!;
}
