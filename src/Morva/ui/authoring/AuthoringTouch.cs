using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring;

/// <summary>The touch tests the authoring screens share: over the interface, and the placed object under a point.</summary>
public static class AuthoringTouch
{
    /// <summary>The tag every placed content object carries on its collider.</summary>
    public const string AssetTag = "Asset";

    public static bool IsOverUi(Vector2 point) => TouchUtility.isLayerTouched(point, Morva.Data.Config.Layers.AllUi);

    /// <summary>The placed object whose collider the camera's ray through the point hits first; none otherwise.</summary>
    public static SceneObject? AssetUnder(Camera? camera, Vector2 point)
    {
        if (!camera.IsAlive()) return null;
        var ray = camera!.ScreenPointToRay(point);
        if (!Physics.Raycast(ray, out var hit)) return null;
        var o = hit.Collider?.SceneObject;
        return o is not null && o.Tag == AssetTag ? o : null;
    }
}
