using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit.Effects;

/// <summary>The main loop runs at 60 fps: once warm, a frame of motion and material effects and ripples must not allocate.</summary>
[Collection("Engine")]
public sealed class EffectsFrameAllocationTests
{
    // the scene of the effects frame benchmark
    /// <summary>The AR session, a ripple on its camera (re-started now and then) and that many effects before it.</summary>
    public static CameraEffect Build(int count)
    {
        var session = ARSession.Create();
        session.ManualControl = false;
        session.SetDevicePose(new Vector3(0, ARSession.DeviceHeight, -2.5f), 0f, 15f);
        var ripple = session.ArCamera!.SceneObject.AddComponent<CameraEffect>();
        ripple.m_Mat = [new Material(RippleShaders.Ripple1), new Material(RippleShaders.Ripple2)];
        ripple.m_RippleType = ERippleType.Ripple2;
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("effect " + i);
            o.Transform.Position = session.RoomToWorld(new Vector3((i % 10 - 5) * 0.3f, 0.2f + (i / 10) * 0.15f, 0.5f));
            var child = new SceneObject("part", o.Transform);
            child.AddComponent<MeshFilter>().SharedMesh = mesh;
            child.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Lit) { BlendMode = BlendMode.Transparent };
            switch (i % 10)
            {
                case 0: child.AddComponent<RotateOverTime>().RotationSpeed = new Vector3(0, 90, 0); break;
                case 1: child.AddComponent<SinusoidalRotateOverTime>(); break;
                case 2: child.AddComponent<SinusoidalFloat>(); break;
                case 3: child.AddComponent<LocalPositionShake>().ShakeSpeed = 0.3f; break;
                case 4: child.AddComponent<CameraFacingBillboard>(); break;
                case 5: child.AddComponent<LookAtCamera>(); break;
                case 6: child.AddComponent<UVAnimation>(); break;
                case 7: child.AddComponent<OstrelColorShift>().shiftTime = 0.5f; break;
                case 8: child.AddComponent<BirdBehaviour>().Random = new Random(i); break;
                case 9:
                    var flicker = child.AddComponent<TransparencyFlicker>();
                    flicker.FlickerCurve = curve;
                    flicker.FlickerTime = 1e6f;
                    flicker.Flicker(true);
                    break;
            }
        }
        new SceneObject("taps").AddComponent<Taps>().Effect = ripple;
        new SceneObject("highlight").AddComponent<LookAtHighlight>();
        return ripple;
    }

    /// <summary>A ripple every half second, as taps would start them.</summary>
    public sealed class Taps : SceneComponent
    {
        public CameraEffect? Effect;
        private int _frame;

        protected override void Update()
        {
            if (++_frame % 30 == 0) Effect!.BufferRipple(new Vector3(_frame % 500, 300, 0));
        }
    }

    [Fact]
    public void A_warm_frame_of_effects_and_ripples_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var ripple = Build(100);
        // something under the pointer for the highlight
        var camera = Morva.Engine.Rendering.Camera.Main!;
        var target = new SceneObject("under the pointer") { Layer = 8 };
        target.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 1.5f;
        target.AddComponent<Morva.Engine.Physics.BoxCollider>();
        var at = camera.WorldToScreenPoint(target.Transform.Position);
        host.Input.SetMousePosition(new Vector2(at.X, at.Y));
        host.Step(120);
        Assert.Equal(1, target.Layer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ripple.RippleClicks[0].Progress < 0.35f, "ripples were started");
        Assert.True(ripple.m_Mat[1]!.GetVector("_Ripple1").W > 0f);
        Assert.Equal(0, allocated);
    }
}
