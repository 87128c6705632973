using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Widgets;

/// <summary>An empty component for trying things out in a scene.</summary>
public class TestScript : SceneComponent
{
}
