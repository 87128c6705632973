/*
 * Feeds a rect's scale to the lerper base as one float, reading X alone and writing all three
 * axes, so unequal axes become equal at the first write.
 */
using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates a rect's uniform scale (pop-ins, blinking indicators).</summary>
public class RectScaleLerper : LerperBase<RectTransform, float>
{
    protected override bool AppliesFromAtOnce => true;

    protected override float Current => Target?.LocalScale.X ?? 1f;

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    protected override void ApplyRaw(float value)
    {
        if (Target is { } rt) rt.LocalScale = new Vector3(value, value, value);
    }
}
