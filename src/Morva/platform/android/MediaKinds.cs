using System.Globalization;

namespace Morva.Platforms;

/// <summary>The MIME type of a media file by its ending, and MIME filter matching ("image/* video/*").</summary>
public static class MediaKinds
{
    private static readonly Dictionary<string, string> ByEnding = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png", [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".gif"] = "image/gif",
        [".bmp"] = "image/bmp", [".webp"] = "image/webp",
        [".mp4"] = "video/mp4", [".m4v"] = "video/mp4", [".mov"] = "video/quicktime", [".3gp"] = "video/3gpp",
        [".webm"] = "video/webm", [".mkv"] = "video/x-matroska",
        [".wav"] = "audio/wav", [".mp3"] = "audio/mpeg", [".m4a"] = "audio/mp4", [".aac"] = "audio/aac",
        [".ogg"] = "audio/ogg", [".flac"] = "audio/flac",
    };

    /// <summary>The MIME type of the file name, or null for an unknown ending.</summary>
    public static string? MimeOf(string fileName) => ByEnding.GetValueOrDefault(Path.GetExtension(fileName));

    public static bool IsImage(string fileName) => MimeOf(fileName)?.StartsWith("image/", StringComparison.Ordinal) == true;
    public static bool IsVideo(string fileName) => MimeOf(fileName)?.StartsWith("video/", StringComparison.Ordinal) == true;
    public static bool IsAudio(string fileName) => MimeOf(fileName)?.StartsWith("audio/", StringComparison.Ordinal) == true;

    /// <summary>True when the file's type matches one of the space-separated patterns ("image/*", "video/mp4", "*/*").</summary>
    public static bool Matches(string fileName, string filter)
    {
        var mime = MimeOf(fileName);
        if (mime is null) return false;
        foreach (var pattern in filter.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = pattern.ToLower(CultureInfo.InvariantCulture);
            if (p == "*/*" || p == mime) return true;
            if (p.EndsWith("/*", StringComparison.Ordinal) && mime.StartsWith(p[..^1], StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>A file ending for a MIME type ("image/png" gives ".png"), or "" when unknown.</summary>
    public static string EndingFor(string? mimeType)
    {
        if (string.IsNullOrEmpty(mimeType)) return "";
        foreach (var (ending, mime) in ByEnding)
            if (string.Equals(mime, mimeType, StringComparison.OrdinalIgnoreCase)) return ending.ToLower(CultureInfo.InvariantCulture);
        return "";
    }
}
