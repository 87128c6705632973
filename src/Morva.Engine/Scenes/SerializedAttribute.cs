namespace Morva.Engine.Scenes;

/// <summary>Marks a non-public field of a component as part of its state: cloning copies it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
