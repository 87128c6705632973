namespace Morva.Platforms;

/// <summary>
/// One callable member of a stand-in plug-in class: the argument types it takes (as a native signature would
/// fix them) and the call itself. Instance members get their object as the first argument of <see cref="Invoke"/>.
/// </summary>
internal sealed class JavaMember
{
    public JavaMember(Type[] parameters, Func<object?, object?[], object?> invoke)
    {
        Parameters = parameters;
        Invoke = invoke;
    }

    public Type[] Parameters { get; }
    public Func<object?, object?[], object?> Invoke { get; }

    /// <summary>True when the boxed arguments match the signature exactly (no widening, as native calls have none).</summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Parameters[i];
            if (args[i] is null) { if (p.IsValueType) return false; continue; }
            if (!p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    public string Signature(string name) => name + "(" + string.Join(", ", Parameters.Select(p => p.Name)) + ")";
}
