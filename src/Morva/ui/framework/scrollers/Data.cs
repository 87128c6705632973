namespace Morva.Ui.Framework.Scrollers;

/// <summary>Base of every list item; the records of list cells derive from it.</summary>
public class Data
{
}
