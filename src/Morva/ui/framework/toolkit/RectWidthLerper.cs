using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates a rect's width; widths are taken relative to the part of the parent it does not stretch over.</summary>
public class RectWidthLerper : LerperBase<RectTransform, float>
{
    private float Span => Target is { } rt ? rt.AnchorMax.X - rt.AnchorMin.X : 0f;

    protected override float Current => (Target?.Rect.Width ?? 0f) * (1f - Span);

    protected override float Adjust(float value) => value * (1f - Span);

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    protected override void ApplyRaw(float value)
    {
        if (Target is not { } rt) return;
        float vertical = rt.AnchorMax.Y - rt.AnchorMin.Y;
        rt.SizeDelta = new Vector2(value, rt.Rect.Height * (1f - vertical));
    }
}
