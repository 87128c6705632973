using System.Collections;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Motion and material effects in the AR session's room (turning, swinging, bobbing, shaking, camera-facing,
/// scrolling, colour drift, flicker and birds) and a ripple on the AR camera. Shared by the effects frame
/// benchmark and the effects allocation test.
/// </summary>
public static class EffectsStage
{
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
        var taps = new SceneObject("taps").AddComponent<Taps>();
        taps.Effect = ripple;
        taps.StartRoutine(taps.Tap());
        new SceneObject("highlight").AddComponent<LookAtHighlight>();
        return ripple;
    }

    /// <summary>A ripple every half second, as taps would start them.</summary>
    public sealed class Taps : SceneComponent
    {
        public CameraEffect? Effect;
        private int _frame;

        // a routine rather than an Update override: this file is built into the benchmarks and the tests, which
        // see the engine's frame hooks with different access
        public IEnumerator Tap()
        {
            while (true)
            {
                yield return null;
                if (++_frame % 30 == 0) Effect!.BufferRipple(new Vector3(_frame % 500, 300, 0));
            }
        }
    }
}
