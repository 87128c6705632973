/*
 * Shows a sound's panel in a real desktop window for 90 frames, saves a screenshot and prints the
 * points needed to find the panel's parts in that image. Run checks the arguments, gives the host
 * a temporary data folder and builds the scene in the host's set-up callback. From then on Driver
 * works once a frame, clicking if asked and refilling a list it shares with Run. Run prints that
 * list only after the host has returned, so the points are those of the last frame Driver handled.
 */
using System.Globalization;
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;

namespace Morva.Tests.Ar.Placement;

/// <summary>
/// "--audio-panel idle|clicked SHOT.png" shows a sound's panel in the AR room 2 m ahead, its button clicked
/// once half-way for "clicked", and prints where the button's centre and the title project (screen pixels, y up).
/// </summary>
internal static class AudioWindowProgram
{
    public const string Switch = "--audio-panel";

    /// <summary>
    /// Returns 2 for wrong arguments, before any folder or window is made, and otherwise the host's
    /// own exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] != Switch || args[1] is not ("idle" or "clicked"))
        {
            Console.Error.WriteLine("usage: " + Switch + " idle|clicked SHOT.png");
            return 2;
        }
        // A fresh GUID keeps runs that overlap in time out of each other's data.
        var data = Path.Combine(Path.GetTempPath(), "morva-audio-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Declared outside the callback because both are read again after the window has
            // closed.
            AudioContentPlayerBehaviour? panel = null;
            var lines = new List<string>();
            int code = DesktopHost.Run(new DesktopOptions { Frames = 90, ScreenshotPath = args[2], DataPath = data }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                var session = ARSession.Create();
                session.ManualControl = false;
                new SceneObject("event_system").AddComponent<EventSystem>();
                var o = AudioTemplate.Build();
                o.Transform.Position = new Vector3(0, 0, 2f);
                // The panel stands on +z, so turning its forward to -z makes it face back towards
                // the origin.
                o.Transform.Rotation = EngineMath.LookRotation(-Vector3.UnitZ);
                o.GetComponentInChildren<Canvas>(true)!.WorldCamera = session.ArCamera;
                var component = o.GetComponent<AudioBitARComponent>()!;
                component.audioResource = new AudioResource(AudioClip.Create("tone", 8000 * 65, 1, 8000), "Birdsong");
                panel = component.Player;
                new SceneObject("driver").AddComponent<Driver>().Setup(panel!, args[1] == "clicked", lines);
            });
            foreach (var line in lines) Console.WriteLine(line);
            Console.WriteLine("state " + panel?.CurrentState);
            return code;
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that clean-up doesn't replace the
            // exit code or an earlier exception.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed class Driver : SceneComponent
    {
        private AudioContentPlayerBehaviour? _panel;
        private bool _click;
        private List<string> _lines = new();
        private int _frame;

        public void Setup(AudioContentPlayerBehaviour panel, bool click, List<string> lines)
        {
            _panel = panel;
            _click = click;
            _lines = lines;
        }

        protected override void LateUpdate()
        {
            // Returning before the counter moves means that frames without a panel or main camera
            // don't bring the click closer.
            if (_panel is null || Camera.Main is not { } camera) return;
            // The counter goes up whether or not a click is wanted, and the equality test lets it
            // fire on one frame only, the 45th, leaving time for the result to show in the
            // screenshot.
            if (++_frame == 45 && _click) _panel.ActionButton!.OnClick.Invoke();
            // Emptied each frame so that the list holds one button line and one title line, not a
            // history.
            _lines.Clear();
            var button = (RectTransform)_panel.ActionButton!.Transform;
            var b = button.Rect;
            // Rect is in the button's local space, so its centre is the corner plus half the size,
            // taken to world space before projecting.
            Add("button", camera, button.TransformPoint(new Vector3(b.X + b.Width / 2, b.Y + b.Height / 2, 0)));
            // a point inside the left-aligned title's first letters
            var title = (RectTransform)_panel.Transform.Find(AudioContentPlayerBehaviour.ContentPath + "title_text")!;
            var r = title.Rect;
            Add("title", camera, title.TransformPoint(new Vector3(r.X + 80, r.Y + r.Height / 2, 0)));
        }

        private void Add(string what, Camera camera, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            // Whole pixels in invariant format, such as "button 270 480", so the output reads the
            // same under any system culture.
            _lines.Add(FormattableString.Invariant($"{what} {p.X:F0} {p.Y:F0}"));
        }
    }
}
