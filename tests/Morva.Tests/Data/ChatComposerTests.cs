/*
 * Checks the chat composer's message builder, the names given to message threads and a few
 * keyboard and avatar value types. The builder tests subscribe lists, logs or counters to its
 * events, set properties or add attachments, then compare what was recorded, so both the number
 * and the order of notifications are pinned down. Each test makes its own builder and shares no
 * state with the others. Only the thread name cases build models from JSON, through the Profile
 * helper.
 */
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Tests.Data;

public class ChatComposerTests
{
    [Fact]
    public void Text_raises_only_on_a_change_and_busy_on_every_set()
    {
        var builder = new ChatMessageBuilder("a");
        var texts = new List<string?>();
        var busy = new List<bool>();
        builder.OnTextChanged.Subscribe((Action<string?>)texts.Add);
        builder.OnIsBusyChanged.Subscribe((Action<bool>)busy.Add);
        // The constructor already gave "a", so this set raises nothing. The four sets below leave
        // just two events: "ab" and the first null, as the second null is no change either.
        builder.Text = "a";
        builder.Text = "ab";
        builder.Text = null;
        builder.Text = null;
        // Busy has no change check, so the second false is reported although it repeats the first.
        builder.IsBusy = false;
        builder.IsBusy = false;
        Assert.Equal(new[] { "ab", null }, texts);
        Assert.Equal(new[] { false, false }, busy);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  \n\t ", false)]
    [InlineData(" x ", true)]
    public void Has_text(string? text, bool expected)
    {
        Assert.Equal(expected, new ChatMessageBuilder(text).HasText);
    }

    [Fact]
    public void Attachment_is_named_after_the_text_when_added()
    {
        var builder = new ChatMessageBuilder("look at this");
        var log = new List<string>();
        builder.OnAttachmentAdded.Subscribe((Action<VertexModel>)(v => log.Add("added " + v.Name)));
        builder.OnAttachmentChanged.Subscribe((Action<VertexModel?>)(v => log.Add("changed " + (v?.Name ?? "null"))));
        builder.OnAttachmentRemoved.Subscribe(() => log.Add("removed"));
        var pop = new VertexModel();
        var scene = new SceneModel();
        builder.SceneAttachment = scene;
        // AddAttachment copies the builder's current text into the attachment's Name before it
        // raises the added event, since the handler already logs "look at this". The copy is made
        // once: the later text does not rename the attachment.
        builder.AddAttachment(pop);
        builder.Text = "later";
        Assert.Equal("look at this", pop.Name);
        Assert.True(builder.HasAttachment);
        Assert.Same(scene, builder.SceneAttachment);
        Assert.Equal("'later' +" + pop, builder.ToString());
        builder.ClearAllContent();
        // Adding raises added before changed, and clearing raises removed before changed with
        // null. Listeners that depend on this order would break if the pairs were swapped.
        Assert.Equal(new[] { "added look at this", "changed look at this", "removed", "changed null" }, log);
        Assert.Null(builder.SceneAttachment);
        Assert.Equal("", builder.Text);
        Assert.Equal("''", builder.ToString());
    }

    [Fact]
    public void Clearing_an_empty_builder_raises_nothing_and_a_null_attachment_is_refused()
    {
        var builder = new ChatMessageBuilder("");
        int events = 0;
        builder.OnTextChanged.Subscribe(() => events++);
        builder.OnAttachmentChanged.Subscribe(() => events++);
        builder.OnAttachmentRemoved.Subscribe(() => events++);
        builder.OnAttachmentAdded.Subscribe(() => events++);
        // A scene attachment does not count as an attachment here: HasAttachment stays false and,
        // with neither text nor attachment, ClearAllContent leaves the scene in place. In the test
        // above, where there was content to clear, the scene went too.
        var scene = new SceneModel();
        builder.SceneAttachment = scene;
        builder.ClearAllContent();
        builder.AddAttachment(null);
        Assert.Equal(0, events);
        Assert.Same(scene, builder.SceneAttachment);
        Assert.False(builder.HasAttachment);
    }

    /// <summary>
    /// The values are pasted into the JSON text unescaped, so ids and names must hold no quotes or
    /// backslashes.
    /// </summary>
    private static Option<ProfileModel> Profile(string id, string name) =>
        new(BackEnd.FromJson<ProfileModel>("{\"_id\": \"" + id + "\", \"display_name\": \"" + name + "\"}"));

    /// <summary>
    /// The user's own id "me" is left out and the names follow the participant order. Two names are
    /// joined by " &amp; "; from three on, commas are used with ", &amp; " before the last, so a,
    /// b, c and me give "Ann, Bob, &amp; Cy". An id without a profile shows as "???".
    /// </summary>
    [Theory]
    [InlineData(new[] { "me" }, "")]
    [InlineData(new[] { "me", "a" }, "Ann")]
    [InlineData(new[] { "a", "me", "b" }, "Ann & Bob")]
    [InlineData(new[] { "a", "b", "c", "me" }, "Ann, Bob, & Cy")]
    [InlineData(new[] { "a", "b", "c", "d" }, "Ann, Bob, Cy, & Dee")]
    [InlineData(new[] { "c", "a" }, "Cy & Ann")]
    [InlineData(new[] { "a", "x" }, "Ann & ???")]
    public async Task Thread_names(string[] participants, string expected)
    {
        var thread = new MessageThreadModel { ParticipantIds = participants.ToList() };
        // The list is out of participant order and has an empty option in it, so the generator has
        // to find profiles by id and pass over the None.
        var profiles = new List<Option<ProfileModel>>
        {
            Profile("d", "Dee"), Option<ProfileModel>.None, Profile("b", "Bob"), Profile("a", "Ann"), Profile("c", "Cy"),
        };
        Assert.Equal(expected, await MessageThreadNameGenerator.GetNameFor(thread, profiles, "me"));
    }

    [Fact]
    public void Keyboard_values_hold_what_they_were_given()
    {
        var chat = new KeyboardConfig("enter message...", true, false, false, false, false, true);
        Assert.Equal(("enter message...", true, false, false, false, false, true),
            (chat.Placeholder, chat.CanAddAttachment, chat.IsInitiallyOpen, chat.ResetTextOnExpand, chat.ResetAttachmentOnExpand,
                chat.CloseKeyboardOnSend, chat.ClearWipMessageOnSendResponse));
        Assert.Equal((false, 0f, 0f), (KeyPressProtocol.NoRepeat.CanRepeatClickOnHold, KeyPressProtocol.NoRepeat.InitialDelayBeforeRepeatClick,
            KeyPressProtocol.NoRepeat.DelayBeforeNextRepeatClick));
        var repeat = new KeyPressProtocol(true, 0.6f, 0.1f);
        Assert.Equal((true, 0.6f, 0.1f), (repeat.CanRepeatClickOnHold, repeat.InitialDelayBeforeRepeatClick, repeat.DelayBeforeNextRepeatClick));
        Assert.Null(AvatarInfoModel.Empty.getPicture());
        Assert.False(AvatarInfoModel.Empty.GetIsFromLibrary());
    }
}
