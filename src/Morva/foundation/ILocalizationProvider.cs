namespace Morva.Foundation;

/// <summary>User-facing text by key.</summary>
public interface ILocalizationProvider
{
    string Get(string value);
}
