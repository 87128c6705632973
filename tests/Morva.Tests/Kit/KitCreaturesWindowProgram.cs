using System.Globalization;
using System.Numerics;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Tests.Kit;

/// <summary>
/// Opens a window on the "kit_creatures" sample in the AR room: once the floor is detected the sample is placed,
/// and 5 s later the screenshot is saved (SHOT.png) with, in SHOT.png.txt, one line per mover (wanderer, ball,
/// follower, orbiter, rammer, lobber): its start in room space (x z), where it is now (x y z), the farthest it
/// got from its start (m), its screen point now (pixels, y down) and 1 when that point is in the picture.
/// Run as a child process by the window test.
/// </summary>
internal static class KitCreaturesWindowProgram
{
    public const string Switch = "--kit-creatures";
    public const float ShotAfter = 5f;
    private const int MaxFrames = 900;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit-creatures", shot, MaxFrames, host =>
        {
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Stage = KitCreaturesStage.Build();
            driver.MeasurePath = shot + ".txt";
        }, ui: false);
    }

    private sealed class Driver : SceneComponent
    {
        public KitCreaturesStage Stage = null!;
        public string MeasurePath = "";
        private float _since = -1f;
        private bool _measured;
        private float[] _farthest = [];

        protected override void Update()
        {
            if (_since < 0)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _farthest = new float[Stage.Movers.Length];
                _since = 0f;
                return;
            }
            if (_measured)
            {
                Application.Quit();
                return;
            }
            _since += Time.DeltaTime;
            var movers = Stage.Movers;
            for (int i = 0; i < movers.Length; i++)
            {
                var d = movers[i].Transform.Position - Stage.Starts[i];
                _farthest[i] = MathF.Max(_farthest[i], new Vector2(d.X, d.Z).Length());
            }
            if (_since < ShotAfter) return;
            _measured = true;
            var lines = new List<string>();
            for (int i = 0; i < movers.Length; i++)
            {
                var start = Stage.Room(Stage.Starts[i]);
                var at = movers[i].Transform.Position;
                var room = Stage.Room(at);
                var screen = Stage.Camera.WorldToScreenPoint(at + new Vector3(0, 0.13f, 0));
                float x = screen.X, y = Screen.Height - screen.Y;
                bool seen = screen.Z > 0 && x >= 0 && x < Screen.Width && y >= 0 && y < Screen.Height;
                float[] numbers = [start.X, start.Z, room.X, room.Y, room.Z, _farthest[i], x, y, seen ? 1 : 0];
                lines.Add(string.Join(" ", numbers.Select(n => n.ToString("0.###", CultureInfo.InvariantCulture))));
            }
            File.WriteAllText(MeasurePath, string.Join("\n", lines));
        }
    }
}
