namespace Morva.Engine.Animation;

/// <summary>The transform value a clip curve drives.</summary>
public enum TransformProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalEulerAngles,
    LocalScale,
}
