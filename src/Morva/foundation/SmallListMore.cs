namespace Morva.Foundation;

/// <summary>Copies a sequence into the list type the recycling list screens hand their cell data in.</summary>
public static class SmallListMore
{
    /// <summary>A new list of all items in order (the engine's recycling list view takes plain lists).</summary>
    public static List<T> ToSmallList<T>(this IEnumerable<T> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return new List<T>(input);
    }
}
