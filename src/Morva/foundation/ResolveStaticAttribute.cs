namespace Morva.Foundation;

/// <summary>
/// Marks a field filled from the resolver's registry of scene statics, by default under the snake-case
/// form of the field's name. Minimal form: the full attribute family comes with the resolver.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResolveStaticAttribute : Attribute
{
    internal readonly bool _requireName;
    internal readonly string? _targetName;

    public ResolveStaticAttribute()
    {
        _requireName = true;
    }

    public ResolveStaticAttribute(bool requireName)
    {
        _requireName = requireName;
    }

    public ResolveStaticAttribute(string targetNameOverride)
    {
        _requireName = true;
        _targetName = targetNameOverride;
    }
}
