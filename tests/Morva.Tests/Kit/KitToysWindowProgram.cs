using System.Numerics;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Tests.Kit;

/// <summary>
/// Opens a window on the "kit_toys" sample in the AR room: once the floor is detected the toys are placed, and
/// 5.4 s later the screenshot is saved (SHOT.png) with, in SHOT.png.txt (pixels, y down, then metres): the planet's
/// screen point, the pixels its largest orbit spans, each moon's screen point, and each moon's distance from the
/// planet. Run as a child process by the window test.
/// </summary>
internal static class KitToysWindowProgram
{
    public const string Switch = "--kit-toys";
    // the red moon circles in a plane along the line of sight and passes behind the planet; at 5.4 s of the
    // fixed frame time it stands above the planet, where nothing hides it
    private const float ShotAfter = 5.4f;
    private const int MaxFrames = 1200;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit-toys", shot, MaxFrames, host =>
        {
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Stage = KitToysStage.Build();
            driver.MeasurePath = shot + ".txt";
        });
    }

    private sealed class Driver : SceneComponent
    {
        public KitToysStage Stage = null!;
        public string MeasurePath = "";
        private float _since = -1f;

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
            if (_since < ShotAfter) return;
            var center = Stage.Planet.Transform.Position;
            var p = Pixels(center);
            var edge = Pixels(center + Stage.Camera.Transform.Right * 0.6f);
            var numbers = new List<float> { p.X, p.Y, Vector2.Distance(p, edge) };
            foreach (var moon in Stage.Moons)
            {
                var m = Pixels(moon.Transform.Position);
                numbers.Add(m.X);
                numbers.Add(m.Y);
            }
            foreach (var moon in Stage.Moons) numbers.Add(Vector3.Distance(moon.Transform.Position, center));
            KitWindow.Write(MeasurePath, numbers, "0.###");
            Application.Quit();
        }

        private Vector2 Pixels(Vector3 world)
        {
            var s = Stage.Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, Screen.Height - s.Y);
        }
    }
}
