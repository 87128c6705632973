namespace Morva.Engine.Ui;

/// <summary>A rect that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
