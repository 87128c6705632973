/*
 * Holds a message draft and tells subscribers about its changes through events. The setters of
 * Text and the two flags, and the attachment methods, store the new state first and raise events
 * after, so a handler that reads the builder sees the new value. Assigning Attachment or
 * SceneAttachment directly raises nothing; AddAttachment and ClearAttachment are the routes that
 * notify.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Ui.Social.Models;

/// <summary>The text being composed with the app's keyboard, with an optional attached POP.</summary>
public class ChatMessageBuilder
{
    private string? _text;
    private bool _isBusy;
    private bool _isEditing;

    public ChatMessageBuilder(string? text)
    {
        OnTextChanged = new SubscribedEvent<string?>();
        OnIsBusyChanged = new SubscribedEvent<bool>();
        OnIsEditingChanged = new SubscribedEvent<bool>();
        OnAttachmentChanged = new SubscribedEvent<VertexModel?>();
        OnAttachmentAdded = new SubscribedEvent<VertexModel>();
        OnAttachmentRemoved = new SubscribedEvent();
        // Written to the field and not the property, so the starting text raises no event.
        _text = text;
    }

    public SubscribedEvent<string?> OnTextChanged { get; }
    public SubscribedEvent<bool> OnIsBusyChanged { get; }
    public SubscribedEvent<bool> OnIsEditingChanged { get; }
    /// <summary>Raised with the new attachment, or null when it is removed.</summary>
    public SubscribedEvent<VertexModel?> OnAttachmentChanged { get; }
    public SubscribedEvent<VertexModel> OnAttachmentAdded { get; }
    public SubscribedEvent OnAttachmentRemoved { get; }

    public VertexModel? Attachment { get; set; }
    public SceneModel? SceneAttachment { get; set; }

    public string? Text
    {
        get => _text;
        set
        {
            // The ordinal comparison drops unchanged text, which also ends the loop when a handler
            // writes the same text back. Null and "" count as different.
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            OnTextChanged.Invoke(value);
        }
    }

    /// <summary>Raises its event on every set, also an unchanged one.</summary>
    public bool IsBusy
    {
        get => _isBusy;
        set
        {
            _isBusy = value;
            OnIsBusyChanged.Invoke(value);
        }
    }

    /// <summary>Raises its event on every set, also an unchanged one.</summary>
    public bool IsEditing
    {
        get => _isEditing;
        set
        {
            _isEditing = value;
            OnIsEditingChanged.Invoke(value);
        }
    }

    public bool HasAttachment => Attachment != null;

    /// <summary>
    /// A draft of spaces or line breaks alone counts as no text.
    /// </summary>
    public bool HasText => !string.IsNullOrWhiteSpace(_text);

    /// <summary>Attaches a POP, named after the text held now.</summary>
    public void AddAttachment(VertexModel? attachment)
    {
        if (attachment == null)
        {
            Debug.LogError("message builder null attachment added");
            return;
        }
        // Changes the caller's own object. The name is taken once, so text typed later does not
        // rename the attachment.
        attachment.Name = _text;
        Attachment = attachment;
        // Attaching over an earlier attachment raises these two events and not
        // OnAttachmentRemoved.
        OnAttachmentAdded.Invoke(attachment);
        OnAttachmentChanged.Invoke(attachment);
    }

    public void ClearAttachment()
    {
        // Makes a repeated clear silent: the removal events go out only when something was
        // attached.
        if (Attachment == null) return;
        Attachment = null;
        SceneAttachment = null;
        OnAttachmentRemoved.Invoke();
        OnAttachmentChanged.Invoke(null);
    }

    public void ClearAllContent()
    {
        ClearAttachment();
        // Raises OnTextChanged unless the text is already "".
        Text = "";
    }

    public override string ToString() =>
        Attachment != null ? string.Format("'{0}' +{1}", _text, Attachment) : "'" + _text + "'";
}
