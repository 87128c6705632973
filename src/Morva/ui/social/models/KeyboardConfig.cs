/*
 * Groups the keyboard's options in one immutable value, so a different option means building a new
 * config.
 */
namespace Morva.Ui.Social.Models;

/// <summary>The options of one use of the app's keyboard.</summary>
public readonly struct KeyboardConfig
{
    /// <summary>
    /// Six of the seven parameters are bools in a row, so two swapped arguments still compile;
    /// named arguments keep a call readable.
    /// </summary>
    public KeyboardConfig(string placeholder, bool canAddAttachment, bool isInitiallyOpen, bool resetTextOnExpand,
        bool resetAttachmentOnExpand, bool closeKeyboardOnSend, bool clearWipMessageOnSendResponse)
    {
        Placeholder = placeholder;
        CanAddAttachment = canAddAttachment;
        IsInitiallyOpen = isInitiallyOpen;
        ResetTextOnExpand = resetTextOnExpand;
        ResetAttachmentOnExpand = resetAttachmentOnExpand;
        CloseKeyboardOnSend = closeKeyboardOnSend;
        ClearWipMessageOnSendResponse = clearWipMessageOnSendResponse;
    }

    /// <summary>
    /// Null in a default value of the struct, which skips this constructor and leaves the options
    /// false.
    /// </summary>
    public string Placeholder { get; }
    public bool CanAddAttachment { get; }
    public bool IsInitiallyOpen { get; }
    public bool ResetTextOnExpand { get; }
    public bool ResetAttachmentOnExpand { get; }
    public bool CloseKeyboardOnSend { get; }
    public bool ClearWipMessageOnSendResponse { get; }
}
