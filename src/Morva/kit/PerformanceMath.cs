namespace Morva.Kit;

/// <summary>
/// Sine, cosine and tangent by whole degrees from tables of 360 entries, for effects that run every physics
/// step; no interpolation. The tables are filled on the first lookup.
/// </summary>
public static class PerformanceMath
{
    private static readonly float[] SinTable = new float[360];
    private static readonly float[] CosTable = new float[360];
    private static readonly float[] TanTable = new float[360];
    private static bool _filled;

    public static float Sin(float degrees) => Lookup(SinTable, degrees);
    public static float Cos(float degrees) => Lookup(CosTable, degrees);
    public static float Tan(float degrees) => Lookup(TanTable, degrees);

    private static float Lookup(float[] table, float degrees)
    {
        if (!_filled) Fill();
        if (float.IsNaN(degrees) || float.IsInfinity(degrees)) return 0f;
        // truncate towards zero, then wrap so that a negative angle counts down from 360 (-30.7 reads 330)
        long whole = (long)Math.Clamp(degrees, -1e15f, 1e15f);
        int index = (int)(whole % 360);
        if (index < 0) index += 360;
        return table[index];
    }

    private static void Fill()
    {
        for (int i = 0; i < 360; i++)
        {
            float radians = i * MathF.PI / 180f;
            SinTable[i] = MathF.Sin(radians);
            CosTable[i] = MathF.Cos(radians);
            TanTable[i] = MathF.Tan(radians);
        }
        _filled = true;
    }
}
