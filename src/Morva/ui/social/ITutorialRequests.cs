using Morva.Foundation;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Ui.Social;

/// <summary>Where the social screens offer their tutorial bubbles; the flow layer's tutorial scheduler implements it.</summary>
public interface ITutorialRequests
{
    CancelToken Do(Tutorial tutorial);
}
