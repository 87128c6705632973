namespace Morva.Foundation;

/// <summary>The body text of a reply as the HTTP client delivers it; null when the reply carried no text.</summary>
public interface IResponseText
{
    string? Text { get; }
}
