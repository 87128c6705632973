using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Tells others when its rect changes size, and (after each frame's updates) when its transform moved.</summary>
public class RectTransformDelegateUtility : SceneComponent, IRectDimensionsListener
{
    public Action? DimensionChangedDelegate;
    public Action? PositionChangedDelegate;

    public void OnRectDimensionsChanged() => DimensionChangedDelegate?.Invoke();

    protected override void LateUpdate()
    {
        if (PositionChangedDelegate is null || !Transform.HasChanged) return;
        PositionChangedDelegate();
        Transform.HasChanged = false;
    }
}
