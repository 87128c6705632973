using System.Globalization;
using System.Numerics;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>
/// Opens a window on the "kit_core" sample in the AR room: once the floor is detected the sample's objects are
/// placed on it, after a short settling the target is tapped, and a moment later the screenshot is saved
/// (SHOT.png) with the screen boxes of the crates at rest before the tap and the target's screen point
/// (SHOT.png.txt: x0 y0 x1 y1 per crate, then x y; pixels, y down). Run as a child process by the window test.
/// </summary>
internal static class KitWindowProgram
{
    public const string Switch = "--kit-core";
    private const int SettleFrames = 40;
    private const int ShotAfter = 20;
    private const int MaxFrames = 400;

    public static int Run(string shot)
    {
        var data = Path.Combine(Path.GetTempPath(), "morva-kit-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = MaxFrames, ScreenshotPath = shot, DataPath = data }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new Morva.Engine.Desktop.Ui.UiRenderer());
                var stage = KitCoreStage.Build();
                var driver = new SceneObject("driver").AddComponent<Driver>();
                driver.Stage = stage;
                driver.MeasurePath = shot + ".txt";
            });
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed class Driver : SceneComponent
    {
        public KitCoreStage Stage = null!;
        public string MeasurePath = "";
        private int _placedAt = -1, _frame;

        protected override void Update()
        {
            _frame++;
            if (_placedAt < 0)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _placedAt = _frame;
                return;
            }
            if (_frame == _placedAt + SettleFrames + ShotAfter) Morva.Engine.Hosting.Application.Quit();
            if (_frame != _placedAt + SettleFrames) return;
            var numbers = new List<float>();
            foreach (var crate in Stage.Crates) numbers.AddRange(ScreenBox(crate));
            var target = ToPixels(Stage.ScreenPoint(Stage.TargetAt));
            numbers.Add(target.X);
            numbers.Add(target.Y);
            File.WriteAllText(MeasurePath, string.Join(" ", numbers.Select(n => n.ToString("0.##", CultureInfo.InvariantCulture))));
            // the tap, as the scene view passes it on
            InteractiveElementRule.Touch(Stage.Camera, Stage.ScreenPoint(Stage.TargetAt));
        }

        // the crate's eight corners on screen, in window pixels (y down)
        private float[] ScreenBox(SceneObject crate)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var p = ToPixels(Stage.ScreenPoint(crate.Transform.TransformPoint(corner)));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return [min.X, min.Y, max.X, max.Y];
        }

        private static Vector2 ToPixels(Vector2 screen) =>
            new(screen.X, Morva.Engine.Hosting.Screen.Height - screen.Y);
    }
}
