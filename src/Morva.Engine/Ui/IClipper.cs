namespace Morva.Engine.Ui;

/// <summary>Clips everything under its object to its rect, for drawing and pointer hits alike.</summary>
public interface IClipper
{
    bool IsClipping { get; }
}
