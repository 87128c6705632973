using System.Globalization;

namespace Morva.Engine.Desktop;

/// <summary>How the desktop window runs: the phone view's size, where data lives, and the smoke-test switches.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "options:\n" +
        "  --frames N          quit after N frames\n" +
        "  --screenshot PATH   save the last frame as a PNG file\n" +
        "  --data PATH         the persistent data folder (default: the user's data directory)";

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame's phone view here as PNG when the loop ends.</summary>
    public string? ScreenshotPath { get; init; }
    public string? DataPath { get; init; }
    public string? AssetsPath { get; init; }
    public string Title { get; init; } = "Morva";
    /// <summary>The phone view in logical pixels: the engine's Screen size, scaled to fit the window.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Each frame advances time by exactly this many seconds, however long it took to draw: a window
    /// program that shoots a moment of an animation gets the same moment on a loaded machine. Null uses real time.</summary>
    public float? FixedFrameDelta { get; init; }
    /// <summary>Arguments the host does not know, left for the app.</summary>
    public IReadOnlyList<string> Remaining { get; init; } = [];

    /// <summary>Reads the host's options; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            switch (name)
            {
                case "--frames":
                    var text = Value(args, ref i, name, inline);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new FormatException($"--frames needs a whole number of frames of at least 1, not '{text}'");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var path = Value(args, ref i, name, inline);
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new FormatException($"--screenshot writes a PNG file; the path must end in .png, not '{path}'");
                    options = options with { ScreenshotPath = path };
                    break;
                case "--data":
                    options = options with { DataPath = Value(args, ref i, name, inline) };
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        return options with { Remaining = rest };
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inline)
    {
        if (inline is not null)
        {
            if (inline.Length == 0) throw new FormatException($"{name} needs a value");
            return inline;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{name} needs a value");
        return args[++i];
    }
}
