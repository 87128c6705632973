using System.Numerics;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Templates;

/// <summary>The screen framework's own templates: the page canvas the screen pool puts every page on.</summary>
public static class FrameworkTemplates
{
    /// <summary>The layout's reference screen: pages are laid out in these units on any phone.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(UiPool.CanvasTemplatePath, BuildCanvas);
    }

    private static SceneObject BuildCanvas()
    {
        var o = new SceneObject("ui_canvas") { Layer = Morva.Engine.Scenes.Layers.UI };
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        o.AddComponent<GraphicRaycaster>();
        o.AddComponent<DelayedCanvasRaycastDisabler>();
        o.AddComponent<PooledBehaviour>();
        return o;
    }
}
