using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>A field attribute that fills its field when the owner resolves.</summary>
public interface IAutoResolveAttribute
{
    void Resolve(object subject, SceneObject? subjectObject, FieldInfo field);
}
