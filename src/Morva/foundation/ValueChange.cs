namespace Morva.Foundation;

/// <summary>An old value, the value first set and the value finally kept.</summary>
public readonly struct ValueChange<T>
{
    public readonly T Old;
    public readonly T InitialSetValue;
    public readonly T New;
    public readonly bool IsChange;

    public ValueChange(T value)
    {
        Old = value;
        InitialSetValue = value;
        New = value;
        IsChange = false;
    }

    public ValueChange(T oldValue, T initialSetValue)
        : this(oldValue, initialSetValue, initialSetValue)
    {
    }

    public ValueChange(T oldValue, T initialSetValue, T newValue)
    {
        Old = oldValue;
        InitialSetValue = initialSetValue;
        New = newValue;
        IsChange = Differs(oldValue, newValue);
    }

    public static explicit operator T(ValueChange<T> change) => change.New;

    // Only two present values can differ: a change from or to an absent value is no change.
    internal static bool Differs<TValue>(TValue oldValue, TValue newValue)
    {
        if (oldValue is null || newValue is null) return false;
        return !EqualityComparer<TValue>.Default.Equals(oldValue, newValue);
    }

    internal static string Text<TValue>(TValue value) => value?.ToString() ?? string.Empty;

    public override string ToString()
    {
        if (EqualityComparer<T>.Default.Equals(InitialSetValue, New))
        {
            return string.Format("{0} -> {1}", Text(Old), Text(InitialSetValue));
        }
        return string.Format("{0} -> {1} -> {2}", Text(Old), Text(InitialSetValue), Text(New));
    }
}
