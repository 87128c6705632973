namespace Morva.Ui.Framework.Dialogs;

/// <summary>The text of a dialog: its header on the first line above the message, or the message alone.</summary>
internal static class DialogText
{
    public static string Compose(string? header, string? message) =>
        string.IsNullOrEmpty(header) ? message ?? "" : header + "\n" + (message ?? "");
}
