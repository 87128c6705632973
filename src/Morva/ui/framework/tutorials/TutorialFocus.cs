/*
 * Set picks the rect to frame through TutorialImageSource, copies its shape and starts the
 * scale-in; Update then keeps size, position and rotation in step until the target or its image is
 * gone. End scales the frame out and reports when that is done, but leaves the return to the pool
 * to the caller.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>The highlight frame around a tutorial's target; it follows the target every frame.</summary>
[RequireComponent(typeof(RectScaleLerper))]
public class TutorialFocus : SceneComponent
{
    public const float PopTime = 0.35f;

    [ResolveSelf] private RectScaleLerper? _lerper = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [Serialized] private RectTransform? _subject;
    private RectTransform? _imageRect;

    public RectTransform? Subject => _subject;
    public RectTransform? ImageRect => _imageRect;

    protected override void Awake() => Resolve.Auto(this);

    public void Set(RectTransform? subject)
    {
        _subject = subject;
        _lerper?.Set(0f, 1f, new Lerp(PopTime));
        if (subject is null)
        {
            // Clearing the old rect keeps a reused frame from following its previous target.
            _imageRect = null;
            return;
        }
        // a target without an image is framed by its own rect
        _imageRect = TutorialImageSource.RectOf(subject);
        if (_rect is null) return;
        _rect.Pivot = _imageRect.Pivot;
        _rect.SizeDelta = _imageRect.SizeDelta;
        Follow();
    }

    protected override void Update()
    {
        // Once the target or its image is destroyed the frame keeps its last size and place.
        if (!_subject.IsAlive() || !_imageRect.IsAlive() || _rect is null) return;
        _rect.SizeDelta = _imageRect.Rect.Size;
        Follow();
    }

    private void Follow()
    {
        _rect!.Position = _imageRect!.Position;
        _rect.Rotation = _imageRect.Rotation;
    }

    public void End(Action? onFinished)
    {
        // Shrinking starts from the current scale, so a frame ended halfway through its pop-in,
        // say at 0.6, goes from 0.6 to 0 without first jumping to 1.
        float current = Transform.LocalScale.X;
        _lerper?.Set(current, 0f, new Lerp(PopTime, onFinished));
    }
}
