using System.Globalization;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Desktop;

/// <summary>
/// A plain-text script of user input replayed in the window, one step a line: "wait SECONDS", "tap X Y",
/// "drag X1 Y1 X2 Y2 SECONDS" (pixels of the phone view as a screenshot shows them, origin at the top left),
/// "key NAME", "type TEXT", "wait-text TEXT [SECONDS]" (until a text on screen contains it; 10 s by default),
/// "wait-page TYPE [SECONDS]" (until an active page or component of that type name is in the scene; 10 s by
/// default), "shot FILE.png", "quit"; "#" starts a comment. Each step is logged; a failing step stops the program with a
/// non-zero exit code naming its line.
/// </summary>
public sealed class InputScript
{
    public const int FailureExitCode = 3;
    public const float DefaultTextWait = 10f;

    public sealed record Step(int Line, string Verb, string[] Args, string Text);

    private readonly List<Step> _steps;
    private int _index;
    private float _elapsed;
    private int _phase;
    private int _logged = -1;

    private InputScript(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;
    public bool Finished => _index >= _steps.Count;

    /// <summary>Reads a script; a line it cannot read is an error naming that line.</summary>
    public static InputScript Parse(string text, string name = "script")
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var args = rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var step = new Step(i + 1, verb, args, rest);
            var problem = Check(step);
            if (problem is not null) throw new FormatException($"{name} line {i + 1}: {problem}: '{lines[i].Trim()}'");
            steps.Add(step);
        }
        return new InputScript(steps);
    }

    private static string? Check(Step s) => s.Verb switch
    {
        "wait" => s.Args.Length == 1 && Number(s.Args[0]) >= 0 ? null : "wait takes a number of seconds",
        "tap" => s.Args.Length == 2 && s.Args.All(a => Number(a) >= 0) ? null : "tap takes X Y",
        "drag" => s.Args.Length == 5 && s.Args.All(a => Number(a) >= 0) ? null : "drag takes X1 Y1 X2 Y2 SECONDS",
        "key" => s.Args.Length == 1 && ParseKey(s.Args[0]) is not null ? null : "key takes one key name (Enter, Backspace, A, ...)",
        "type" => s.Text.Length > 0 ? null : "type takes the text to type",
        "wait-text" => s.Text.Length > 0 ? null : "wait-text takes the text to wait for",
        "wait-page" => s.Args.Length is 1 or 2 && (s.Args.Length == 1 || Number(s.Args[1]) >= 0) ? null : "wait-page takes a type name and optional seconds",
        "shot" => s.Args.Length == 1 && s.Args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "shot takes a .png file",
        "quit" => s.Args.Length == 0 ? null : "quit takes nothing",
        _ => "unknown step '" + s.Verb + "'",
    };

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : -1f;

    private static Key? ParseKey(string name) =>
        Enum.TryParse<Key>(name, true, out var k) && k != Key.None ? k :
        name.Length == 1 && char.IsDigit(name[0]) ? Key.Alpha0 + (name[0] - '0') :
        name.Equals("return", StringComparison.OrdinalIgnoreCase) ? Key.Enter : null;

    // "wait-text" names its text and optional time-out: a last word that is a number is the time-out.
    private static (string Text, float Seconds) WaitText(Step s)
    {
        if (s.Args.Length > 1 && Number(s.Args[^1]) >= 0)
            return (s.Text[..s.Text.LastIndexOf(' ')].TrimEnd(), Number(s.Args[^1]));
        return (s.Text, DefaultTextWait);
    }

    /// <summary>Takes the script's steps one by one before each frame of the host.</summary>
    public void Attach(DesktopHost host)
    {
        host.IgnoreWindowPointer = true;
        host.BeforeFrame = Advance;
    }

    private void Advance(DesktopHost host, float delta)
    {
        // a step that finishes at once lets the next one start in the same frame
        for (int guard = 0; guard < 64 && !Finished; guard++)
        {
            var s = _steps[_index];
            if (_logged != _index)
            {
                _logged = _index;
                // typed text may be a password: only its length is logged
                var shown = s.Verb == "type" ? "(" + s.Text.Length.ToString(CultureInfo.InvariantCulture) + " characters)" : s.Text;
                Console.WriteLine($"input line {s.Line}: {s.Verb} {shown}".TrimEnd());
            }
            bool done;
            try
            {
                done = Run(host, s, delta);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Fail(host, s, e.Message);
                return;
            }
            if (!done) return;
            _index++;
            _phase = 0;
            _elapsed = 0f;
            delta = 0f;
        }
        if (Finished) host.BeforeFrame = null;
    }

    private static Vector2 ToScreen(DesktopHost host, string x, string y) =>
        new(Number(x), host.Context.Screen.Height - Number(y));

    private bool Run(DesktopHost host, Step s, float delta)
    {
        var input = host.Context.Input;
        switch (s.Verb)
        {
            case "wait":
                _elapsed += delta;
                return _elapsed >= Number(s.Args[0]);
            case "tap":
                // down for a frame, then up: a tap as a finger makes it
                if (_phase == 0)
                {
                    input.SetMousePosition(ToScreen(host, s.Args[0], s.Args[1]));
                    input.PressMouseButton(0);
                    _phase = 1;
                    return false;
                }
                if (_phase == 1)
                {
                    _phase = 2;
                    return false;
                }
                input.ReleaseMouseButton(0);
                _phase = 0;
                return true;
            case "drag":
            {
                var from = ToScreen(host, s.Args[0], s.Args[1]);
                var to = ToScreen(host, s.Args[2], s.Args[3]);
                float seconds = MathF.Max(Number(s.Args[4]), 1e-3f);
                if (_phase == 0)
                {
                    input.SetMousePosition(from);
                    input.PressMouseButton(0);
                    _phase = 1;
                    return false;
                }
                _elapsed += delta;
                float t = Math.Clamp(_elapsed / seconds, 0f, 1f);
                input.SetMousePosition(Vector2.Lerp(from, to, t));
                if (t < 1f) return false;
                if (_phase == 1)
                {
                    _phase = 2;
                    return false;
                }
                input.ReleaseMouseButton(0);
                return true;
            }
            case "key":
                var key = ParseKey(s.Args[0])!.Value;
                if (_phase == 0)
                {
                    input.PressKey(key);
                    _phase = 1;
                    return false;
                }
                input.ReleaseKey(key);
                return true;
            case "type":
                input.TypeText(s.Text);
                return true;
            case "wait-text":
            {
                var (text, seconds) = WaitText(s);
                if (IsTextVisible(host, text)) return true;
                _elapsed += delta;
                if (_elapsed <= seconds) return false;
                Fail(host, s, $"no text on screen contains '{text}' after {seconds.ToString(CultureInfo.InvariantCulture)} s");
                return false;
            }
            case "wait-page":
            {
                float seconds = s.Args.Length == 2 ? Number(s.Args[1]) : DefaultTextWait;
                if (IsPageActive(host, s.Args[0])) return true;
                _elapsed += delta;
                if (_elapsed <= seconds) return false;
                Fail(host, s, $"no active {s.Args[0]} after {seconds.ToString(CultureInfo.InvariantCulture)} s");
                return false;
            }
            case "shot":
                if (!host.SaveScreenshot(s.Args[0])) Fail(host, s, "could not save " + s.Args[0]);
                else Console.WriteLine("input: saved " + s.Args[0]);
                return true;
            case "quit":
                host.Stop(0);
                return true;
            default:
                throw new InvalidOperationException("unknown step " + s.Verb);
        }
    }

    private void Fail(DesktopHost host, Step s, string why)
    {
        var message = $"input line {s.Line} failed: {why}";
        Console.Error.WriteLine(message);
        Debug.LogError(message);
        _index = _steps.Count;
        host.BeforeFrame = null;
        host.Stop(FailureExitCode);
    }

    /// <summary>Whether an active and enabled component whose type is named so is in the scene.</summary>
    public static bool IsPageActive(DesktopHost host, string typeName)
    {
        foreach (var c in host.Context.Scene.FindComponents<Behaviour>())
            if (c.GetType().Name == typeName && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Whether an active, opaque UI text whose place is on the screen contains the text.</summary>
    public static bool IsTextVisible(DesktopHost host, string text)
    {
        int w = host.Context.Screen.Width, h = host.Context.Screen.Height;
        foreach (var t in host.Context.Scene.FindComponents<Text>())
        {
            if (!t.IsActiveAndEnabled || t.Color.A < 0.05f || t.Content is not { } content) continue;
            if (!content.Contains(text, StringComparison.Ordinal)) continue;
            var p = t.Transform.Position;
            if (p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h) return true;
        }
        return false;
    }
}
