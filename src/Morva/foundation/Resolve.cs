using System.Reflection;
using System.Text;

namespace Morva.Foundation;

/// <summary>
/// Minimal resolver: a process-wide registry of named statics and <see cref="Auto"/> for fields marked
/// <see cref="ResolveStaticAttribute"/>. Only what the data factories need until the full resolver
/// (scene host, static sources, the other attributes) replaces it; a missing static leaves the field as it was.
/// </summary>
public static class Resolve
{
    private static readonly List<KeyValuePair<string, object>> _statics = new();
    // the app resolves on the main thread only; the lock keeps tests that run side by side safe
    private static readonly object _gate = new();

    /// <summary>Registers an object under a name (stand-in for the installer's scene statics).</summary>
    public static void RegisterStatic(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _statics.Add(new KeyValuePair<string, object>(name, value));
    }

    /// <summary>Resets the registry to its process-start state.</summary>
    public static void Clear()
    {
        lock (_gate) _statics.Clear();
    }

    public static object? Find(Type target)
    {
        lock (_gate)
        {
            foreach (var pair in _statics) if (pair.Value.GetType() == target) return pair.Value;
            foreach (var pair in _statics) if (target.IsInstanceOfType(pair.Value)) return pair.Value;
        }
        return null;
    }

    public static object? Find(Type target, string withName)
    {
        lock (_gate)
        {
            foreach (var pair in _statics)
            {
                if (pair.Key == withName && target.IsInstanceOfType(pair.Value)) return pair.Value;
            }
        }
        return null;
    }

    /// <summary>Fills every field of subject marked ResolveStatic that the registry can serve.</summary>
    public static void Auto(object subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        for (var type = subject.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attribute = field.GetCustomAttribute<ResolveStaticAttribute>();
                if (attribute == null) continue;
                string name = attribute._targetName ?? ToSnakeCase(field.Name);
                var value = attribute._requireName ? Find(field.FieldType, name) : Find(field.FieldType);
                if (value != null) field.SetValue(subject, value);
            }
        }
    }

    // _userPresence -> user_presence; every capital starts a new word
    private static string ToSnakeCase(string name)
    {
        var builder = new StringBuilder(name.Length + 8);
        foreach (char c in name.TrimStart('_'))
        {
            if (char.IsUpper(c))
            {
                if (builder.Length > 0) builder.Append('_');
                builder.Append(char.ToLowerInvariant(c));
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }
}
