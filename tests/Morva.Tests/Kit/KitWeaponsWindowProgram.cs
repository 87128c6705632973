using System.Numerics;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>
/// Opens a window on the "kit_weapons" sample in the AR room: once the floor is detected the sample is placed
/// and its program runs; the turret is tapped four times from 1.5 s on, and 3 s after placing the screenshot
/// is saved (SHOT.png) with, in SHOT.png.txt (pixels, y down): the nearest dummy's screen point and whether it
/// is gone; the basket's screen box and how many balls lie in it; the creature's start and current screen points.
/// Run as a child process by the window test.
/// </summary>
internal static class KitWeaponsWindowProgram
{
    public const string Switch = "--kit-weapons";
    private const float ShotAfter = 3f;
    private const int MaxFrames = 900;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit-weapons", shot, MaxFrames, host =>
        {
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Stage = KitWeaponsStage.Build();
            driver.MeasurePath = shot + ".txt";
        });
    }

    private sealed class Driver : SceneComponent
    {
        public KitWeaponsStage Stage = null!;
        public string MeasurePath = "";
        private float _since = -1f;
        private int _taps;
        private bool _measured;

        protected override void Update()
        {
            if (_since < 0)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _since = 0f;
                return;
            }
            _since += Time.DeltaTime;
            if (_measured)
            {
                Application.Quit();
                return;
            }
            // taps 0.4 s apart until the nearest dummy is down (four do it when every shot lands)
            if (_taps < 12 && Stage.Dummies[0].ActiveSelf && _since >= 1.5f + 0.4f * _taps)
            {
                _taps++;
                // the tap, as the pointer's click passes it to the turret
                Stage.Turret.GetComponent<OnClickInterface>()!.ButtonClickedTemplateEvent.Invoke();
            }
            // a loaded machine can drop a shot: the picture waits for the dummy's fall, a few seconds at most
            if (_since < ShotAfter || (Stage.Dummies[0].ActiveSelf && _since < ShotAfter + 3f)) return;
            _measured = true;
            var numbers = new List<float>();
            var dummy = KitWindow.ToPixels(Stage.ScreenPoint(Stage.World(KitWeaponsStage.DummySpots[0] + new Vector3(0, 0.35f, 0))));
            numbers.AddRange([dummy.X, dummy.Y, Stage.Dummies[0].ActiveSelf ? 0 : 1]);
            var rim = Stage.Basket.Transform.Find("rim")!.Position;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = rim + new Vector3((i & 1) * 0.44f - 0.22f, -((i >> 1) & 1) * 0.2f, ((i >> 2) & 1) * 0.44f - 0.22f);
                var p = KitWindow.ToPixels(Stage.ScreenPoint(corner));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            int inBasket = Stage.Session.SceneObject.Scene!.Roots.Count(r => r.Name.StartsWith("lob_ball", StringComparison.Ordinal) && Inside(r.Transform.Position - rim));
            numbers.AddRange([min.X, min.Y, max.X, max.Y, inBasket]);
            var start = KitWindow.ToPixels(Stage.ScreenPoint(Stage.Driver.StartOfCreature + new Vector3(0, 0.14f, 0)));
            var now = KitWindow.ToPixels(Stage.ScreenPoint(Stage.Creature.Transform.Position + new Vector3(0, 0.14f, 0)));
            numbers.AddRange([start.X, start.Y, now.X, now.Y]);
            KitWindow.Write(MeasurePath, numbers);
        }

        private static bool Inside(Vector3 p) => MathF.Abs(p.X) < 0.22f && MathF.Abs(p.Z) < 0.22f && p.Y < 0 && p.Y > -0.22f;
    }
}
