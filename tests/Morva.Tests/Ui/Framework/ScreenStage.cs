using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// The screen framework's scene statics under a resolver host, as the app's scene has them: the object pools
/// ("pool"), the UI camera, the audio player ("audio"), the slide provider ("ui_transit"), the screen pool ("ui")
/// and an event system. Built into the current engine's scene, headless or in a window.
/// </summary>
internal sealed class ScreenStage
{
    public ScreenStage(Action<SceneObject>? build = null)
    {
        var context = EngineContext.Current ?? throw new InvalidOperationException("no engine is running");
        Resolve.Clear();
        StaticRoutineHost.Reset();
        ResolveMonoHost.PutFirstInCreationOrder(context.Scene);
        FrameworkTemplates.Register(context.Resources);
        PooledAudioSource audioTemplate;
        using (TemplateScope.Begin())
        {
            var t = new SceneObject("pooled_audio_source");
            t.AddComponent<AudioSource>();
            audioTemplate = t.AddComponent<PooledAudioSource>();
        }
        using (context.Scene.BeginCreationBatch())
        {
            Root = new SceneObject("resolver");
            Pool = new SceneObject("pool", Root.Transform).AddComponent<PoolManager>();
            Camera = new SceneObject("ui_camera", Root.Transform).AddComponent<Camera>();
            // a camera is no scene component of the app: it is published by name
            Camera.SceneObject.AddComponent<ExternalSceneStatic>().TargetComponent = Camera;
            Audio = new SceneObject("audio", Root.Transform).AddComponent<PooledAudioPlayer>();
            Audio.AudioSourceTemplate = audioTemplate;
            Transit = new SceneObject("ui_transit", Root.Transform).AddComponent<UiScreenspaceSlideProvider>();
            Ui = new SceneObject("ui", Root.Transform).AddComponent<UiPool>();
            Events = new SceneObject("event_system", Root.Transform).AddComponent<EventSystem>();
            build?.Invoke(Root);
            Root.AddComponent<ResolveMonoHost>();
        }
    }

    public SceneObject Root { get; }
    public PoolManager Pool { get; }
    public Camera Camera { get; }
    public PooledAudioPlayer Audio { get; }
    public UiScreenspaceSlideProvider Transit { get; }
    public UiPool Ui { get; }
    public EventSystem Events { get; }
}
