using System.Numerics;
using Morva.Engine.Desktop;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Tests.Kit.Effects;

/// <summary>
/// Opens a window on the visual effects of "kit_effects" in the AR room: once placed and settled, a plain frame is
/// saved (SHOT.png.plain.png), the view is tapped, and 0.15 s later the rippled frame (SHOT.png.ripple.png); after
/// the ripple has run out the paint wall is dragged over and the final screenshot saved (SHOT.png). SHOT.png.txt
/// holds (pixels, y down) the tap point and the painted spot. Run as a child process by the window test.
/// </summary>
internal static class KitEffectsWindowProgram
{
    public const string Switch = "--kit-effects";
    private const int MaxFrames = 900;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit-effects", shot, MaxFrames, host =>
        {
            // the driver's pointer, not the window's
            host.IgnoreWindowPointer = true;
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Host = host;
            driver.Stage = KitEffectsStage.Build();
            driver.Shot = shot;
        });
    }

    private sealed class Driver : SceneComponent
    {
        public DesktopHost Host = null!;
        public KitEffectsStage Stage = null!;
        public string Shot = "";
        private float _since = -1f;
        private int _step;
        private Vector2 _tap, _paint;

        protected override void Update()
        {
            var input = Host.Context.Input;
            if (_since < 0)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _since = 0f;
                return;
            }
            _since += Time.DeltaTime;
            switch (_step)
            {
                case 0 when _since >= 1f:
                    // the last drawn frame, before the tap
                    Host.SaveScreenshot(Shot + ".plain.png");
                    _tap = new Vector2(Screen.Width * 0.4f, Screen.Height * 0.45f);
                    input.SetMousePosition(_tap);
                    input.PressMouseButton(0);
                    _step++;
                    break;
                case 1:
                    input.ReleaseMouseButton(0);
                    _step++;
                    break;
                case 2 when _since >= 1.15f:
                    Host.SaveScreenshot(Shot + ".ripple.png");
                    _step++;
                    break;
                case 3 when _since >= 3f:
                    _paint = Stage.ScreenPoint(Stage.World(KitEffectsStage.WallAt + new Vector3(0.1f, 0.05f, 0)));
                    input.SetMousePosition(_paint);
                    input.PressMouseButton(0);
                    _step++;
                    break;
                case >= 4 and < 10:
                    // a short drag across the wall
                    input.SetMousePosition(_paint + new Vector2(4 * (_step - 3), 0));
                    _step++;
                    break;
                case 10:
                    input.ReleaseMouseButton(0);
                    _step++;
                    break;
                case 11 when _since >= 5f:
                    var numbers = new[] { _tap.X, Screen.Height - _tap.Y, _paint.X, Screen.Height - _paint.Y };
                    KitWindow.Write(Shot + ".txt", numbers);
                    Application.Quit();
                    _step++;
                    break;
            }
        }
    }
}
