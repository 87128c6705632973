/*
 * Supplies LerperBase with a local position to read, blend linearly and write; without a target it
 * reads zero and writes nothing.
 */
using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates a rect's local position.</summary>
public class RectPositionLerper : LerperBase<RectTransform, Vector3>
{
    /// <summary>
    /// A given start position shows immediately, not one frame late.
    /// </summary>
    protected override bool AppliesFromAtOnce => true;

    protected override Vector3 Current => Target?.LocalPosition ?? Vector3.Zero;

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    protected override void ApplyRaw(Vector3 value)
    {
        if (Target is { } rt) rt.LocalPosition = value;
    }
}
