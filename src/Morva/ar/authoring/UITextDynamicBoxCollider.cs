using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ar.Authoring;

/// <summary>Keeps a text object's box collider the size of its text's rectangle, so the text can be touched where it shows.</summary>
[RequireComponent(typeof(TextARComponent))]
[RequireComponent(typeof(BoxCollider))]
public class UITextDynamicBoxCollider : SceneComponent
{
    /// <summary>Seconds after a change of the text before the collider is refitted.</summary>
    public const float RefitDelay = 0.2f;

    /// <summary>The text's rectangle.</summary>
    public RectTransform? ReferenceRect;

    private TextARComponent? _text;
    private BoxCollider? _collider;
    private CancelToken _subscription = CancelToken.Unused;

    protected override void Awake()
    {
        _text = GetComponent<TextARComponent>();
        _collider = GetComponent<BoxCollider>();
    }

    protected override void Start()
    {
        if (_text is null) return;
        _subscription = _text.TextChanged.Subscribe(_ => Invoke(nameof(UpdateBoxCollider), RefitDelay));
    }

    protected override void OnDestroy()
    {
        _subscription.Cancel();
    }

    /// <summary>Centres the collider and gives it twice the rectangle's world width and height, 0.1 deep.</summary>
    public void UpdateBoxCollider()
    {
        if (!ReferenceRect.IsAlive() || !_collider.IsAlive())
        {
            Debug.LogWarning("text collider on '" + Name + "' has no " + (ReferenceRect.IsAlive() ? "box collider" : "reference rectangle"));
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        ReferenceRect!.GetWorldCorners(corners);
        var v = corners[2] - corners[0];
        _collider!.Center = Vector3.Zero;
        _collider.Size = new Vector3(2 * v.X, 2 * v.Y, 0.1f);
    }
}
