/*
 * Scans the components of the subject's own object once, keeps the live ones that fit the element
 * type, and writes them as an array when their count passes the bounds check. A subject that is
 * not live gets null. A field that is not a one-dimensional array, or a count out of bounds,
 * leaves the field unchanged.
 */
using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Fills an array with every component of its element type on the subject's own object, in component order.</summary>
public sealed class ResolveSelfArray : AutoResolveBaseAttribute, ILocalAutoResolveAttribute
{
    private readonly int _maximumCount = -1;
    private readonly int _minimumCount = 1;

    public ResolveSelfArray()
    {
    }

    public ResolveSelfArray(int minimumCount, int maximumCount)
    {
        _minimumCount = minimumCount;
        _maximumCount = maximumCount;
    }

    public override string ReadoutTypeName() => "ResolveSelf[]";

    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        if (!IsLiveComponent(subject, subjectObject))
        {
            field.SetValue(subject, null);
            return;
        }
        var type = field.FieldType;
        if (!IsOneDimensionalArray(type)) return;
        var element = type.GetElementType()!;
        // Interfaces pass because a component may implement one. Another type outside the
        // Component family, such as the element of a string[] field, throws instead of giving an
        // empty result.
        if (!element.IsInterface && !typeof(Component).IsAssignableFrom(element))
            throw new ArgumentException($"{element.Name} is not a component type: components cannot be looked up by it");
        var found = new List<object>();
        var components = subjectObject!.Components;
        for (int i = 0; i < components.Count; i++)
            if (element.IsInstanceOfType(components[i]) && components[i].IsAlive()) found.Add(components[i]);
        if (!WithinBounds(found.Count, _minimumCount, _maximumCount)) return;
        field.SetValue(subject, ToArray(element, found));
    }
}
