using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Fills the field with the parent object, or the first component of the field's type on it; unchanged without a parent.</summary>
public sealed class ResolveParent : AutoResolveBaseAttribute, IExternalAutoResolveAttribute
{
    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        if (!IsLiveComponent(subject, subjectObject))
        {
            field.SetValue(subject, null);
            return;
        }
        var parent = subjectObject!.Transform.Parent;
        if (parent is null) return;
        field.SetValue(subject, ValueOn(parent.SceneObject, field.FieldType));
    }
}
