using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>
/// Draws a sprite on a quad in the object's XY plane (facing -Z), one world unit per
/// <see cref="Media.Sprite.PixelsPerUnit"/> pixels, placed by the sprite's pivot, tinted by <see cref="Color"/>.
/// It draws with its own transparent "Sprites/Default" material unless another one is assigned.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private Color _color = Color.White;
    private Mesh? _mesh;
    private Sprite? _meshOf;
    private Material? _own;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; Refresh(); }
    }

    public Color Color
    {
        get => _color;
        set { _color = value; Refresh(); }
    }

    /// <summary>The sprite's size in world units (before the object's scale).</summary>
    public Vector2 Size => _sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) / MathF.Max(s.PixelsPerUnit, 1e-4f) : Vector2.Zero;

    public override Bounds LocalBounds => DrawMesh?.Bounds ?? default;

    internal Mesh? DrawMesh
    {
        get
        {
            if (_sprite is null) return null;
            if (_mesh is null || !ReferenceEquals(_meshOf, _sprite)) Build(_sprite);
            return _mesh;
        }
    }

    protected internal override void Awake() => Refresh();

    private void Refresh()
    {
        if (SharedMaterial is null || ReferenceEquals(SharedMaterial, _own))
        {
            _own ??= new Material(ShaderLibrary.Sprite) { Name = "sprite", BlendMode = BlendMode.Transparent };
            _own.MainTexture = _sprite?.Texture;
            _own.Color = _color;
            SharedMaterial = _own;
        }
    }

    private void Build(Sprite s)
    {
        _mesh ??= new Mesh("sprite");
        _meshOf = s;
        var size = Size;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        var uv = s.UvRect;
        _mesh.Clear();
        _mesh.Vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        _mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        // engine textures run bottom to top: v grows upwards like y
        _mesh.Uv = [new(uv.X, uv.Y), new(uv.X, uv.Y + uv.Height), new(uv.X + uv.Width, uv.Y + uv.Height), new(uv.X + uv.Width, uv.Y)];
        _mesh.Triangles = [0, 1, 2, 0, 2, 3];
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _mesh = null;
        _meshOf = null;
        // a copy tints its own material
        if (source is SpriteRenderer s && ReferenceEquals(SharedMaterial, s._own)) SharedMaterial = null;
        _own = null;
        Refresh();
    }
}
