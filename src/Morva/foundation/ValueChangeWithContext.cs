/*
 * Carries a context beside the old, first set and finally kept values, all fixed at construction.
 * The comparison and the text conversion come from the one-parameter ValueChange, so both structs
 * treat absent values alike.
 */
namespace Morva.Foundation;

/// <summary>A value change together with the context it happened in.</summary>
public readonly struct ValueChange<TValue, TContext>
{
    public readonly TContext Context;
    public readonly TValue Old;
    public readonly TValue InitialSetValue;
    public readonly TValue New;
    public readonly bool IsChange;

    public ValueChange(TValue value, TContext context)
    {
        Context = context;
        Old = value;
        InitialSetValue = value;
        New = value;
        IsChange = false;
    }

    public ValueChange(TValue oldValue, TValue newValue, TContext context)
        : this(oldValue, newValue, newValue, context)
    {
    }

    public ValueChange(TValue oldValue, TValue initialSetValue, TValue newValue, TContext context)
    {
        Context = context;
        Old = oldValue;
        InitialSetValue = initialSetValue;
        New = newValue;
        // The first set value plays no part: old 5, set 9, kept 5 is no change, and neither is a
        // move from or to null.
        IsChange = ValueChange<TValue>.Differs(oldValue, newValue);
    }

    public override string ToString()
    {
        // The middle value is printed only when it was not kept, as in "5 -> 9 -> 5 (context)".
        if (EqualityComparer<TValue>.Default.Equals(InitialSetValue, New))
        {
            return string.Format("{0} -> {1} ({2})",
                ValueChange<TValue>.Text(Old), ValueChange<TValue>.Text(InitialSetValue), ValueChange<TValue>.Text(Context));
        }
        return string.Format("{0} -> {1} -> {2} ({3})",
            ValueChange<TValue>.Text(Old), ValueChange<TValue>.Text(InitialSetValue), ValueChange<TValue>.Text(New),
            ValueChange<TValue>.Text(Context));
    }
}
