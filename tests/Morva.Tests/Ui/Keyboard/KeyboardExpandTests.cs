/*
 * Checks when the keyboard opens and closes, and what starting or ending a session resets. Each
 * test builds its own KeyboardRig, starts a session on a ChatMessageBuilder and drives it with
 * simulated taps or direct calls. It then reads the keyboard's state and the Expands and Collapses
 * lists, which the session's callbacks fill. The rig runs a frame after each press and release, so
 * results can be read straight after a tap.
 */
using Morva.Ui.Social.Models;
using System.Numerics;
using Morva.Data;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Keyboard;

[Collection("Engine")]
public sealed class KeyboardExpandTests
{
    /// <summary>
    /// Reads the height of the "content" child itself, so a test can check that the layout agrees
    /// with the height reported in Size.
    /// </summary>
    private static float ContentHeight(KeyboardRig rig) =>
        ((Morva.Engine.Ui.RectTransform)rig.Keyboard.Transform.Find("content")!).Rect.Height;

    /// <summary>
    /// Half of the 1080-wide screen, 200 above the open keyboard, where only the page's stretched
    /// "list" image lies.
    /// </summary>
    private static Vector2 AboveTheKeyboard => new(540, KeyboardTemplates.FullHeight + 200);

    [Fact]
    public void AKeyboardStartsCollapsedToItsHeaderAndTheExpandButtonOpensIt()
    {
        using var rig = new KeyboardRig();
        rig.Start(new ChatMessageBuilder(""));
        Assert.Equal(new KeyboardDisplay.KeyboardSize(false, KeyboardTemplates.HeaderHeight), rig.Keyboard.Size);
        Assert.Equal(KeyboardTemplates.HeaderHeight, ContentHeight(rig));
        Assert.Empty(rig.Collapses);

        // The tap lands at the centre of the input field, so one tap has to open the keyboard and
        // also leave the field focused.
        rig.Tap(rig.Keyboard.InputField!);

        var size = Assert.Single(rig.Expands);
        Assert.True(size.IsExpanded);
        Assert.Equal(KeyboardTemplates.FullHeight, size.Height);
        Assert.Equal(KeyboardTemplates.FullHeight, ContentHeight(rig));
        Assert.True(rig.Keyboard.InputField!.IsFocused);
    }

    [Fact]
    public void AShortTapAboveTheHeaderCollapsesAnExpandedKeyboardOnly()
    {
        using var rig = new KeyboardRig();
        rig.StartExpanded();

        // Both taps fall inside the keyboard, so neither may count as a tap outside it.
        rig.Tap(rig.CharacterKey('q'));
        rig.Tap(rig.Keyboard.SendKey!);
        Assert.Empty(rig.Collapses);
        rig.Tap(AboveTheKeyboard);

        var size = Assert.Single(rig.Collapses);
        Assert.Equal(new KeyboardDisplay.KeyboardSize(false, KeyboardTemplates.HeaderHeight), size);
        Assert.Equal(KeyboardTemplates.HeaderHeight, ContentHeight(rig));
        // The keyboard is already collapsed, so a second outside tap must not report again and the
        // list stays at one entry.
        rig.Tap(AboveTheKeyboard);
        Assert.Single(rig.Collapses);
    }

    [Fact]
    public void AKeyboardOnAHiddenPageIgnoresTaps()
    {
        using var rig = new KeyboardRig();
        rig.StartExpanded();
        // The session is still running here; only the page's inactive state can stop the tap.
        rig.Page.SceneObject.SetActive(false);

        rig.Tap(AboveTheKeyboard);

        Assert.Empty(rig.Collapses);
        Assert.True(rig.Keyboard.Size.IsExpanded);
    }

    [Fact]
    public void AnEndedSessionIgnoresTapsAndComposerEvents()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        rig.Keyboard.EndSession();

        rig.Tap(AboveTheKeyboard);
        // In a live session this would hide the send key. That it stays visible shows the ended
        // session no longer follows its composer.
        composer.IsBusy = true;

        Assert.Empty(rig.Collapses);
        Assert.True(rig.Keyboard.SendKey!.IsVisible);
    }

    [Fact]
    public void AnInitiallyOpenKeyboardThatResetsOnExpandEmptiesTheComposerWithoutReporting()
    {
        using var rig = new KeyboardRig();
        var composer = new ChatMessageBuilder("old text");
        composer.AddAttachment(new VertexModel());
        rig.Start(composer, new KeyboardConfig("enter POP description...", false, true, true, true, false, true));

        Assert.True(rig.Keyboard.Size.IsExpanded);
        // The rig's callbacks were already in the session when it started, so an empty list means
        // opening as part of the start is not reported.
        Assert.Empty(rig.Expands);
        Assert.Equal("", composer.Text);
        Assert.Equal("", rig.Keyboard.InputField!.Text);
        Assert.Null(composer.Attachment);
        Assert.Equal(KeyboardDisplay.SendInactivePalette.BackColor, rig.Keyboard.SendKey!.CurrentPalette.BackColor);
    }

    [Fact]
    public void StartingASessionResetsCaseCaretAndPlaceholder()
    {
        using var rig = new KeyboardRig();
        rig.StartExpanded("first");
        // Both toggles are still switched when the session ends, so the next start on the same
        // keyboard has to undo them.
        rig.Keyboard.ToggleCaps();
        rig.Keyboard.ToggleNump();
        rig.Keyboard.EndSession();

        rig.Start(new ChatMessageBuilder("second"));

        Assert.False(rig.Keyboard.IsUpperCase);
        Assert.False(rig.Keyboard.IsNumpCase);
        // CharacterKey searches by the key's lowercase value, not by what it shows, so the label
        // is a separate check.
        Assert.Equal("q", rig.CharacterKey('q').Protocol.Label);
        // A start puts the caret before the draft, not after its six letters. Tests that need it
        // elsewhere call SetCaret.
        Assert.Equal(0, rig.Keyboard.CaretPosition);
        Assert.Equal("second", rig.Keyboard.InputField!.Text);
        Assert.Equal("enter message...", ((Morva.Engine.Ui.Text)rig.Keyboard.InputField.Placeholder!).Content);
    }
}
