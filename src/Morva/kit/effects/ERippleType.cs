namespace Morva.Kit;

/// <summary>Which of a <see cref="CameraEffect"/>'s materials draws the ripple.</summary>
public enum ERippleType
{
    Ripple1 = 0,
    Ripple2 = 1,
    Ripple3 = 2,
    Ripple4 = 3,
}
