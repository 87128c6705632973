using System.Numerics;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Tests.Kit;

/// <summary>
/// Opens a window on the toy car of the "kit_effects" sample in the AR room: once the floor is detected the car
/// is placed, recorded round its circle with auto-key and played back; 1.5 s into the playback the screenshot is
/// saved (SHOT.png) with, in SHOT.png.txt (pixels, y down): the car's screen point, its distance in metres from
/// the driven path, whether the timeline is playing, the slider's value, and the slider's screen box.
/// Run as a child process by the window test.
/// </summary>
internal static class KitKeyframesWindowProgram
{
    public const string Switch = "--kit-keyframes";
    private const float ShotAfter = 1.5f;
    private const int MaxFrames = 1200;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit-keyframes", shot, MaxFrames, host =>
        {
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Stage = KitKeyframesStage.Build();
            driver.MeasurePath = shot + ".txt";
        });
    }

    private sealed class Driver : SceneComponent
    {
        public KitKeyframesStage Stage = null!;
        public string MeasurePath = "";
        private bool _placed, _measured;
        private float _playing;

        protected override void Update()
        {
            if (_measured)
            {
                Application.Quit();
                return;
            }
            if (!_placed)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _placed = true;
                return;
            }
            if (!Stage.Driver.PlayingBack) return;
            _playing += Time.DeltaTime;
            if (_playing < ShotAfter) return;
            _measured = true;
            var car = Stage.Car.Position;
            var at = KitWindow.ToPixels(Stage.ScreenPoint(car + new Vector3(0, 0.05f, 0)));
            var line = Stage.TimeLine;
            var corners = ((RectTransform)Stage.Slider.Transform).GetWorldCorners();
            var numbers = new List<float> { at.X, at.Y, Stage.DistanceToDrivenPath(car), line.Animating ? 1 : 0, Stage.Slider.Value };
            // UI world space is screen pixels, y up
            numbers.AddRange([corners.Min(c => c.X), Screen.Height - corners.Max(c => c.Y), corners.Max(c => c.X), Screen.Height - corners.Min(c => c.Y)]);
            KitWindow.Write(MeasurePath, numbers, "0.####");
        }
    }
}
