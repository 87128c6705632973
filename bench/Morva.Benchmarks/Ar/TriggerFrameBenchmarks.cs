using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Ar.Behaviours;
using Morva.Ar.Triggers;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Benchmarks.Ar;

/// <summary>
/// A headless frame of 200 content objects, each with a look and a proximity trigger and a spinning behaviour
/// (no colliders: the triggers are what is measured, not the physics of spinning colliders); and a frame of
/// dragging the rotation gizmo's X ring. Goals: the trigger frame at most 0.2 ms, both 0 B.
/// </summary>
[MemoryDiagnoser]
public class TriggerFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private HeadlessHost _gizmoHost = null!;
    private Vector2 _pointer;
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("content " + i);
            o.Transform.Position = new Vector3((i % 20 - 10) * 0.3f, 0, 1f + i / 20 * 0.3f);
            var look = o.AddComponent<OnLookTrigger>();
            look.initializeTrigger(-1, -1, true);
            var near = o.AddComponent<OnProximityTrigger>();
            near.initializeTrigger(-1, -1, true);
            var spin = o.AddComponent<RotateYBehaviour>();
            spin.RegisterBehaviour(look);
            spin.RegisterBehaviour(near);
            spin.OnBehaviourActivated();
        }
        _host.StepSeconds(2f);

        _gizmoHost = new HeadlessHost();
        var view = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        view.AddComponent<Camera>();
        var edited = new SceneObject("edited");
        edited.Transform.Position = new Vector3(0, 0, 3);
        edited.AddComponent<BoxCollider>();
        edited.AddComponent<ARComponent>().identifier = "box";
        _gizmoHost.Step();
        var gizmo = AuthoringTemplates.BuildGizmo().GetComponent<RotationGizmoController>()!;
        gizmo.SetConnectedObject(edited.Transform);
        var content = edited.GetComponent<ARComponent>()!;
        gizmo.setOnUpdateEvent(v => content.orientation = v);
        gizmo.UpdateGizmoScale();
        gizmo.XAxisHit = true;
        _pointer = new Vector2(540, 960);
        _gizmoHost.Input.SetMousePosition(_pointer);
        _gizmoHost.Input.PressMouseButton();
        _gizmoHost.Step();
        // past the tap tolerance: from here every move is a drag step
        _pointer += new Vector2(0, 40);
        _gizmoHost.Input.SetMousePosition(_pointer);
        _gizmoHost.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _gizmoHost.Dispose();
    }

    [Benchmark]
    public bool FrameWith200TriggeredSpinners() => _host.Step();

    [Benchmark]
    public bool GizmoDragFrame()
    {
        _direction = -_direction;
        _pointer.Y += 3f * _direction;
        _gizmoHost.Input.SetMousePosition(_pointer);
        return _gizmoHost.Step();
    }
}
