using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Authoring;

/// <summary>An item of the palette: a turning 3D copy of one content template, or its own picture when it is no model.</summary>
public class ContentCell : CellView
{
    public sealed class Session : Morva.Ui.Framework.Scrollers.Data
    {
        public Session(ObjectPool pool, Action<SceneObject> onClicked)
        {
            Pool = pool ?? throw new ArgumentNullException(nameof(pool));
            OnClicked = onClicked;
        }

        public ObjectPool Pool { get; }
        public Action<SceneObject> OnClicked { get; }
    }

    /// <summary>Share of the cell a turning model may take, so its corners stay inside the cell as it turns.</summary>
    public const float ThumbnailShare = 0.62f;

    /// <summary>Share of the cell a text style's preview may take: flat, it grows no wider as it turns.</summary>
    public const float TextThumbnailShare = 0.95f;

    /// <summary>The cell's face behind a model, and the darker one behind a text style, so white text reads on it.</summary>
    public static readonly Color FaceColor = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color TextFaceColor = new(0.2f, 0.23f, 0.29f, 1f);

    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild] private Button? _selectionButton = null;
    [ResolveChild("selection_button")] private Image? _face = null;
    [ResolveChild("thumbnail/2d_thumbnail")] private RawImage? _2dThumbnail = null;
    [ResolveChild("thumbnail/model_preview")] private Thumbnail3D? _modelPreview = null;
    private Session? _activeSession;
    private SceneObject? _instance;

    public Session? ActiveSession => _activeSession;
    public Button? SelectionButton => _selectionButton;
    public Image? Face => _face;
    public RawImage? Thumbnail2D => _2dThumbnail;
    public Thumbnail3D? ModelPreview => _modelPreview;
    public SceneObject? Instance => _instance;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _selectionButton?.OnClick.AddListener(OnClicked);
    }

    public override void SetData(Morva.Ui.Framework.Scrollers.Data data)
    {
        var s = (Session)data;
        _activeSession = s;
        _instance = s.Pool.GetPooledObject();
        _modelPreview?.ResetSlot();
        bool text = s.Pool.pooledObject.IsAlive() && s.Pool.pooledObject!.GetComponent<TextARComponent>() is not null;
        if (_face is not null) _face.Color = text ? TextFaceColor : FaceColor;
        bool shown3d = false;
        if (_modelPreview is not null && _rect is not null)
        {
            var size = _rect.Rect.Size * _rect.LossyScale.X;
            float biggest = MathF.Max(size.X, size.Y);
            shown3d = _modelPreview.InsertObjectPool(s.Pool, biggest);
            // the thumbnail fits its model to its slot's units; a slot a template left unscaled is the cell's size
            if (shown3d && _modelPreview.Transform.Parent is { } slot && slot.LocalScale == System.Numerics.Vector3.One && _rect.LossyScale.X > 0)
                slot.LocalScale = new System.Numerics.Vector3((text ? TextThumbnailShare : ThumbnailShare) * biggest / _rect.LossyScale.X);
        }
        if (_2dThumbnail is null) return;
        _2dThumbnail.SceneObject.SetActive(!shown3d);
        if (shown3d) return;
        var own = _instance?.GetComponentInChildren<RawImage>(true);
        _2dThumbnail.Texture = own?.Texture;
        if (own is null) Debug.LogError((_instance?.Name ?? s.Pool.Name) + " is not a 3d model but has no 2d thumbnail image!");
    }

    private void OnClicked()
    {
        if (_activeSession is not { } s) return;
        var instance = _instance.IsAlive() && !_instance!.ActiveSelf ? _instance : s.Pool.GetPooledObject();
        if (instance is null) return;
        _instance = null;
        var component = instance.GetComponent<ARComponent>();
        if (component is not null && component.getResource() is null) component.RunStartHook();
        s.OnClicked(instance);
    }
}
