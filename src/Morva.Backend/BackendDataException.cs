namespace Morva.Backend;

/// <summary>
/// The backend cannot start on its data folder: a damaged or unreadable file, or another backend using the folder.
/// The message is one line naming the file and what to do; the folder is left exactly as it was.
/// </summary>
public sealed class BackendDataException : Exception
{
    public BackendDataException(string file, string message, Exception? inner = null) : base(message, inner) => File = file;

    /// <summary>The file the problem is about.</summary>
    public string File { get; }
}
