/*
 * Stores layout sizes set by hand and reports them unchanged to the layout pass. Nothing is worked
 * out here: each setter, as well as enabling and disabling, calls SetDirty, which asks
 * LayoutRebuilder to lay the rect out again.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Overrides the sizes a rect reports to layout groups (a negative value leaves a size to the other elements), or leaves it out.</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : SceneComponent, ILayoutElement, ILayoutIgnorer
{
    [Serialized] private bool _ignoreLayout;
    [Serialized] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    [Serialized] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    /// <summary>
    /// Empty because the reported sizes are the stored fields, with nothing to measure beforehand.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void SetDirty()
    {
        // Skips a destroyed component or a transform that is not a rect, as there is then nothing
        // to rebuild.
        if (!IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Both switching on and switching off change which sizes count, so both ask for a rebuild.
    /// </summary>
    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
}
