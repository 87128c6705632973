namespace Morva.Foundation;

/// <summary>Readable type names for log lines and exception texts.</summary>
public static class TypeMore
{
    /// <summary>"null" for no type; the simple name; for an open generic the name, then its parameters in angle brackets.</summary>
    public static string GetFormattedName(Type? a)
    {
        if (a is null) return "null";
        if (!a.ContainsGenericParameters) return a.Name;
        return a.Name + "<" + a.GetGenericArguments().ToGroceryList(t => t.Name) + ">";
    }

    public static string GetFormattedTypeName(object? o) => o is null ? "null" : GetFormattedName(o.GetType());

    /// <summary>True when both objects have the same run-time type.</summary>
    public static bool IsMatch(object? a, object? b) => a?.GetType() == b?.GetType();

    public static TResult DoIfSame<T, TResult>(TResult defaultValue, object? b, Func<T, TResult> payload) =>
        b is T t ? payload(t) : defaultValue;
}
