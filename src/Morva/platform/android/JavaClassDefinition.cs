namespace Morva.Platforms;

/// <summary>
/// What a stand-in plug-in class offers to callers by name: static methods, static fields and the methods of
/// its instances. Written out by hand for each class (no reflection), so the callable surface is exactly this table.
/// </summary>
internal sealed class JavaClassDefinition
{
    public JavaClassDefinition(string name) => Name = name;

    public string Name { get; }
    public Dictionary<string, JavaMember> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Func<object?>> StaticFields { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, JavaMember> InstanceMethods { get; } = new(StringComparer.Ordinal);

    public JavaClassDefinition Static(string name, Type[] parameters, Func<object?[], object?> call)
    {
        StaticMethods[name] = new JavaMember(parameters, (_, a) => call(a));
        return this;
    }

    public JavaClassDefinition Field(string name, Func<object?> read)
    {
        StaticFields[name] = read;
        return this;
    }

    public JavaClassDefinition Instance(string name, Type[] parameters, Func<object, object?[], object?> call)
    {
        InstanceMethods[name] = new JavaMember(parameters, (self, a) => call(self!, a));
        return this;
    }
}
