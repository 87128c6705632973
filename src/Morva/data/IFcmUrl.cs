namespace Morva.Data;

/// <summary>A push-message kind (the notification's "url" value).</summary>
public interface IFcmUrl
{
    string UrlValue { get; }
}
