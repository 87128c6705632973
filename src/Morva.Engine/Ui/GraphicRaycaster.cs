using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Lets pointer hits reach the graphics of its canvas; disable it to make the canvas ignore touches.</summary>
[RequireComponent(typeof(RectTransform))]
public class GraphicRaycaster : SceneComponent
{
    /// <summary>Graphics turned away from the screen are not hit unless this is off.</summary>
    [Serialized] public bool IgnoreReversedGraphics = true;
}
