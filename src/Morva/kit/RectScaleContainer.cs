using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Shows the points as the size of its UI rectangle, from its size when created towards a target size.</summary>
public class RectScaleContainer : PointContainer
{
    public Vector2 TargetScale;
    [NonSerialized] public RectTransform? rect;
    public Vector2 StartScale;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        if (rect is not null) StartScale = rect.SizeDelta;
        UpdateGraphics();
    }

    public override void UpdateGraphics()
    {
        if (rect is null) return;
        rect.SizeDelta = Vector2.Lerp(StartScale, TargetScale, Math.Clamp(PointPercent(), 0f, 1f));
    }
}
