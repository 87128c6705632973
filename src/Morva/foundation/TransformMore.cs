using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Foundation;

/// <summary>Placement helpers for transforms and interface rectangles.</summary>
public static class TransformMore
{
    private static readonly System.Random Rng = new();

    /// <summary>Local position zero, scale one, no rotation.</summary>
    public static void Zero(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Makes a rectangle fill its parent: both offsets zero, then local position zero, scale one, no rotation.</summary>
    public static void PanelZero(this Transform transform)
    {
        if (transform is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        transform.Zero();
    }

    /// <summary>
    /// Places a pooled interface object at its parent's origin; a rectangle narrower than a full horizontal
    /// stretch gets horizontal offsets that centre it on the parent's rect. Vertical offsets are 0.
    /// </summary>
    public static void ZeroLocalPositionRespectingAnchors(this Transform t)
    {
        if (t is not RectTransform rect || t.Parent is not RectTransform parent)
        {
            t.LocalPosition = Vector3.Zero;
            return;
        }
        rect.LocalPosition = new Vector3(0f, 0f, rect.LocalPosition.Z);
        float dx = rect.AnchorMax.X - rect.AnchorMin.X;
        var p = parent.Rect;
        rect.OffsetMin = new Vector2((1f - dx) * p.XMin * 0.5f, 0f);
        rect.OffsetMax = new Vector2((1f - dx) * p.XMax * 0.5f, 0f);
    }

    /// <summary>The horizontal anchor span, with 0 as its second component.</summary>
    public static Vector2 GetAnchorDelta(this RectTransform r) => new(r.AnchorMax.X - r.AnchorMin.X, 0f);

    /// <summary>A box centred on the rectangle's world position, as large as its four world corners span.</summary>
    public static Bounds GetWorldBounds(this RectTransform transform) =>
        new(transform.Position, VectorMore.Bounds(transform.GetWorldCorners()));

    /// <summary>True when, on each axis, the point lies within the world position ± (padding + size) / 2, bounds included.</summary>
    public static bool ContainsPoint(this RectTransform rt, Vector3 point, float padding)
    {
        var centre = rt.Position;
        var r = rt.Rect;
        return MathF.Abs(point.X - centre.X) <= (padding + r.Width) / 2f
            && MathF.Abs(point.Y - centre.Y) <= (padding + r.Height) / 2f;
    }

    /// <summary>A random point on one edge of the rectangle, in its local coordinates.</summary>
    public static Vector2 GetRandomPointOnEdge(this RectTransform transform, Edge edge)
    {
        var r = transform.Rect;
        return edge switch
        {
            Edge.Left => new Vector2(r.XMin, Between(r.YMin, r.YMax)),
            Edge.Right => new Vector2(r.XMax, Between(r.YMin, r.YMax)),
            Edge.Top => new Vector2(Between(r.XMin, r.XMax), r.YMax),
            _ => new Vector2(Between(r.XMin, r.XMax), r.YMin),
        };
    }

    /// <summary>The inward unit direction from an edge.</summary>
    public static Vector2 GetAwayFromEdge(Edge edge) => edge switch
    {
        Edge.Left => new Vector2(1f, 0f),
        Edge.Right => new Vector2(-1f, 0f),
        Edge.Top => new Vector2(0f, -1f),
        Edge.Bottom => new Vector2(0f, 1f),
        _ => Vector2.Zero,
    };

    /// <summary>A random point within ± half the width and height.</summary>
    public static Vector2 GetRandomPointWithin(this RectTransform transform)
    {
        var r = transform.Rect;
        return new Vector2(Between(-r.Width / 2f, r.Width / 2f), Between(-r.Height / 2f, r.Height / 2f));
    }

    private static float Between(float min, float max)
    {
        double u;
        lock (Rng) u = Rng.NextDouble();
        return (float)(min + (max - min) * u);
    }
}
