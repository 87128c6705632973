using System.Reflection;

namespace Morva.Foundation;

/// <summary>Enumeration values by their position in declaration order.</summary>
public static class EnumMore
{
    private static readonly System.Random Rng = new();

    /// <summary>The value declared at position <paramref name="subject"/>; default for a type that is not an enumeration.</summary>
    public static T ToEnum<T>(this int subject)
    {
        if (!typeof(T).IsEnum) return default!;
        var declared = Declared(typeof(T));
        if ((uint)subject >= (uint)declared.Length)
            throw new ArgumentOutOfRangeException(nameof(subject), $"{typeof(T).Name} has {declared.Length} values, none at position {subject}");
        return (T)declared[subject];
    }

    /// <summary>A random value from the first up to, but not including, the last declared one.</summary>
    public static T Random<T>()
    {
        if (!typeof(T).IsEnum) return default!;
        int last = Declared(typeof(T)).Length - 1;
        int pick;
        lock (Rng) pick = Rng.Next(0, Math.Max(last, 0));
        return pick.ToEnum<T>();
    }

    private static object[] Declared(Type enumType) =>
        enumType.GetFields(BindingFlags.Public | BindingFlags.Static)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.GetValue(null)!)
            .ToArray();
}
