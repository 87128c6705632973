using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Desktop;

/// <summary>Counts the frames the scene updated in and says so on quit (the loop drives the scene).</summary>
public sealed class FrameCounter : SceneComponent
{
    public int Frames { get; private set; }

    public static FrameCounter Create() => new SceneObject("frame_counter").AddComponent<FrameCounter>();

    protected override void Update() => Frames++;

    protected override void OnAppQuit() => Debug.Log($"Morva: the scene updated in {Frames} frames");
}
