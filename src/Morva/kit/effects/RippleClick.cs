namespace Morva.Kit;

/// <summary>One ripple source: where (fractions of the screen, y from the top), how far it has run, how strong it is.</summary>
[Serializable]
public class RippleClick
{
    public float MouseX = 0.5f;
    public float MouseY = 0.5f;
    public float Progress = 1f;
    public float Strength;
}
