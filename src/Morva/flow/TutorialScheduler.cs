using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;

namespace Morva.Flow;

/// <summary>Where screens ask for tutorial bubbles; every request is accepted and none is shown.</summary>
public class TutorialScheduler : SceneComponent, ITutorialRequests
{
    public CancelToken Do(Tutorial tutorial) => AddTutorial(tutorial, true, Guid.NewGuid());

    public CancelToken DoImmediately(Tutorial tutorial) => AddTutorial(tutorial, false, Guid.NewGuid());

    public CancelToken AddTutorial(Tutorial tutorial, bool addToEnd, Guid id)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        return new CancelToken(null);
    }
}
