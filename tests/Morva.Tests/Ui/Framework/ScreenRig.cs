using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>A headless engine with the screen framework's scene (see <see cref="ScreenStage"/>).</summary>
internal sealed class ScreenRig : IDisposable
{
    public ScreenRig(float frameDelta = 1f / 60f, Action<SceneObject>? build = null)
    {
        FrameDelta = frameDelta;
        Host = new HeadlessHost(frameDelta);
        Stage = new ScreenStage(build);
    }

    public HeadlessHost Host { get; }
    public ScreenStage Stage { get; }
    public float FrameDelta { get; }
    public SceneObject Root => Stage.Root;
    public PoolManager Pool => Stage.Pool;
    public Camera Camera => Stage.Camera;
    public PooledAudioPlayer Audio => Stage.Audio;
    public UiScreenspaceSlideProvider Transit => Stage.Transit;
    public UiPool Ui => Stage.Ui;
    public EventSystem Events => Stage.Events;

    /// <summary>Frames a slide of the provider's duration takes at the host's frame time.</summary>
    public int SlideFrames => (int)MathF.Ceiling(Transit.Time / FrameDelta - 1e-4f);

    /// <summary>Every scene object in the scene, inactive ones included.</summary>
    public int ObjectCount()
    {
        int n = 0;
        foreach (var root in Host.Scene.Roots) n += Count(root.Transform);
        return n;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }

    public int PlayingSounds() => Audio.Sources.Count(s => s.IsActive);

    /// <summary>Opens the page at the template path with the session, runs one frame and hands back the page.</summary>
    public static T Show<T, TSession>(ScreenRig rig, string path, TSession session, out UiSessionToken token)
        where T : SessionedViewController<TSession> where TSession : FlowSession
    {
        UiSessionToken? t = null;
        var page = rig.Ui.Do(ScreenStage.Load<T>(path), session, null, ref t);
        token = t!;
        rig.Host.Step();
        return page;
    }

    /// <summary>A tap on the button, which must be there.</summary>
    public static void Click(Button? button)
    {
        Assert.NotNull(button);
        button.OnPointerClick(new PointerEventData(EventSystem.Current!));
    }

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
    }
}
