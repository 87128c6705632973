/*
 * Lets the lerper base blend a text's colour channel by channel, alpha included, so fades work
 * too; without a target it reads white and writes nothing.
 */
using Morva.Engine;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates a text's colour.</summary>
public class TextColorLerper : LerperBase<Text, Color>
{
    protected override Color Current => Target?.Color ?? Color.White;

    protected override Color Interpolate(Color from, Color to, float t) => new(
        from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);

    protected override void ApplyRaw(Color value)
    {
        if (Target is { } text) text.Color = value;
    }
}
