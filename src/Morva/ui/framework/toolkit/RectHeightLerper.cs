/*
 * Supplies LerperBase with a height to read, blend and write, while each write also recomputes the
 * width part of SizeDelta.
 */
using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates a rect's height.</summary>
public class RectHeightLerper : LerperBase<RectTransform, float>
{
    protected override float Current => Target?.Rect.Height ?? 0f;

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    protected override void ApplyRaw(float value)
    {
        if (Target is not { } rt) return;
        float span = rt.AnchorMax.X - rt.AnchorMin.X;
        // Anchors at one x (span 0) keep the current width; fully stretched ones (span 1) get 0,
        // which fills the parent.
        rt.SizeDelta = new Vector2(rt.Rect.Width * (1f - span), value);
    }
}
