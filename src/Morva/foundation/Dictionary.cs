namespace Morva.Foundation;

/// <summary>An empty class the core carries; unrelated to the collection type of the same name.</summary>
public sealed class Dictionary
{
}
