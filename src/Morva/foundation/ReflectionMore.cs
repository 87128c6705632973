using System.Reflection;

namespace Morva.Foundation;

/// <summary>Reflection helpers; member lists come in declaration order (by metadata token), never in the runtime's whim.</summary>
public static class ReflectionMore
{
    /// <summary>Instance members, public and non-public; static members are never considered.</summary>
    public const BindingFlags AllBinding = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Fields are the same when declared by the same type under the same name.</summary>
    public sealed class FieldInfoComparer : IEqualityComparer<FieldInfo>
    {
        public bool Equals(FieldInfo? x, FieldInfo? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x is null || y is null) return false;
            return x.DeclaringType == y.DeclaringType && x.Name == y.Name;
        }

        public int GetHashCode(FieldInfo obj) => obj.Name.GetHashCode() ^ (obj.DeclaringType?.GetHashCode() ?? 0);
    }

    /// <summary>Methods are the same when declared by the same type under the same name.</summary>
    public sealed class MethodInfoComparer : IEqualityComparer<MethodInfo>
    {
        public bool Equals(MethodInfo? x, MethodInfo? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x is null || y is null) return false;
            return x.DeclaringType == y.DeclaringType && x.Name == y.Name;
        }

        public int GetHashCode(MethodInfo obj) => obj.Name.GetHashCode() ^ (obj.DeclaringType?.GetHashCode() ?? 0);
    }

    /// <summary>
    /// Every instance field of the type and of all its base classes exactly once: the type's own fields,
    /// then the non-private fields it inherits (nearest base first), then the private fields of its bases
    /// (nearest base first); each declaring type's fields in declaration order.
    /// </summary>
    public static FieldInfo[] GetFieldInfosIncludingBaseClasses(Type type, BindingFlags selection)
    {
        ArgumentNullException.ThrowIfNull(type);
        var declaredOnly = selection | BindingFlags.DeclaredOnly;
        var result = new List<FieldInfo>();
        // What the type itself answers: its own fields and the non-private ones it inherits.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in Declared(t, declaredOnly))
                if (t == type || !f.IsPrivate) result.Add(f);
        }
        if (type.BaseType is null || type.BaseType == typeof(object)) return result.ToArray();
        var seen = new HashSet<FieldInfo>(result, new FieldInfoComparer());
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in Declared(t, declaredOnly))
                if (seen.Add(f)) result.Add(f);
        return result.ToArray();
    }

    private static IEnumerable<FieldInfo> Declared(Type t, BindingFlags flags) =>
        t.GetFields(flags).Where(f => !f.IsStatic).OrderBy(f => f.MetadataToken);

    /// <summary>Properties of a type in declaration order: its own first, then those it inherits, nearest base first.</summary>
    public static PropertyInfo[] GetPropertiesInDeclarationOrder(Type type, BindingFlags selection)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetProperties(selection)
            .OrderBy(p => Depth(type, p.DeclaringType))
            .ThenBy(p => p.MetadataToken)
            .ToArray();
    }

    private static int Depth(Type type, Type? declaring)
    {
        int depth = 0;
        for (var t = type; t is not null && t != declaring; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>True when the member carries at least one attribute of type T.</summary>
    public static bool Has<T>(MemberInfo info) where T : Attribute => info.IsDefined(typeof(T), true);

    /// <summary>Each concrete sealed type of the app's own code deriving from T, mapped to getVal(type).</summary>
    public static Dictionary<Type, TValue> GetTypeMap<T, TValue>(Func<Type, TValue> getVal) =>
        GetTypeMap<Type, TValue, T>(t => t, getVal);

    public static Dictionary<TKey, TValue> GetTypeMap<TKey, TValue, TBase>(Func<Type, TKey> getKey, Func<Type, TValue> getVal)
        where TKey : notnull =>
        GetTypeMap(t => typeof(TBase).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.IsSealed, getKey, getVal);

    public static Dictionary<TKey, TValue> GetTypeMap<TKey, TValue>(Func<Type, bool> isValid, Func<Type, TKey> getKey, Func<Type, TValue> getVal)
        where TKey : notnull
    {
        var map = new Dictionary<TKey, TValue>();
        foreach (var t in typeof(ReflectionMore).Assembly.GetTypes().OrderBy(t => t.MetadataToken))
            if (isValid(t)) map[getKey(t)] = getVal(t);
        return map;
    }

    /// <summary>
    /// Fills static definition fields: each field whose type is a T gets createKeyFromTypeAndLabel(field type,
    /// snake-case field name), by default a new instance of the field type made with the label.
    /// </summary>
    public static void AssignDefinitions<T>(FieldInfo[] fields, List<T>? allAsList = null, Dictionary<string, T>? allAsDict = null,
        Func<Type, string, T>? createKeyFromTypeAndLabel = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        createKeyFromTypeAndLabel ??= DefaultCreateKey<T>;
        foreach (var field in fields)
        {
            if (!field.IsStatic || !typeof(T).IsAssignableFrom(field.FieldType)) continue;
            var label = StringMore.ToSnakeCase(field.Name);
            var value = createKeyFromTypeAndLabel(field.FieldType, label);
            field.SetValue(null, value);
            allAsList?.Add(value);
            if (allAsDict is not null) allAsDict[label] = value;
        }
    }

    public static T DefaultCreateKey<T>(Type type, string label) => (T)Activator.CreateInstance(type, label)!;

    /// <summary>
    /// getInfo over the type and each base type below the root object type, without duplicates by a new
    /// TComparer; just getInfo(type) when the direct base is the root.
    /// </summary>
    public static TInfo[] GetCompleteTypeInfo<TInfo, TComparer>(Type type, BindingFlags bindingFlags, Func<Type, BindingFlags, TInfo[]> getInfo)
        where TComparer : IEqualityComparer<TInfo>, new()
    {
        if (type.BaseType is null || type.BaseType == typeof(object)) return getInfo(type, bindingFlags);
        var set = new HashSet<TInfo>(new TComparer());
        var ordered = new List<TInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var info in getInfo(t, bindingFlags))
                if (set.Add(info)) ordered.Add(info);
        return ordered.ToArray();
    }
}
