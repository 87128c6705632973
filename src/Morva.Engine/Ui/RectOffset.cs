/*
 * Keeps four side paddings as plain fields and sums opposite sides at each read: Left 10 and Right
 * 5 give Horizontal 15.
 */
namespace Morva.Engine.Ui;

/// <summary>Padding in UI units on each side.</summary>
[Serializable]
public sealed class RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public override string ToString() => $"(left:{Left}, right:{Right}, top:{Top}, bottom:{Bottom})";
}
