using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Logs which camera draws its canvas or camera and at what depth (for sorting out drawing order).</summary>
public class DebugCameraCanvasDepth : SceneComponent
{
    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas)
            Debug.Log(SceneObject + " canvas's camera: " + canvas.WorldCamera + " depth: " + canvas.SortingOrder);
        if (GetComponent<Camera>() is { } camera)
            Debug.Log(SceneObject + "'s camera: " + camera + " depth: " + camera.Depth);
    }
}
