/*
 * Recomputes the rect from the aspect mode and ratio whenever layout runs. Setters, enabling and
 * disabling only mark the rect for rebuild; the size changes later, when the layout callbacks
 * reach UpdateRect. Both axis callbacks run the same full calculation, since one side depends on
 * the other.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Keeps its rect at an aspect ratio (width / height): one side follows the other, or the rect fits inside or covers its parent.</summary>
[RequireComponent(typeof(RectTransform))]
public class AspectRatioFitter : SceneComponent, ILayoutSelfController, IRectDimensionsListener
{
    [Serialized] private AspectMode _aspectMode;
    [Serialized] private float _aspectRatio = 1f;

    public AspectMode AspectMode { get => _aspectMode; set { _aspectMode = value; SetDirty(); } }
    /// <summary>
    /// The 0.001 floor keeps the ratio above zero, because UpdateRect divides by it.
    /// </summary>
    public float AspectRatio { get => _aspectRatio; set { _aspectRatio = MathF.Max(0.001f, value); SetDirty(); } }

    internal bool FitsParent => _aspectMode is AspectMode.FitInParent or AspectMode.EnvelopeParent;

    public void SetLayoutHorizontal() => UpdateRect();
    public void SetLayoutVertical() => UpdateRect();

    private void UpdateRect()
    {
        if (Transform is not RectTransform rt) return;
        switch (_aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, rt.Rect.Height * _aspectRatio);
                break;
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, rt.Rect.Width / _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parentSize = rt.Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
                var sizeDelta = Vector2.Zero;
                // The XOR picks the side to derive. With a 200x100 parent and ratio 1, 100 < 200
                // is true: FitInParent flips it and sets X to 100 - 200 = -100, giving 100x100
                // inside; EnvelopeParent sets Y to 200 - 100 = 100, giving 200x200 that covers.
                if ((parentSize.Y * _aspectRatio < parentSize.X) ^ (_aspectMode == AspectMode.FitInParent))
                    sizeDelta.Y = parentSize.X / _aspectRatio - parentSize.Y;
                else
                    sizeDelta.X = parentSize.Y * _aspectRatio - parentSize.X;
                // Anchors stretch over the whole parent, so sizeDelta is the difference from the
                // parent's size, not the size itself.
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, sizeDelta, Vector2.Zero);
                break;
            }
        }
    }

    void IRectDimensionsListener.OnRectDimensionsChanged()
    {
        // Only these modes read the rect's own size; the parent modes work from the parent's.
        if (_aspectMode is AspectMode.WidthControlsHeight or AspectMode.HeightControlsWidth) SetDirty();
    }

    private void SetDirty()
    {
        if (!IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
}
