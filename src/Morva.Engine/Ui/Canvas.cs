using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// A drawing layer of UI. A root screen-space canvas covers the screen: its rect is the screen size divided by
/// its scale factor (from a <see cref="CanvasScaler"/> when there is one), so UI world space is screen pixels.
/// Canvases draw in ascending sort order; a nested canvas sorts on its own only with <see cref="OverrideSorting"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Canvas : SceneComponent
{
    [Serialized] private RenderMode _renderMode;
    [Serialized] private int _sortingOrder;
    [Serialized] private bool _overrideSorting;
    [Serialized] private Component? _worldCamera;
    [Serialized] private float _scaleFactor = 1f;

    private readonly UiDrawList _drawList = new();
    internal int _sequence;
    internal bool _placementDirty = true;
    internal Vector3 _placedFor = new(-1, -1, -1);
    // where the parent was when the canvas was placed
    private Vector3 _parentPosition, _parentScale;
    private Quaternion _parentRotation;

    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; MarkPlacementDirty(); UiModule.StructureChanged(); } }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; UiModule.StructureChanged(); }
    }

    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; UiModule.StructureChanged(); } }

    /// <summary>
    /// The camera of the canvas (any camera component). Screen space is the same either way here; a world-space
    /// canvas is hit through this camera's rays (the main camera's when none is set).
    /// </summary>
    public Component? WorldCamera { get => _worldCamera; set => _worldCamera = value; }

    /// <summary>UI units to screen pixels; a canvas scaler on the object sets it.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = MathF.Max(0.0001f, value); MarkPlacementDirty(); } }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>True when this canvas sorts on its own (a root canvas or one overriding the sorting).</summary>
    public bool IsSortingRoot => _overrideSorting || IsRootCanvas;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether pointer hits reach this canvas: it needs an enabled raycaster.</summary>
    public bool AcceptsRaycasts => SceneObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };

    internal void MarkPlacementDirty() => _placementDirty = true;

    /// <summary>The graphics, clip and group markers of this canvas in drawing order.</summary>
    internal UiDrawList DrawList
    {
        get
        {
            _drawList.EnsureBuilt(this);
            return _drawList;
        }
    }

    /// <summary>Places a root screen-space canvas over the screen; cheap when nothing changed.</summary>
    internal void PlaceOnScreen(int screenWidth, int screenHeight)
    {
        if (_renderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is { IsActiveAndEnabled: true }) _scaleFactor = MathF.Max(0.0001f, scaler.ComputeScale(screenWidth, screenHeight));
        var key = new Vector3(screenWidth, screenHeight, _scaleFactor);
        // a parent moved or turned since (content carrying its own screen canvas): place it again
        if (!_placementDirty && key == _placedFor && !ParentMoved()) return;
        _placementDirty = false;
        _placedFor = key;
        var rt = RectTransform;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(screenWidth, screenHeight) / _scaleFactor, rt.AnchoredPosition);
        // the canvas defines screen space whatever its parents are
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.Rotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(Div(_scaleFactor, parentScale.X), Div(_scaleFactor, parentScale.Y), Div(1f, parentScale.Z));
        rt.Position = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
        if (rt.Parent is { } p)
        {
            _parentPosition = p.Position;
            _parentRotation = p.Rotation;
            _parentScale = p.LossyScale;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    // the canvas's own moves (a page sliding in) are kept; only its parent's take it off the screen
    private bool ParentMoved()
    {
        var parent = Transform.Parent;
        if (parent is null) return false;
        return parent.Position != _parentPosition || parent.Rotation != _parentRotation || parent.LossyScale != _parentScale;
    }

    protected internal override void OnEnable()
    {
        MarkPlacementDirty();
        UiModule.StructureChanged();
        SceneObject.Scene?.Context.GetModule<UiModule>().Register(this);
    }

    protected internal override void OnDisable()
    {
        UiModule.StructureChanged();
        SceneObject.Scene?.Context.FindModule<UiModule>()?.Unregister(this);
    }
}
