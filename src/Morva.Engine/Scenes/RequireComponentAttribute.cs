namespace Morva.Engine.Scenes;

/// <summary>
/// Components of the named type are added first when a component of the marked type is added
/// (UI components need the object's transform to be a rect, for instance).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}
