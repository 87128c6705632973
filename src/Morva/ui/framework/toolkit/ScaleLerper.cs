/*
 * Gives the lerper base a plain transform's scale as one float; X stands for all axes when read,
 * and a missing target reads as 1 and ignores writes.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates any transform's uniform scale.</summary>
public class ScaleLerper : LerperBase<Transform, float>
{
    protected override bool AppliesFromAtOnce => true;

    protected override float Current => Target?.LocalScale.X ?? 1f;

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    protected override void ApplyRaw(float value)
    {
        if (Target is { } t) t.LocalScale = new Vector3(value, value, value);
    }
}
