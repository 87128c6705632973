using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the 3D view. <see cref="Material"/> gives this renderer its own copy of its first
/// material (named "... (Instance)"), so that changing it leaves other objects alone; <see cref="SharedMaterial"/>
/// is the material as assigned.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Serialized] private Material?[] _sharedMaterials = [];
    [Serialized] private int _sortingOrder;
    private bool[]? _instanced;

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            if (_instanced is { Length: > 0 }) _instanced[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set { _sharedMaterials = (Material?[])(value ?? []).Clone(); _instanced = null; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterials.Length == 0) return null;
            return Instance(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_sharedMaterials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Instance(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    private Material? Instance(int i)
    {
        var m = _sharedMaterials[i];
        if (m is null) return null;
        _instanced ??= new bool[_sharedMaterials.Length];
        if (_instanced.Length != _sharedMaterials.Length) Array.Resize(ref _instanced, _sharedMaterials.Length);
        if (!_instanced[i])
        {
            m = new Material(m) { Name = m.Name + " (Instance)" };
            _sharedMaterials[i] = m;
            _instanced[i] = true;
        }
        return m;
    }

    /// <summary>The materials as drawn, without making copies.</summary>
    internal Material?[] DrawMaterials => _sharedMaterials;

    /// <summary>Order among renderers of the same queue; higher is drawn later.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space axis-aligned box around what is drawn.</summary>
    public virtual Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    // a mesh may be part of a screen-space canvas's drawing: its draw list is rebuilt
    protected internal override void OnEnable()
    {
        RenderRegistry.For(this)?.Add(this);
        Ui.UiModule.StructureChanged();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.For(this)?.Remove(this);
        Ui.UiModule.StructureChanged();
    }

    protected internal override void OnCloned(Component source) => _instanced = null;
}
