using System.Numerics;
using Morva.Engine;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

public static class RectTransformExt
{
    /// <summary>A rectangle at the first world corner of the rect, its size scaled per axis.</summary>
    public static Rect GetWorldRect(this RectTransform rt, Vector2 scale)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var size = rt.Rect.Size * scale;
        return new Rect(corners[0].X, corners[0].Y, size.X, size.Y);
    }
}
