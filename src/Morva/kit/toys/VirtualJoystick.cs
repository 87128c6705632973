using System.Numerics;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// An on-screen stick: from the press on its pad to the release, <see cref="AxisOutput"/> follows the pointer
/// (full deflection at <see cref="JoystickMaxDistance"/> pixels) and the knob with it; released, the output is zero
/// and the knob springs home in 0.3 s.
/// </summary>
public class VirtualJoystick : SceneComponent
{
    public const float ReturnSeconds = 0.3f;

    public float JoystickMaxDistance = 100f;
    public Vector2 AxisOutput;
    /// <summary>The knob.</summary>
    public RectTransform? Joystick;
    public bool InUse;
    public Vector2 PressPosition;

    /// <summary>The pad's press.</summary>
    public void Joystick_Activate()
    {
        Debug.Log("Press");
        PressPosition = Input.MousePosition;
        InUse = true;
        if (Joystick.IsAlive()) Tween.StopAll(Joystick);
    }

    /// <summary>The pad's release.</summary>
    public void Joystick_Deactivate()
    {
        Debug.Log("Release");
        InUse = false;
        if (Joystick.IsAlive()) Tween.MoveTo(Joystick, Vector3.Zero, ReturnSeconds, EaseType.Spring, local: true);
        AxisOutput = Vector2.Zero;
    }

    protected override void Update()
    {
        if (!InUse) return;
        AxisOutput = Output(Input.MousePosition - PressPosition, JoystickMaxDistance);
        if (Joystick.IsAlive())
        {
            var knob = AxisOutput * JoystickMaxDistance;
            Joystick.LocalPosition = new Vector3(knob.X, knob.Y, Joystick.LocalPosition.Z);
        }
        else KitWarnings.Once(this, nameof(Joystick));
    }

    /// <summary>
    /// The stick's output for a pointer offset: its direction with each axis scaled by that axis's share of the
    /// maximum distance (at most 1). A maximum of zero or less deflects fully.
    /// </summary>
    public static Vector2 Output(Vector2 offset, float maxDistance)
    {
        var raw = maxDistance > 0f ? offset / maxDistance : offset.Normalized();
        var n = raw.Normalized();
        return new Vector2(n.X * EngineMath.Clamp01(MathF.Abs(raw.X)), n.Y * EngineMath.Clamp01(MathF.Abs(raw.Y)));
    }
}
