/*
 * Makes a Lerp's percent pulse between 0 and 1 as T advances.
 */
namespace Morva.Foundation;

/// <summary>Flashing: |sin(Flashes · t / π)|.</summary>
public class FlashLerp : Lerp
{
    private const float Pi = 3.1415927f;

    public float Flashes { get; }

    public FlashLerp(float time, float flashes, Action? onFinished = null)
        : base(time, onFinished)
    {
        // For flashes = 1 the sine's argument at T = 1 is 10 / π ≈ 3.18, about one hump.
        Flashes = flashes * 10;
    }

    public override float CalculatePercent() => MathF.Abs(MathF.Sin(Flashes * T / Pi));
}
