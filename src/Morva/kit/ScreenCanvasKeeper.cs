using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// Keeps the screen canvas an on-screen kit element draws in lying flat on the screen: a content object is
/// turned to face the camera when it is placed, which turns a screen canvas at its root out of screen space
/// after the canvas was laid out; asking for its mode again lays it out anew.
/// </summary>
internal struct ScreenCanvasKeeper
{
    private Canvas? _root;

    public void Keep(Component owner)
    {
        if (!_root.IsAlive()) _root = owner.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (_root is not { RenderMode: not RenderMode.WorldSpace } root) return;
        if (root.Transform.Rotation != Quaternion.Identity) root.RenderMode = root.RenderMode;
    }
}
