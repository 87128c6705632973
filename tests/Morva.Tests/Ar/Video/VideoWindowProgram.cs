/*
 * Opens a desktop window with one video panel, so that another process can check the screenshot
 * and the printed lines. Run builds the scene in the host's set-up callback. After that,
 * Driver.BeforeFrame runs ahead of each frame to click and to quit, and Probe calls Driver.Measure
 * late in the frame to renew the report. Both rely on the driver's frame counter and on the frame
 * of the click. The lines are printed only after the window has closed.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;
using Morva.Tests.Device;

namespace Morva.Tests.Ar.Video;

/// <summary>
/// "--video-panel play|pause|repeat SHOT.png" shows a video panel in the AR room 2 m ahead, playing a 640 x 360
/// test pattern once looked at, shot 0.4 s into the video; "pause" then left-clicks its pause button, "repeat"
/// waits for the end and left-clicks the repeat button (both shot a few frames after the click). Prints the state, the player's position, and where the shown button's centre
/// and the picture project (screen pixels, y up).
/// </summary>
internal static class VideoWindowProgram
{
    public const string Switch = "--video-panel";

    public static int Run(string[] args)
    {
        // A wrong call ends with code 2 before any folder or window is made.
        if (args.Length != 3 || args[0] != Switch || args[1] is not ("play" or "pause" or "repeat"))
        {
            Console.Error.WriteLine("usage: " + Switch + " play|pause|repeat SHOT.png");
            return 2;
        }
        // The random name keeps runs at the same time apart. The folder is also the host's data
        // path, so the clip copied into it is a local file the panel accepts.
        var data = Path.Combine(Path.GetTempPath(), "morva-video-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var clip = Path.Combine(data, "pattern.mp4");
            File.Copy(MediaFixtures.TestPattern(640, 360), clip);
            VideoMediaComponent? panel = null;
            Driver? driver = null;
            // the driver ends the run once its scenario is shown; the budget only stops a run that never gets there
            const int frames = 900;
            int code = DesktopHost.Run(new DesktopOptions { Frames = frames, ScreenshotPath = args[2], DataPath = data }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                var session = ARSession.Create();
                session.ManualControl = false;
                new SceneObject("event_system").AddComponent<EventSystem>();
                var o = VideoTemplate.Build();
                o.Transform.Position = new Vector3(0, 0, 2f);
                // Turns the panel to face back towards the camera.
                o.Transform.Rotation = EngineMath.LookRotation(-Vector3.UnitZ);
                o.GetComponentInChildren<Canvas>(true)!.WorldCamera = session.ArCamera;
                var component = o.GetComponent<VideoBitARComponent>()!;
                component.videoResource = new VideoResource(clip, 0, false);
                panel = component.Panel;
                driver = new Driver(panel!, args[1]);
                // The driver sets the pointer and presses the button itself; a real mouse over the
                // window must not interfere.
                host.IgnoreWindowPointer = true;
                host.BeforeFrame = (h, _) => driver.BeforeFrame(h);
                new SceneObject("probe").AddComponent<Probe>().Driver = driver;
            });
            // The driver is still null if the set-up callback never got that far, and then nothing
            // is printed.
            foreach (var line in driver?.Lines ?? new List<string>()) Console.WriteLine(line);
            return code;
        }
        finally
        {
            // A file still in use can block the deletion; the run keeps its exit code and the
            // folder stays behind.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed class Driver(VideoMediaComponent panel, string scenario)
    {
        /// <summary>
        /// Frames count from 1. The click frame is -1 until the button is pressed, and from then on
        /// the release, the late reading and the end of the run are timed from it.
        /// </summary>
        private int _frame, _clickAt = -1;
        private Button? _target;
        public List<string> Lines { get; } = new();

        /// <summary>
        /// A click runs on a fixed timetable: pressed in frame 100, it is released in 102, read by
        /// Measure in 110, and the application quits in 112.
        /// </summary>
        public void BeforeFrame(DesktopHost host)
        {
            _frame++;
            var input = host.Context.Input;
            if (_clickAt >= 0 && _frame == _clickAt + 2) input.ReleaseMouseButton();
            if (_clickAt >= 0 && _frame == _clickAt + 12) Application.Quit();
            // Once clicked, the rest is skipped, so there is only one click per run.
            if (_clickAt >= 0 || Camera.Main is not { } camera) return;
            var video = panel.Video!;
            // Three things have to hold together: the video plays, it is at least 400 ms in, and
            // the pause button has appeared.
            bool shown = video.State == MoviePlayerState.Playing && video.CurrentPositionMs >= 400 && panel.PauseButton!.SceneObject.ActiveSelf;
            if (scenario == "play" && shown) Application.Quit();
            // "play" never clicks and quits above; "pause" waits for the same moment, and "repeat"
            // waits for the end of the video.
            bool due = scenario switch
            {
                "pause" => shown,
                "repeat" => video.State == MoviePlayerState.End,
                _ => false,
            };
            if (!due) return;
            _target = scenario == "pause" ? panel.PauseButton : panel.RepeatButton;
            // The pointer has to be on the button before the press, or the press would land
            // elsewhere.
            input.SetMousePosition(ScreenCentre(camera, (RectTransform)_target!.Transform));
            input.PressMouseButton();
            _clickAt = _frame;
            Lines.Add("clicked " + _target.SceneObject.Name);
        }

        /// <summary>
        /// Runs every frame and starts its report afresh, so what gets printed describes the last
        /// frame measured.
        /// </summary>
        public void Measure()
        {
            if (Camera.Main is not { } camera) return;
            // The prefix also matches the "clicked-then" line, which is written in one frame only
            // and would otherwise be lost in the next.
            Lines.RemoveAll(l => !l.StartsWith("clicked", StringComparison.Ordinal));
            // the player unloads when the window closes: its state is read on the last frame drawn
            Lines.Add("state " + panel.Video!.State);
            Lines.Add("position " + panel.Video.CurrentPositionMs);
            // a moment after the click, whatever a slow machine does later
            if (_clickAt >= 0 && _frame == _clickAt + 10) Lines.Add("clicked-then " + panel.Video.State + " " + panel.Video.CurrentPositionMs);
            // The first button switched on, in the order play, pause, repeat; with none on, the
            // "shown" and "button" lines are left out.
            var shown = new[] { panel.PlayButton!, panel.PauseButton!, panel.RepeatButton! }.FirstOrDefault(b => b.SceneObject.ActiveSelf);
            if (shown is not null)
            {
                var c = ScreenCentre(camera, (RectTransform)shown.Transform);
                Lines.Add(FormattableString.Invariant($"shown {shown.SceneObject.Name}"));
                Lines.Add(FormattableString.Invariant($"button {c.X:F0} {c.Y:F0}"));
            }
            var picture = panel.VideoImageTransform!;
            var r = picture.Rect;
            // Two opposite corners of the picture are projected, and centre and half size follow
            // from them: corners at x = 100 and x = 500 give centre 300 and half width 200. The
            // absolute value keeps the half size positive whichever corner lands further left.
            var a = camera.WorldToScreenPoint(picture.TransformPoint(new Vector3(r.X, r.Y, 0)));
            var b = camera.WorldToScreenPoint(picture.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0)));
            Lines.Add(FormattableString.Invariant($"picture {(a.X + b.X) / 2:F0} {(a.Y + b.Y) / 2:F0}"));
            Lines.Add(FormattableString.Invariant($"half {MathF.Abs(b.X - a.X) / 2:F0} {MathF.Abs(b.Y - a.Y) / 2:F0}"));
        }

        private static Vector2 ScreenCentre(Camera camera, RectTransform rect)
        {
            var r = rect.Rect;
            // The rectangle's own origin is added in, so the centre is right wherever the pivot
            // lies: X = -50 with width 100 gives 0.
            var p = camera.WorldToScreenPoint(rect.TransformPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0)));
            return new Vector2(p.X, p.Y);
        }
    }

    private sealed class Probe : SceneComponent
    {
        public Driver? Driver;

        /// <summary>
        /// Comes after BeforeFrame in the same frame, so both see the same frame number.
        /// </summary>
        protected override void LateUpdate() => Driver?.Measure();
    }
}
