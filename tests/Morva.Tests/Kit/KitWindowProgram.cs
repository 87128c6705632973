using System.Numerics;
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
    // game time, not frames: a loaded machine draws fewer frames, and the burst lasts about a second
    private const float SettleSeconds = 0.7f;
    private const float ShotAfterSeconds = 0.3f;
    private const int MaxFrames = 600;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit", shot, MaxFrames, host =>
        {
            var stage = KitCoreStage.Build();
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Stage = stage;
            driver.MeasurePath = shot + ".txt";
        });
    }

    private sealed class Driver : SceneComponent
    {
        public KitCoreStage Stage = null!;
        public string MeasurePath = "";
        private float _placedAt = -1f, _tappedAt = -1f;

        protected override void Update()
        {
            float now = Morva.Engine.Hosting.Time.TimeSinceStart;
            if (_placedAt < 0f)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _placedAt = now;
                return;
            }
            if (_tappedAt >= 0f)
            {
                if (now - _tappedAt >= ShotAfterSeconds) Morva.Engine.Hosting.Application.Quit();
                return;
            }
            if (now - _placedAt < SettleSeconds) return;
            _tappedAt = now;
            var numbers = new List<float>();
            foreach (var crate in Stage.Crates) numbers.AddRange(ScreenBox(crate));
            var target = KitWindow.ToPixels(Stage.ScreenPoint(Stage.TargetAt));
            numbers.Add(target.X);
            numbers.Add(target.Y);
            KitWindow.Write(MeasurePath, numbers);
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
                var p = KitWindow.ToPixels(Stage.ScreenPoint(crate.Transform.TransformPoint(corner)));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return [min.X, min.Y, max.X, max.Y];
        }
    }
}
