using Morva.Foundation;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>What screens ask of the tutorial scheduler (a flow service): a bubble, and the token that cancels it.</summary>
public interface ITutorialScheduler
{
    CancelToken Do(Tutorial tutorial);

    CancelToken DoImmediately(Tutorial tutorial);
}
