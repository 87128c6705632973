/*
 * Walks the tree below the subject's object and gathers matching components into one list, which
 * becomes the field's array only after its count passes the bounds check. Resolve checks the
 * subject and the field's type, then starts Collect once per direct child; Collect recurses and
 * appends to that same list. A subject that is not live gets null, while a wrong field type or a
 * count out of bounds is logged and leaves the field as it was.
 */
using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Fills a component array from the active descendants of the subject's object (depth-first, the object's
/// own components excluded), optionally only those whose object name starts with a prefix.
/// </summary>
public sealed class ResolveChildArray : AutoResolveBaseAttribute, ILocalAutoResolveAttribute
{
    private readonly Option<string> _prefix;
    private readonly int _maximumCount = -1;
    private readonly int _minimumCount = 1;

    public ResolveChildArray()
    {
    }

    public ResolveChildArray(string prefix)
    {
        _prefix = new Option<string>(prefix);
    }

    public ResolveChildArray(int minimumCount, int maximumCount)
    {
        _minimumCount = minimumCount;
        _maximumCount = maximumCount;
    }

    public ResolveChildArray(string prefix, int minimumCount, int maximumCount)
    {
        _prefix = new Option<string>(prefix);
        _minimumCount = minimumCount;
        _maximumCount = maximumCount;
    }

    public override string ReadoutTypeName() => "ResolveChild[]";

    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        if (!IsLiveComponent(subject, subjectObject))
        {
            field.SetValue(subject, null);
            return;
        }
        var type = field.FieldType;
        var element = type.GetElementType();
        // An interface element type is turned away here too, because Component cannot be assigned
        // to it from this side of the test.
        if (!IsOneDimensionalArray(type) || element is null || !typeof(Component).IsAssignableFrom(element))
        {
            LogResolveError(field, subject, subjectObject, "not a component array");
            return;
        }
        var found = new List<object>();
        var children = subjectObject!.Transform.Children;
        // Starting at the children, not at the object itself, is what keeps the subject's own
        // components out.
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, element, found);
        if (!WithinBounds(found.Count, _minimumCount, _maximumCount))
        {
            LogResolveError(field, subject, subjectObject, "count out of bounds");
            return;
        }
        field.SetValue(subject, ToArray(element, found));
    }

    private void Collect(SceneObject o, Type element, List<object> found)
    {
        // Returning here skips the whole branch, so nothing below an inactive object is visited.
        if (!o.ActiveInHierarchy) return;
        // A name without the prefix skips only this object's components; the walk still goes on
        // below it. With prefix "row", an object "row_1" under "panel" is found.
        if (!_prefix.HasValOut(out var prefix) || o.Name.StartsWith(prefix, StringComparison.Ordinal))
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (element.IsInstanceOfType(components[i]) && components[i].IsAlive()) found.Add(components[i]);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, element, found);
    }
}
