namespace Morva.Engine.Ui;

/// <summary>Drives the size or position of rects: its own (a self controller) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
