namespace Morva.Ui.Framework;

/// <summary>Base of every page's and flow state's session: the caller's inputs and the callbacks the page answers through.</summary>
public abstract class FlowSession
{
}
