using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Runs the interactive-content rule every frame once loading has finished: the scene view's per-frame hook,
/// also used by the samples. Without a look list it looks at every look element in play.
/// </summary>
public class InteractiveElementHook : SceneComponent
{
    public Camera? ArCamera;
    public bool IsLoadingFinished;

    /// <summary>The elements that are told the look angle; null for every <see cref="LookAtElement"/> in play.</summary>
    [NonSerialized] public List<InteractiveElement>? LookElements;

    protected override void Update()
    {
        if (!IsLoadingFinished) return;
        var camera = ArCamera.IsAlive() ? ArCamera : Camera.Main;
        InteractiveElementRule.Frame(camera, LookElements ?? (IReadOnlyList<InteractiveElement>)LookAtElement.Live);
    }
}
