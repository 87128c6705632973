using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Fills the field from a child of the subject's object, by name or "a/b" path (inactive children too).
/// The field is always written: none when the child or its component is missing. A debug build logs that
/// as an error: a template child renamed by mistake must not leave a page quietly without its part.
/// </summary>
public sealed class ResolveChild : AutoResolveBaseAttribute, ILocalAutoResolveAttribute
{
    public const char Slash = '/';

    private readonly string? _childName;
    private readonly bool _endsInSlash;

    public ResolveChild()
    {
    }

    public ResolveChild(string childName)
    {
        _childName = childName;
        _endsInSlash = !string.IsNullOrEmpty(childName) && childName[^1] == Slash;
    }

    /// <summary>The path looked up: a prefix ending in '/' joined with the field's default name, the override, or the default name.</summary>
    public string GetChildName(FieldInfo field)
    {
        if (_endsInSlash) return _childName + DefaultName(field);
        return string.IsNullOrEmpty(_childName) ? DefaultName(field) : _childName;
    }

    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        if (!IsLiveComponent(subject, subjectObject))
        {
            LogResolveError(field, subject, subjectObject, "not a live scene component");
            field.SetValue(subject, null);
            return;
        }
        var child = subjectObject!.Transform.Find(GetChildName(field));
        if (child is null)
        {
            LogResolveError(field, subject, subjectObject, "no child " + GetChildName(field));
            ReportMissing(subject, subjectObject, field, "no child '" + GetChildName(field) + "'");
            field.SetValue(subject, null);
            return;
        }
        var value = ValueOn(child.SceneObject, field.FieldType);
        if (value is null) ReportMissing(subject, subjectObject, field, "child '" + GetChildName(field) + "' has no " + field.FieldType.Name);
        field.SetValue(subject, value);
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private static void ReportMissing(object subject, SceneObject subjectObject, FieldInfo field, string what) =>
        Morva.Engine.Debug.LogError(subject.GetType().Name + "." + field.Name + " on '" + subjectObject.Name + "': " + what);
}
