namespace Morva.Backend.Api;

/// <summary>
/// A refused request. REST calls answer "ERROR: " and the message as plain text with status 200 (the client reads
/// bodies, not codes); the file store answers with <see cref="Status"/>.
/// </summary>
internal sealed class BackendException : Exception
{
    public BackendException(string message, int status = 200) : base(message) => Status = status;

    public int Status { get; }
}
