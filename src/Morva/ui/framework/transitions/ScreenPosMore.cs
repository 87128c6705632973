using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Transitions;

/// <summary>Positions of the slide origins and targets.</summary>
public static class ScreenPosMore
{
    /// <summary>The opposite edge; the current place and the centre are their own opposites.</summary>
    public static ScreenPos Inverse(this ScreenPos p) => p switch
    {
        ScreenPos.Up => ScreenPos.Down,
        ScreenPos.Down => ScreenPos.Up,
        ScreenPos.Left => ScreenPos.Right,
        ScreenPos.Right => ScreenPos.Left,
        _ => p,
    };

    /// <summary>
    /// The local position of a page at a place, in its parent's space: an edge lies one parent width or height
    /// from the centre (shifted along the edge by the offset). Without a parent rectangle every place is (0, 0).
    /// </summary>
    public static Vector3 ToPosition(ScreenPos location, RectTransform subject, RectTransform? world, float offset)
    {
        if (world is null) return Vector3.Zero;
        var size = world.Rect.Size;
        float w = size.X, h = size.Y;
        return location switch
        {
            ScreenPos.Current => new Vector3(subject.LocalPosition.X, subject.LocalPosition.Y, 0f),
            ScreenPos.Up => new Vector3(-offset, h, 0f),
            ScreenPos.Right => new Vector3(w, offset, 0f),
            ScreenPos.Down => new Vector3(offset, -h, 0f),
            ScreenPos.Left => new Vector3(-w, -offset, 0f),
            _ => Vector3.Zero,
        };
    }

    /// <summary>A vector of the given length pointing from the edge towards the centre.</summary>
    public static Vector2 ToOffset(ScreenPos location, float magnitude) => location switch
    {
        ScreenPos.Up => new Vector2(0f, -magnitude),
        ScreenPos.Right => new Vector2(-magnitude, 0f),
        ScreenPos.Down => new Vector2(0f, magnitude),
        ScreenPos.Left => new Vector2(magnitude, 0f),
        _ => Vector2.Zero,
    };
}
