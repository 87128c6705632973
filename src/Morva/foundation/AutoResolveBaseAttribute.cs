using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Base of the resolve attributes. A failed lookup is silent (the field is written with none or left as it
/// was, as each attribute says); <see cref="Resolve.Auto"/> calls <see cref="Resolve"/> once per field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public abstract class AutoResolveBaseAttribute : Attribute, IAutoResolveAttribute
{
    public static readonly string BadColorHex = "FF4C61";
    public static readonly string GoodColorHex = "7AD162";
    public static readonly string WarningColorHex = "F7AD4D";
    public static readonly string UnknownColorHex = "FFD14C";

    private FieldInfo? _namedField;
    private string _defaultName = "";

    public virtual string ReadoutTypeName() => GetType().Name;

    /// <summary>Editor tooling only; the base answers false.</summary>
    public virtual bool IsValid(object subject, SceneObject? subjectObject, FieldInfo field) => false;

    /// <summary>Editor tooling only; the base answers the empty text.</summary>
    public virtual string? GetInspectorReadout(object subject, SceneObject? subjectObject, FieldInfo field) => "";

    public abstract void Resolve(object subject, SceneObject? subjectObject, FieldInfo field);

    protected string? BuildReadoutString(FieldInfo field, string color, string message) => null;

    /// <summary>Every failure path of the attributes comes here; on the device a missing dependency is not reported.</summary>
    protected void LogResolveError(FieldInfo field, object subject, SceneObject? subjectObject, string message)
    {
    }

    /// <summary>The snake-case form of the field's name (remembered: an attribute instance serves one field).</summary>
    protected string DefaultName(FieldInfo field)
    {
        if (!ReferenceEquals(field, _namedField))
        {
            _defaultName = StringMore.ToSnakeCase(field.Name);
            _namedField = field;
        }
        return _defaultName;
    }

    /// <summary>True for a component that is attached and not destroyed.</summary>
    protected static bool IsLiveComponent(object subject, SceneObject? subjectObject) =>
        subjectObject is not null && subject is Component c && c.IsAlive();

    /// <summary>The object itself for a field of scene-object type, else the first component of the field's type on it.</summary>
    protected static object? ValueOn(SceneObject o, Type fieldType) =>
        fieldType == typeof(SceneObject) ? o : o.GetComponent(fieldType);

    /// <summary>True when the count lies within the bounds; a negative bound is no bound.</summary>
    protected static bool WithinBounds(int count, int minimumCount, int maximumCount) =>
        (minimumCount < 0 || count >= minimumCount) && (maximumCount < 0 || count <= maximumCount);

    /// <summary>True for a one-dimensional array type (not a multi-dimensional one).</summary>
    protected static bool IsOneDimensionalArray(Type t) => t.IsSZArray;

    protected static Array ToArray(Type elementType, List<object> items)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }
}
