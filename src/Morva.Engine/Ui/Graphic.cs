using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Base of everything a canvas draws: a colour, whether it takes pointer hits, and the triangles it draws
/// in its rect (rebuilt only when a property or the rect's size changed).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : SceneComponent, IRectDimensionsListener
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;

    private readonly UiMesh _mesh = new();
    private bool _meshDirty = true;
    private Rect _meshRect;
    private Canvas? _canvas;
    private int _canvasVersion = -1;

    /// <summary>Tint set by a selectable's transition; multiplies the colour when drawn.</summary>
    internal Color _tint = Color.White;

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public bool RaycastTarget { get => _raycastTarget; set { _raycastTarget = value; } }

    /// <summary>The colour the graphic is drawn with: its colour times the selectable tint.</summary>
    public Color DrawColor => _color * _tint;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasVersion != UiModule.s_structureVersion || (_canvas is not null && _canvas.IsDestroyed))
            {
                _canvas = SceneObject.GetComponentInParent<Canvas>();
                _canvasVersion = UiModule.s_structureVersion;
            }
            return _canvas;
        }
    }

    /// <summary>The texture the mesh samples; null draws in plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The triangles to draw, rebuilt when needed.</summary>
    public UiMesh GetMesh()
    {
        var r = RectTransform.Rect;
        if (_meshDirty || r != _meshRect)
        {
            _mesh.Clear();
            _meshRect = r;
            _meshDirty = false;
            PopulateMesh(_mesh, r, DrawColor);
        }
        return _mesh;
    }

    /// <summary>Fills the mesh for the rect: by default a plain quad of the colour.</summary>
    protected virtual void PopulateMesh(UiMesh mesh, Rect rect, Color32 color) =>
        mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, color);

    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>The preferred size may have changed: the layout around it is rebuilt.</summary>
    public void SetLayoutDirty()
    {
        if (SceneObjectOrNullInternal is { } o && o.Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    internal SceneObject? SceneObjectOrNullInternal => IsDestroyed ? null : SceneObject;

    /// <summary>Whether a pointer at this screen point hits the graphic, once it is known to lie in its rect.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Sets the tint at once (selectable transitions).</summary>
    internal void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        SetVerticesDirty();
    }

    void IRectDimensionsListener.OnRectDimensionsChanged() => OnDimensionsChanged();

    /// <summary>The rect changed width or height.</summary>
    protected virtual void OnDimensionsChanged() => SetVerticesDirty();

    protected internal override void OnEnable()
    {
        UiModule.StructureChanged();
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        UiModule.StructureChanged();
        SetLayoutDirty();
    }
}
