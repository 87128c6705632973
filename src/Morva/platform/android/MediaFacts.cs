using Newtonsoft.Json.Linq;
using System.Globalization;

namespace Morva.Platforms;

/// <summary>What the plug-in reads of a video or sound file: length, stored picture size, rotation and sound.</summary>
public sealed record MediaFacts
{
    public long DurationMs { get; init; }
    public bool HasVideo { get; init; }
    /// <summary>The picture as stored (before the rotation a player applies).</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Clockwise degrees a player turns the picture to show it upright (0, 90, 180 or 270).</summary>
    public int Rotation { get; init; }
    public bool HasAudio { get; init; }
    public int AudioChannels { get; init; }
    public int AudioSampleRate { get; init; }

    /// <summary>Reads ffprobe's JSON (format and streams).</summary>
    internal static MediaFacts FromProbe(string json)
    {
        var root = JObject.Parse(json);
        var streams = root["streams"] as JArray ?? new JArray();
        var video = streams.FirstOrDefault(s => (string?)s["codec_type"] == "video" && (int?)s["disposition"]?["attached_pic"] != 1);
        var audio = streams.FirstOrDefault(s => (string?)s["codec_type"] == "audio");
        double seconds = Seconds(root["format"]?["duration"]);
        if (seconds <= 0) seconds = Math.Max(Seconds(video?["duration"]), Seconds(audio?["duration"]));
        return new MediaFacts
        {
            DurationMs = (long)Math.Round(seconds * 1000),
            HasVideo = video is not null,
            Width = (int?)video?["width"] ?? 0,
            Height = (int?)video?["height"] ?? 0,
            Rotation = video is null ? 0 : RotationOf(video),
            HasAudio = audio is not null,
            AudioChannels = (int?)audio?["channels"] ?? 0,
            AudioSampleRate = int.TryParse((string?)audio?["sample_rate"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0,
        };
    }

    private static double Seconds(JToken? t) =>
        double.TryParse((string?)t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;

    private static int RotationOf(JToken video)
    {
        int degrees = 0;
        if (int.TryParse((string?)video["tags"]?["rotate"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag)) degrees = tag;
        else if (video["side_data_list"] is JArray side)
        {
            // the display matrix states the counter-clockwise turn
            foreach (var entry in side)
                if (entry["rotation"] is { } rot && double.TryParse(rot.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                {
                    degrees = -(int)Math.Round(d);
                    break;
                }
        }
        return ((degrees % 360) + 360) % 360;
    }
}
