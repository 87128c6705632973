/*
 * Tweens an element to a marker's anchored position and back to the position it had in Awake. Both
 * directions end in MoveTo, which turns the anchored target into the local position that the tween
 * drives.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Slides a UI element to the anchored position of a marker element and back.</summary>
public class PositionalTween : SceneComponent
{
    public bool OnEnableTween = true;
    public RectTransform? TweenEndPosition;
    public float TweenTime = 0.3f;
    public EaseType TweenToEase = EaseType.EaseOutQuad;
    public EaseType TweenBackEase = EaseType.EaseInQuad;
    [Serialized] protected Vector3 startPosition;

    /// <summary>
    /// Must be read before OnEnable moves the element, since TweenBack returns here.
    /// </summary>
    protected override void Awake() => startPosition = Anchored;

    protected override void OnEnable()
    {
        if (!OnEnableTween || !TweenEndPosition.IsAlive()) return;
        Anchored = TweenEndPosition.AnchoredPosition3D;
        TweenTo();
    }

    public void TweenTo()
    {
        if (!TweenEndPosition.IsAlive())
        {
            KitWarnings.Once(this, nameof(TweenEndPosition));
            return;
        }
        MoveTo(TweenEndPosition.AnchoredPosition3D, TweenToEase);
    }

    public void TweenBack() => MoveTo(startPosition, TweenBackEase);

    private Vector3 Anchored
    {
        // Without a RectTransform the local position stands in, which makes the offset in MoveTo
        // zero.
        get => Transform is RectTransform rect ? rect.AnchoredPosition3D : Transform.LocalPosition;
        set
        {
            if (Transform is RectTransform rect) rect.AnchoredPosition3D = value;
            else Transform.LocalPosition = value;
        }
    }

    // the tween moves the local position, which differs from the anchored one by the anchors' offset
    private void MoveTo(Vector3 anchored, EaseType ease)
    {
        if (SceneObject.Scene is null) return;
        // At local x 50 and anchored x 20 the offset is 30, so an anchored target of 100 becomes
        // local 130.
        var offset = Transform.LocalPosition - Anchored;
        Tween.MoveTo(Transform, anchored + offset, TweenTime, ease, 0f, true);
    }
}
