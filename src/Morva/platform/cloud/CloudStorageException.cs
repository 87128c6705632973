namespace Morva.Platforms;

/// <summary>A store operation the store refused or could not complete.</summary>
public sealed class CloudStorageException : Exception
{
    public const string ObjectNotFoundText = "Object does not exist at location.";

    public CloudStorageException(string message, int statusCode = 0, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The HTTP status of the store's answer; 0 when there was none.</summary>
    public int StatusCode { get; }
}
