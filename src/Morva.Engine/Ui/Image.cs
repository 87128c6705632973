/*
 * Turns a sprite or a plain colour into UI triangles and reports the sprite's size to the layout
 * system. Setters mark the mesh dirty, and also the layout where a reported size may change; the
 * base class then calls PopulateMesh the next time the mesh is asked for. PopulateMesh fits the
 * rect to the sprite's aspect if wanted and hands over to the sliced, tiled or filled builder, or
 * adds one quad. UnitsPerPixel links the two sides: it scales the reported sizes as well as the
 * drawn borders and tiles.
 */
using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Draws a sprite (or plain colour): simple, nine-slice, tiled or filled, optionally keeping the sprite's aspect.</summary>
public class Image : Graphic, ILayoutElement
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type;
    [Serialized] private bool _preserveAspect;
    [Serialized] private bool _fillCenter = true;
    [Serialized] private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Read according to the fill method: for horizontal and vertical fills 1 means the right or
    /// top side and any other value the left or bottom; radial fills wrap it to 0..3.
    /// </summary>
    [Serialized] private int _fillOrigin;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _fillClockwise = true;
    [Serialized] private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        // The layout is rebuilt too, because the preferred size comes from the sprite.
        set { if (_sprite == value) return; _sprite = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    /// <summary>
    /// The type affects layout because only a sliced image reports its borders as a minimum size.
    /// </summary>
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>
    /// Aspect changes only what is drawn inside the rect, not the reported sizes, so the layout is
    /// left alone.
    /// </summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping lets NaN through, and NaN never equals the stored value, so it is turned
            // into 0 first.
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The lower limit keeps UnitsPerPixel from dividing by zero or a negative number.
        set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); SetLayoutDirty(); }
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>UI units per sprite pixel (sprites at 100 pixels per unit map one pixel to one unit).</summary>
    private float UnitsPerPixel => _sprite is null ? 1f : 100f / _sprite.PixelsPerUnit / _pixelsPerUnitMultiplier;

    /// <summary>The sprite's size in UI units; zero without a sprite.</summary>
    public Vector2 NativeSize => _sprite is null ? Vector2.Zero : _sprite.Rect.Size * UnitsPerPixel;

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        // Without a sprite the rect keeps its size instead of collapsing to zero.
        if (_sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, NativeSize.X);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, NativeSize.Y);
    }

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing to gather beforehand: the size properties work from the sprite whenever they are
    /// read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    /// <summary>
    /// A sliced image should not get narrower than its left and right borders: 10 + 10 pixels at
    /// 200 pixels per unit and a multiplier of 1 make 10 units.
    /// </summary>
    public virtual float MinWidth => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) * UnitsPerPixel : 0f;
    public virtual float PreferredWidth => NativeSize.X;
    /// <summary>
    /// Negative means not set, so the image asks for no share of spare space.
    /// </summary>
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) * UnitsPerPixel : 0f;
    public virtual float PreferredHeight => NativeSize.Y;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    // ---- geometry ----

    protected override void PopulateMesh(UiMesh mesh, Rect rect, Color32 color)
    {
        // Without a sprite the whole 0..1 range is used.
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        // The "or" belongs to the type pattern, so the sprite and aspect conditions hold for both
        // types. Sliced and tiled images always use the full rect.
        if (_sprite is not null && _preserveAspect && _type is ImageType.Simple or ImageType.Filled)
            rect = FitAspect(rect, _sprite.Rect.Size, RectTransform.Pivot);
        // A sliced image without borders, or a sliced or tiled one without a sprite, fails its
        // condition and gets the plain quad. Filled works without a sprite.
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                Sliced(mesh, rect, uv, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                Tiled(mesh, rect, uv, color);
                break;
            case ImageType.Filled:
                Filled(mesh, rect, uv, color);
                break;
            default:
                mesh.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max, color);
                break;
        }
    }

    /// <summary>
    /// Shrinks the rect on one axis to the sprite's ratio and shares the space left over by the
    /// pivot. A square sprite in 200 by 100 becomes 100 by 100, moved right by 50 at pivot 0.5.
    /// </summary>
    private static Rect FitAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        // Empty sizes have no usable ratio, so the rect is returned unchanged.
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Sliced(UiMesh mesh, Rect r, Rect uv, Color32 color)
    {
        var s = _sprite!;
        var b = s.Border * UnitsPerPixel; // left, bottom, right, top in UI units
        // shrink the borders when the rect is smaller than they are
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // Borders of 30 + 30 in a height of 40 scale by 2/3 to 20 each, leaving a middle row of no
        // height.
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var tw = s.Texture.Width; var th = s.Texture.Height;
        // Texture positions use the unscaled pixel borders, so shrunken borders squeeze their
        // artwork instead of cropping it.
        Span<float> us = [uv.XMin, (s.Rect.X + s.Border.X) / tw, (s.Rect.XMax - s.Border.Z) / tw, uv.XMax];
        Span<float> vs = [uv.YMin, (s.Rect.Y + s.Border.Y) / th, (s.Rect.YMax - s.Border.W) / th, uv.YMax];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // The middle cell of the nine is left out for a frame with an open centre.
                if (x == 1 && y == 1 && !_fillCenter) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    private void Tiled(UiMesh mesh, Rect r, Rect uv, Color32 color)
    {
        var tile = NativeSize;
        // A tile of no size cannot be repeated or divided by, so the sprite is stretched once.
        if (tile.X <= 0 || tile.Y <= 0) { mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, color); return; }
        // Rounds up so that a partial tile covers the remainder: a width of 250 with tiles of 100
        // takes 3.
        int nx = (int)MathF.Ceiling(r.Width / tile.X), ny = (int)MathF.Ceiling(r.Height / tile.Y);
        // Limits the mesh to 4096 quads and stretches the sprite once beyond that. The product is
        // taken as long because it could overflow an int.
        if ((long)nx * ny > 4096) { mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, color); return; }
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                var min = new Vector2(r.XMin + i * tile.X, r.YMin + j * tile.Y);
                var max = Vector2.Min(min + tile, r.Max);
                // The part of the tile that fits also crops its texture: a last tile 50 wide out
                // of 100 shows the sprite's left half.
                var f = (max - min) / tile;
                mesh.AddQuad(min, max, uv.Min, uv.Min + uv.Size * f, color);
            }
    }

    private void Filled(UiMesh mesh, Rect r, Rect uv, Color32 color)
    {
        float f = _fillAmount;
        // An empty fill adds no triangles at all.
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rect and texture are cut by the same fraction, so the sprite is revealed rather
                // than squashed.
                float w = r.Width * f, uw = uv.Width * f;
                if (_fillOrigin == 1) mesh.AddQuad(new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(uv.XMax - uw, uv.YMin), uv.Max, color);
                else mesh.AddQuad(r.Min, new Vector2(r.XMin + w, r.YMax), uv.Min, new Vector2(uv.XMin + uw, uv.YMax), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, uh = uv.Height * f;
                if (_fillOrigin == 1) mesh.AddQuad(new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(uv.XMin, uv.YMax - uh), uv.Max, color);
                else mesh.AddQuad(r.Min, new Vector2(r.XMax, r.YMin + h), uv.Min, new Vector2(uv.XMax, uv.YMin + uh), color);
                return;
            }
        }
        // A full radial fill is the whole rect, so one quad replaces the fan.
        if (f >= 1f) { mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, color); return; }
        // radial fills: a fan from the centre (a corner, an edge middle or the middle of the rect)
        Vector2 centre; float start, sweep;
        // The second remainder brings negative origins into range too: -1 becomes 3.
        int o = ((_fillOrigin % 4) + 4) % 4;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                // Origins 0 to 3 are the bottom left, top left, top right and bottom right
                // corners.
                centre = o switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                // clockwise from the edge that runs counter-clockwise of the corner
                start = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                // Origins 0 to 3 are the middles of the bottom, left, top and right edges. From
                // the bottom, a clockwise fill starts pointing left (180) and passes through up to
                // right.
                centre = o switch { 0 => new Vector2(r.Center.X, r.YMin), 1 => new Vector2(r.XMin, r.Center.Y), 2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y) };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                centre = r.Center;
                // The full circle starts at the bottom, left, top or right for origins 0 to 3.
                start = o switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                sweep = 360f;
                break;
        }
        // Angles grow counter-clockwise, so a clockwise fill steps through them downwards.
        float dir = _fillClockwise ? -1f : 1f;
        // counter-clockwise covers the same range from its other end (a full circle starts at the same edge)
        if (!_fillClockwise && sweep < 360f) start -= sweep;
        float total = sweep * f;
        // angles of the fan: start, every corner of the rect crossed, end
        Span<float> angles = stackalloc float[8];
        // At most six entries are used: the start, four corners and the end.
        int n = 0;
        angles[n++] = 0f;
        // Without a fan point at each corner it passes, a triangle's outer edge would cut that
        // corner off.
        Span<Vector2> corners = [r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin)];
        Span<float> cornerOffsets = stackalloc float[4];
        int nc = 0;
        foreach (var c in corners)
        {
            var d = c - centre;
            // In a 90 degree fill one corner is the centre itself and has no direction.
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * EngineMath.Rad2Deg;
            // Distance from the start in the sweep's direction, brought into 0..360 because a
            // remainder keeps its sign. Going clockwise from 270, a corner at 135 is 135 away.
            float off = ((a - start) * dir % 360f + 360f) % 360f;
            // Corners not yet reached are left out, as are those at either end, which would add
            // triangles of almost no area.
            if (off > 1e-3f && off < total - 1e-3f) cornerOffsets[nc++] = off;
        }
        // The corners were visited in a fixed order, but the fan needs them in sweep order.
        cornerOffsets[..nc].Sort();
        foreach (var off in cornerOffsets[..nc]) angles[n++] = off;
        angles[n++] = total;
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = BoundaryPoint(r, centre, start + dir * angles[i]);
            var p1 = BoundaryPoint(r, centre, start + dir * angles[i + 1]);
            mesh.AddTriangle(V(centre, r, uv, color), V(p0, r, uv, color), V(p1, r, uv, color));
        }
    }

    /// <summary>
    /// Makes a vertex whose texture position matches its place in the rect: a point a quarter of
    /// the way across samples a quarter of the way into the sprite. A side of no length counts as 0
    /// instead of being divided by.
    /// </summary>
    private static UiVertex V(Vector2 p, Rect r, Rect uv, Color32 c)
    {
        var t = new Vector2(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0);
        return new UiVertex(p, uv.Min + uv.Size * t, c);
    }

    /// <summary>Where a ray from the centre at this angle leaves the rect.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * EngineMath.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Distance along the ray to the left or right side. A nearly vertical ray never reaches
        // either, so infinity leaves the choice to the other axis; the tolerance matters because
        // the cosine of 90 degrees comes out as a tiny nonzero number.
        float tx = d.X > 1e-6f ? (r.XMax - c.X) / d.X : d.X < -1e-6f ? (r.XMin - c.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 1e-6f ? (r.YMax - c.Y) / d.Y : d.Y < -1e-6f ? (r.YMin - c.Y) / d.Y : float.PositiveInfinity;
        // The nearer side is where the ray leaves. The lower limit of 0 keeps rounding from
        // pushing the point behind a centre that lies on an edge.
        float t = MathF.Max(0f, MathF.Min(tx, ty));
        return c + d * t;
    }
}
