namespace Morva.Foundation;

/// <summary>
/// Stand-ins for some of a composition's scene statics, by static name: each maker gets the value the
/// composition would have offered (null for a scene component, which is then not made at all) and returns
/// what the resolver offers instead. A composition that finds a name it does not offer fails, so a renamed
/// system cannot leave a stand-in silently unused.
/// </summary>
public sealed class StaticDoubles
{
    private readonly Dictionary<string, Func<object?, object>> _makers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    /// <summary>Offers <paramref name="value"/> under <paramref name="name"/> instead of the composition's own.</summary>
    public StaticDoubles Replace(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Replace<object>(name, _ => value);
    }

    /// <summary>Offers what <paramref name="make"/> returns for the composition's own value (null for a component).</summary>
    public StaticDoubles Replace<T>(string name, Func<T?, object> make) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        _makers[name] = own => make(own as T);
        return this;
    }

    public bool Has(string name) => _makers.ContainsKey(name);

    /// <summary>The stand-in for the static of this name.</summary>
    public object Make(string name, object? own)
    {
        if (!_makers.TryGetValue(name, out var make)) throw new KeyNotFoundException("no stand-in for " + name);
        _used.Add(name);
        return make(own) ?? throw new InvalidOperationException("the stand-in for " + name + " is null");
    }

    /// <summary>Fails when a stand-in was given for a name the composition never offered.</summary>
    public void ThrowIfUnused()
    {
        var unused = _makers.Keys.Where(n => !_used.Contains(n)).ToList();
        if (unused.Count > 0)
            throw new InvalidOperationException("no scene static is named " + string.Join(", ", unused) + "; nothing was replaced");
    }
}
