using Morva.Engine.Scenes;

namespace Morva.Ar.Authoring;

/// <summary>Marks a content template that is placed its own way; it has no behaviour of its own.</summary>
public class CustomPlacementSettings : SceneComponent
{
}
