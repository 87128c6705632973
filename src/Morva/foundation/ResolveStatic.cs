/*
 * Looks the field's value up in the resolver's registry and writes it only on a hit. The
 * constructor used settles which lookup Resolve makes: by type and name, or by type alone when
 * requireName is false.
 */
using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Fills the field from the resolver's registry: by name and type, or by type alone; a miss leaves it unchanged.</summary>
public sealed class ResolveStatic : AutoResolveBaseAttribute, IExternalAutoResolveAttribute
{
    private readonly bool _requireName;
    private readonly string? _targetName;

    public ResolveStatic()
    {
        _requireName = true;
    }

    public ResolveStatic(bool requireName)
    {
        _requireName = requireName;
    }

    public ResolveStatic(string targetNameOverride)
    {
        _requireName = true;
        _targetName = targetNameOverride;
    }

    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        // The full name is needed because plain Resolve means this class's own method here. An
        // override name takes the place of the field's default name.
        var value = _requireName
            ? global::Morva.Foundation.Resolve.Find(field.FieldType, _targetName ?? DefaultName(field))
            : global::Morva.Foundation.Resolve.Find(field.FieldType);
        if (value is null)
        {
            LogResolveError(field, subject, subjectObject, "no scene static");
            return;
        }
        field.SetValue(subject, value);
    }
}
