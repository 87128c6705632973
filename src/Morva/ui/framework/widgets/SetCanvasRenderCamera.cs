using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Widgets;

/// <summary>Gives a canvas its camera (and, when asked, its sort order) whenever it is enabled.</summary>
public class SetCanvasRenderCamera : SceneComponent
{
    public Canvas? canvas;
    public Camera? cameraToSet;
    public int orderInLayer = -1;
    public bool SetOrder;

    protected override void OnEnable()
    {
        if (!canvas.IsAlive()) return;
        canvas.WorldCamera = cameraToSet;
        if (SetOrder) canvas.SortingOrder = orderInLayer;
        Debug.Log("Resetting camera stuff to: " + cameraToSet + " with " + canvas.SortingOrder + " as the order ");
    }
}
