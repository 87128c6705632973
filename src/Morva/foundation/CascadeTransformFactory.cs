namespace Morva.Foundation;

/// <summary>Builds the transform chain of a cascading calculation.</summary>
public static class CascadeTransformFactory
{
    /// <summary>The chain sorted by priority, lowest first; equal priorities keep their given order.</summary>
    public static CascadingCalculationNode<T>? Build<T>(IEnumerable<CascadingCalculationItem<T>> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        CascadingCalculationNode<T>? head = null;
        CascadingCalculationNode<T>? tail = null;
        foreach (var item in items.OrderBy(i => i.Priority))
        {
            var node = new CascadingCalculationNode<T>(item);
            if (tail == null) head = node;
            else tail.Next = node;
            tail = node;
        }
        return head;
    }
}
