using System.Text;
using Morva.Foundation;

namespace Morva.Platforms;

/// <summary>A reply of the server: its status, content type and body.</summary>
public sealed class HttpReply : IResponseText
{
    private string? _text;

    public HttpReply(int statusCode, string? contentType, byte[] data)
    {
        StatusCode = statusCode;
        ContentType = contentType;
        Data = data ?? [];
    }

    public int StatusCode { get; }
    public string? ContentType { get; }
    public byte[] Data { get; }

    /// <summary>A 2xx status.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>The body as UTF-8 text; "" for an empty body.</summary>
    public string DataAsText => _text ??= Decode(Data);

    /// <summary>The body text; "" for an empty body (a reply always has a body, if only an empty one).</summary>
    public string? Text => DataAsText;

    // A byte-order mark at the start is dropped: JSON readers refuse it.
    private static string Decode(byte[] data)
    {
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, start, data.Length - start);
    }

    public override string ToString() => "HTTP " + StatusCode + " (" + Data.Length + " bytes)";
}
