namespace Morva.Foundation;

/// <summary>A value at a position along an interpolation.</summary>
public readonly struct Point<T>
{
    public readonly T Value;
    public readonly float Position;

    public Point(T value, float position)
    {
        Value = value;
        Position = position;
    }
}
