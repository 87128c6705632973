namespace Morva.Engine.Ui;

/// <summary>A component told when the rect of its object changes width or height.</summary>
public interface IRectDimensionsListener
{
    void OnRectDimensionsChanged();
}
