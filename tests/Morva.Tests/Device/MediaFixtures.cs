using System.Diagnostics;
using Morva.Engine.Media;

namespace Morva.Tests.Device;

/// <summary>Small media files made once per test run with ffmpeg (and our own PNG encoder).</summary>
internal static class MediaFixtures
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "morva-device-fixtures-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        };
        return dir;
    });

    private static readonly Lazy<string> LandscapeVideo = new(() => MakeVideo("landscape.mp4", 320, 180, rotateClockwise90: false));
    private static readonly Lazy<string> PortraitPhoneVideo = new(() => MakeVideo("phone.mp4", 320, 180, rotateClockwise90: true));
    private static readonly Lazy<string> Tone = new(() =>
    {
        var path = Path.Combine(Root.Value, "tone.wav");
        FFmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100", "-t", "2", path);
        return path;
    });
    private static readonly Lazy<string> Picture = new(() =>
    {
        var t = new Texture2D(400, 200, TextureFormat.RGBA32);
        t.Fill(new Color32(200, 40, 40, 255));
        var path = Path.Combine(Root.Value, "picture.png");
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    });

    /// <summary>A 2 s silent video of ffmpeg's test pattern, of a size, made once.</summary>
    public static string TestPattern(int width, int height)
    {
        var path = Path.Combine(Root.Value, $"pattern-{width}x{height}.mp4");
        lock (Root)
        {
            if (!File.Exists(path))
                FFmpeg("-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate=30", "-t", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path);
        }
        return path;
    }

    /// <summary>A 320 x 180 video of 1 s with sound.</summary>
    public static string Landscape => LandscapeVideo.Value;

    /// <summary>The same picture stored 320 x 180 but shown turned 90 degrees clockwise, as phones film upright.</summary>
    public static string PhonePortrait => PortraitPhoneVideo.Value;

    /// <summary>A 2 s sine tone.</summary>
    public static string ToneWav => Tone.Value;

    /// <summary>A 400 x 200 PNG.</summary>
    public static string Png => Picture.Value;

    private static string MakeVideo(string name, int w, int h, bool rotateClockwise90)
    {
        var path = Path.Combine(Root.Value, name);
        FFmpeg("-f", "lavfi", "-i", $"testsrc=size={w}x{h}:rate=15", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
            "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", path);
        if (rotateClockwise90) SetDisplayMatrix(path);
        return path;
    }

    // Writes a 90-degree display matrix into the first track header (the video track), as phone cameras do.
    private static void SetDisplayMatrix(string path)
    {
        var d = File.ReadAllBytes(path);
        int i = IndexOf(d, "tkhd"u8);
        int version = d[i + 4];
        int matrix = i + 4 + 4 + (version == 0 ? 20 : 32) + 8 + 8;
        int[] m = [0, 65536, 0, -65536, 0, 0, 0, 0, 1 << 30];
        for (int k = 0; k < 9; k++) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(matrix + 4 * k), m[k]);
        File.WriteAllBytes(path, d);
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> tag) => data.AsSpan().IndexOf(tag);

    public static void FFmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    /// <summary>What ffprobe says of a file.</summary>
    public static MediaInfo Probe(string path) => MediaTranscoder.ProbeAsync(path).GetAwaiter().GetResult();
}
