using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Fills the field with the subject's own object, or the first component of the field's type on it; none when missing.</summary>
public sealed class ResolveSelf : AutoResolveBaseAttribute, ILocalAutoResolveAttribute
{
    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        if (!IsLiveComponent(subject, subjectObject))
        {
            field.SetValue(subject, null);
            return;
        }
        field.SetValue(subject, ValueOn(subjectObject!, field.FieldType));
    }
}
