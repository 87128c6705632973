using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Whether a touch landed on the interface rather than on the world behind it.</summary>
public static class TouchUtility
{
    [ThreadStatic] private static List<RaycastResult>? _hits;

    /// <summary>True when a UI ray cast at the screen point hits an object on a layer of the mask.</summary>
    public static bool isLayerTouched(Vector2 touchLocation, LayerMask mask)
    {
        var events = EventSystem.Current;
        if (events is null) return false;
        var hits = _hits ??= new List<RaycastResult>();
        hits.Clear();
        events.RaycastAll(touchLocation, hits);
        foreach (var hit in hits)
            if (hit.SceneObject is { } o && mask.Contains(o.Layer)) return true;
        return false;
    }
}
