/*
 * Checks a draft's way from the send key to the answer, and the looks of the send and attach keys.
 * Tapping send puts a request in rig.Submits, marks the composer busy and hides the key. The rig
 * does not answer by itself, so a test can type, attach or change sessions before it calls
 * Respond, with a failure or without one for success. The composer belongs to the test and
 * outlives the session, so its state and the screen are checked separately.
 */
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Foundation;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Keyboard;

[Collection("Engine")]
public sealed class KeyboardSendTests
{
    [Fact]
    public void SendingMarksTheComposerBusyAndASuccessClearsTextCaretAndAttachment()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("see you");
        composer.AddAttachment(new VertexModel());
        // Puts the caret at the end of "see you", so that the 0 expected later can only come from
        // the reset.
        rig.Keyboard.SetCaret(7);

        rig.Tap(rig.Keyboard.SendKey!);
        var request = Assert.Single(rig.Submits);
        Assert.True(composer.IsBusy);
        Assert.False(rig.Keyboard.SendKey!.IsVisible);

        // No frame is run after the answer, so the composer and the keyboard have to be updated
        // within this call.
        request.Respond();
        Assert.False(composer.IsBusy);
        Assert.True(rig.Keyboard.SendKey.IsVisible);
        Assert.Equal("", composer.Text);
        Assert.Null(composer.Attachment);
        Assert.Equal("", rig.Keyboard.InputField!.Text);
        Assert.Equal(0, rig.Keyboard.CaretPosition);
        Assert.Equal(KeyboardDisplay.SendInactivePalette.BackColor, rig.Keyboard.SendKey.CurrentPalette.BackColor);
    }

    [Fact]
    public void AFailedSendKeepsTheTextForAnotherTry()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("see you");

        rig.Tap(rig.Keyboard.SendKey!);
        Assert.False(rig.Keyboard.SendKey!.IsVisible);
        // An answer with a failure ends the busy state like a success does, but must leave the
        // draft in place.
        rig.Submits[0].Respond(RequestFailure.Unknown);

        Assert.False(composer.IsBusy);
        Assert.True(rig.Keyboard.SendKey.IsVisible);
        Assert.Equal("see you", composer.Text);
        Assert.Equal("see you", rig.Keyboard.InputField!.Text);
    }

    [Fact]
    public void TextTypedWhileTheSendIsBusyIsKeptBySuccess()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        rig.TapText("hi");
        rig.Tap(rig.Keyboard.SendKey!);
        // Hiding the send key does not block typing: the composer now holds "hi there", of which
        // only "hi" was sent.
        rig.TapText(" there");
        var later = new VertexModel();
        // Attached after the send, so it is not part of what the answer may clear.
        composer.AddAttachment(later);

        rig.Submits[0].Respond();

        // Success removes just the sent part: "hi there" becomes " there", and the caret moves
        // from 8 back to 6, still at the end.
        Assert.Equal(" there", composer.Text);
        Assert.Equal(" there", rig.Keyboard.InputField!.Text);
        Assert.Equal(6, rig.Keyboard.CaretPosition);
        Assert.Same(later, composer.Attachment);
        Assert.False(composer.IsBusy);
    }

    [Fact]
    public void AnAnswerForAComposerNoLongerShownClearsThatComposerButNothingOnScreen()
    {
        using var rig = new KeyboardRig();
        var sent = rig.StartExpanded("first thread");
        rig.Tap(rig.Keyboard.SendKey!);
        var request = rig.Submits[0];
        // The session ends while the request is open. The answer must still find the composer that
        // was sent, not the one shown by then.
        rig.Keyboard.EndSession();
        var other = new ChatMessageBuilder("draft");
        rig.Start(other);
        rig.Keyboard.ExpandKeyboard(true);
        // A place inside "draft", neither start nor end, so that a reset or a shift of the caret
        // by the late answer would show.
        rig.Keyboard.SetCaret(3);

        request.Respond();

        Assert.Equal("", sent.Text);
        Assert.False(sent.IsBusy);
        Assert.Equal("draft", other.Text);
        Assert.Equal("draft", rig.Keyboard.InputField!.Text);
        Assert.Equal(3, rig.Keyboard.CaretPosition);
        Assert.True(rig.Keyboard.SendKey!.IsVisible);
    }

    [Fact]
    public void AComposerStillSendingWhenShownAgainKeepsItsSendKeyHidden()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("on its way");
        rig.Tap(rig.Keyboard.SendKey!);
        rig.Keyboard.EndSession();

        // The composer became busy during the earlier session, so this start has to read its
        // present state and cannot wait for a change.
        rig.Start(composer);
        Assert.False(rig.Keyboard.SendKey!.IsVisible);
        // The request was made in the ended session, yet its answer has to reach the screen
        // because the same composer is shown again.
        rig.Submits[0].Respond();
        Assert.True(rig.Keyboard.SendKey.IsVisible);
        Assert.Equal("", composer.Text);
        Assert.Equal("", rig.Keyboard.InputField!.Text);
    }

    [Fact]
    public void ASecondAnswerToTheSameSendChangesNothing()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded("one");
        rig.Tap(rig.Keyboard.SendKey!);
        rig.Submits[0].Respond();
        // The new draft starts with the very text that was sent. If the second answer removed the
        // sent part again, " more" would be left.
        rig.TapText("one more");

        rig.Submits[0].Respond();

        Assert.Equal("one more", composer.Text);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("  \n ", false)]
    [InlineData("hi", true)]
    public void TheSendKeyIsColouredByWhetherTheComposerHoldsText(string text, bool active)
    {
        using var rig = new KeyboardRig();
        // Blanks and line breaks alone count as no text, as the second case shows.
        rig.StartExpanded(text);
        var expected = active ? KeyboardDisplay.SendActivePalette : KeyboardDisplay.SendInactivePalette;
        Assert.Equal(expected.BackColor, rig.Keyboard.SendKey!.CurrentPalette.BackColor);
        // The palette is only the key's setting; this checks that the colour really reached the
        // drawn image.
        Assert.Equal(expected.BackColor, rig.Keyboard.SendKey.Background().Color);
    }

    [Fact]
    public void TheAttachKeyAsksTheOwnerAndShowsTheAttachment()
    {
        using var rig = new KeyboardRig();
        var composer = rig.StartExpanded();
        var attach = rig.Keyboard.AttachKey!;
        Assert.Equal(KeyboardDisplay.AttachInactivePalette.IconColor, attach.CurrentPalette.IconColor);

        rig.Tap(attach);
        Assert.Equal(1, rig.AttachRequests);
        // The tap only raised the request. The test now acts as the owner, and the icon changes
        // when the composer's attachment does.
        composer.AddAttachment(new VertexModel());
        Assert.Equal(KeyboardDisplay.AttachActivePalette.IconColor, attach.Icon().Color);
        composer.ClearAttachment();
        Assert.Equal(KeyboardDisplay.AttachInactivePalette.IconColor, attach.Icon().Color);
    }

    [Fact]
    public void TheCommentsKeyboardHidesItsAttachKeyWhichThenIgnoresPresses()
    {
        using var rig = new KeyboardRig();
        // withAttachAction: false gives the session null as its attach action, and CommentConfig
        // supplies the placeholder checked at the end.
        rig.Start(new ChatMessageBuilder(""), KeyboardRig.CommentConfig, withAttachAction: false);
        rig.Keyboard.ExpandKeyboard(true);
        rig.Host.Step();

        Assert.False(rig.Keyboard.AttachKey!.IsVisible);
        rig.Tap(rig.Keyboard.AttachKey);
        Assert.Equal(0, rig.AttachRequests);
        Assert.Equal("enter comment", ((Morva.Engine.Ui.Text)rig.Keyboard.InputField!.Placeholder!).Content);
    }
}
