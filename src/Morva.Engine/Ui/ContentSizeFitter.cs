/*
 * Fits each axis independently to the size LayoutUtility reports for this rect. Property changes,
 * enabling and disabling only mark the rect for rebuild; the layout callbacks then measure and
 * resize through Fit.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Sizes its own rect to the minimum or preferred size of its layout elements (a text, a group).</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : SceneComponent, ILayoutSelfController
{
    [Serialized] private FitMode _horizontalFit;
    [Serialized] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, _horizontalFit);
    public void SetLayoutVertical() => Fit(Axis.Vertical, _verticalFit);

    private void Fit(Axis axis, FitMode mode)
    {
        // An unconstrained axis keeps its current size, so something else can drive it.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        // Any mode other than MinSize that gets here uses the preferred size.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, (int)axis) : LayoutUtility.GetPreferredSize(rt, (int)axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private void SetDirty()
    {
        // A destroyed component, or one whose transform is not a RectTransform, queues no rebuild.
        if (!IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
}
