using System.Numerics;
using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Ar.Triggers;

/// <summary>
/// A headless scene for triggers and behaviours: the resolver with the audio player ("audio"), the effect
/// templates and explosion sound, and a main camera at the origin looking along +z.
/// </summary>
internal sealed class TriggerRig : IDisposable
{
    public TriggerRig()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        Host = new HeadlessHost();
        EffectTemplates.Register(Host.Context.Resources);
        ResolveMonoHost.PutFirstInCreationOrder(Host.Scene);
        PooledAudioSource template;
        using (TemplateScope.Begin())
        {
            var t = new SceneObject("pooled_audio_source");
            t.AddComponent<AudioSource>();
            template = t.AddComponent<PooledAudioSource>();
        }
        using (Host.Scene.BeginCreationBatch())
        {
            var host = new SceneObject("resolver");
            var audio = Host.Scene.CreateObject("audio", host.Transform).AddComponent<PooledAudioPlayer>();
            audio.AudioSourceTemplate = template;
            Audio = audio;
            host.AddComponent<ResolveMonoHost>();
        }
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        Camera = camera.AddComponent<Camera>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public PooledAudioPlayer Audio { get; }

    /// <summary>A content object (a 0.5 m box with a collider) at the point, showing a new record with the fields.</summary>
    public ARResource Content(Vector3 position, params BehaviourField[] fields)
    {
        var o = new SceneObject("content");
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(0.5f);
        o.AddComponent<BoxCollider>();
        var content = o.AddComponent<ARComponent>();
        content.identifier = "box";
        var record = new ARResource { model = o, behaviourFields = fields.ToList() };
        content.resource = record;
        return record;
    }

    /// <summary>A press and release at the screen point (a short tap).</summary>
    public void Tap(Vector2 screen)
    {
        Host.Input.SetMousePosition(screen);
        Host.Input.PressMouseButton();
        Host.Step();
        Host.Input.ReleaseMouseButton();
        Host.Step();
    }

    public Vector2 ScreenCentre => new(Screen.Width / 2f, Screen.Height / 2f);

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
    }
}
