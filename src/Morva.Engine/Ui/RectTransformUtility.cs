using System.Numerics;

namespace Morva.Engine.Ui;

/// <summary>
/// Conversions between screen points and rects. Screen-space canvases make UI world space equal to screen pixels
/// (y up), so a UI camera's world-to-screen mapping is the identity on x and y.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point of a UI world position.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>A screen point in the rect's local space; false when the rect is seen edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var m = rect.LocalToWorldMatrix;
        // a rect that is only scaled and moved (nearly every one) needs no inverse: hit tests run for every
        // graphic whenever the pointer moves
        if (m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0 && m.M11 != 0 && m.M22 != 0 && m.M33 != 0)
        {
            localPoint = new Vector2((screenPoint.X - m.M41) / m.M11, (screenPoint.Y - m.M42) / m.M22);
            return true;
        }
        localPoint = default;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // intersect the view ray (along z) with the rect's plane
        var origin = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        var dir = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(dir.Z) < 1e-9f) { localPoint = new Vector2(origin.X, origin.Y); return MathF.Abs(origin.Z) < 1e-4f; }
        float t = -origin.Z / dir.Z;
        var p = origin + dir * t;
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && Contains(rect.Rect, local);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
