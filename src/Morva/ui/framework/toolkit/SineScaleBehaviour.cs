/*
 * Overwrites the object's local scale each frame with a sine around BaseScale, equal on all axes.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Breathes its object's scale on a sine of the real time.</summary>
public class SineScaleBehaviour : SceneComponent
{
    public float BaseScale = 1f;
    public float Frequency = 1f;
    public float FrequencyOffset;
    public float Magnitude = 3f;

    protected override void Update()
    {
        // The offset is in seconds, as it joins the time before Frequency multiplies both; the
        // defaults swing between -2 and 4.
        float s = BaseScale + MathF.Sin(((float)EngineTime.RealTimeSinceStartup + FrequencyOffset) * Frequency) * Magnitude;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
