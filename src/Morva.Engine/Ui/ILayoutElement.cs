namespace Morva.Engine.Ui;

/// <summary>Sizes a rect reports to layout groups and fitters; a negative value means "not set".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority that sets a value wins.</summary>
    int LayoutPriority { get; }
}
