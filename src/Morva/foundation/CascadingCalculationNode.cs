namespace Morva.Foundation;

/// <summary>A link of the transform chain.</summary>
public sealed class CascadingCalculationNode<T>
{
    public readonly CascadingCalculationItem<T> Item;
    public CascadingCalculationNode<T>? Next;

    public CascadingCalculationNode(CascadingCalculationItem<T> item)
    {
        Item = item;
    }

    public T Execute(T value)
    {
        // walked iteratively so that a long chain cannot overflow the stack
        var node = this;
        var result = value;
        while (node != null)
        {
            result = node.Item.Call(result);
            node = node.Next;
        }
        return result;
    }
}
