namespace Morva.Ui.Framework.Scrollers;

/// <summary>A list delegate that a screen feeds with items and can make jump to one of them.</summary>
public interface ISettableListDelegate<T>
{
    int Length { get; }

    /// <summary>Keeps the items and reloads the list.</summary>
    void Set(List<T> data);

    /// <summary>
    /// Jumps at once to an item: i counts from the start, or from the end when negative (-1 is the last item, placed
    /// with <paramref name="cellOffset"/>); an index beyond either end goes to that end.
    /// </summary>
    void GoTo(int i, float scrollerOffset, float cellOffset);
}
