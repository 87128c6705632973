/*
 * Start records the resting place and draws a first target; Update then blends from LastPosition
 * to CurrentShake by the time since LastTime. When a movement's time is up, a new one starts from
 * wherever the object has got to, so it does not jump.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Shakes about its starting local position: towards a random target within the limits, a new one every <see cref="ShakeSpeed"/> seconds.</summary>
public class LocalPositionShake : SceneComponent
{
    public Vector3 ShakeMagnitudeMin = new(-0.3f, -0.3f, -0.3f);
    public Vector3 ShakeMagnitudeMax = new(0.3f, 0.3f, 0.3f);
    /// <summary>Seconds per movement.</summary>
    public float ShakeSpeed = 1f;
    public Vector3 CurrentShake;
    public Vector3 OriginalPosition;
    public Vector3 LastPosition;
    public float LastTime;

    protected override void Start()
    {
        // Set before NextTarget runs, which adds its offsets to OriginalPosition.
        OriginalPosition = LastPosition = Transform.LocalPosition;
        CurrentShake = NextTarget();
        LastTime = Time.TimeSinceStart;
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart, t = now - LastTime;
        if (t > ShakeSpeed)
        {
            CurrentShake = NextTarget();
            LastTime = now;
            LastPosition = Transform.LocalPosition;
            return;
        }
        // With a ShakeSpeed of 2, 0.5 s in is a quarter of the way; the test avoids dividing by
        // zero.
        Transform.LocalPosition = Vector3.Lerp(LastPosition, CurrentShake, ShakeSpeed > 0f ? t / ShakeSpeed : 1f);
    }

    private Vector3 NextTarget()
    {
        var r = Random.Shared;
        float Between(float a, float b) => a + r.NextSingle() * (b - a);
        // Offsets count from the resting place, not the current one, so successive targets cannot
        // drift away.
        return OriginalPosition + new Vector3(
            Between(ShakeMagnitudeMin.X, ShakeMagnitudeMax.X),
            Between(ShakeMagnitudeMin.Y, ShakeMagnitudeMax.Y),
            Between(ShakeMagnitudeMin.Z, ShakeMagnitudeMax.Z));
    }
}
