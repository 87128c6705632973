using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Morva.Data;
using Morva.Engine.Hosting;

namespace Morva.Ar.Records;

/// <summary>
/// Where media records keep their files. Names and paths in scene JSON come from other users, so a
/// downloaded file only ever lands inside the data folder, and a recorded local path is trusted only when
/// it lies inside this device's data folder and the file exists.
/// </summary>
public static class MediaFilePaths
{
    public const string ImagePrefix = "Media/Image/";
    public const string AudioPrefix = "Media/Audio/";
    public const string VideoPrefix = "Media/Video/";

    /// <summary>Endings a downloaded video may keep.</summary>
    public static readonly IReadOnlyList<string> VideoExtensions = new[] { ".mp4", ".mov", ".m4v", ".webm" };

    /// <summary>Endings a downloaded sound may keep (the ones the clip loader reads).</summary>
    public static readonly IReadOnlyList<string> AudioExtensions = new[] { ".wav", ".ogg", ".mp3", ".m4a" };

    /// <summary>Prefix of the local copies of downloaded files.</summary>
    public const string DownloadPrefix = "download_";

    /// <summary>
    /// Where a downloaded file is kept: directly in the data folder, named by a hash of its download URL and
    /// an ending taken from <paramref name="nameForExtension"/> when it is one of <paramref name="allowed"/>,
    /// else <paramref name="fallbackExtension"/>. Null when there is no URL, or when the name has an ending
    /// that is not allowed and there is no fallback. The URL comes from other users' scenes, so no part of it
    /// is used as a file name.
    /// </summary>
    public static string? DownloadedFilePath(string? downloadUrl, string? nameForExtension, IReadOnlyList<string> allowed, string? fallbackExtension)
    {
        if (string.IsNullOrEmpty(downloadUrl)) return null;
        string extension = SafeExtension(nameForExtension, allowed) ?? fallbackExtension ?? "";
        if (extension.Length == 0) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(downloadUrl));
        string name = DownloadPrefix + Convert.ToHexStringLower(hash.AsSpan(0, 16)) + extension;
        return Path.Combine(DataFolder(), name);
    }

    /// <summary>The name's ending (lower case, with the dot) when it is one of the allowed ones; else null.</summary>
    public static string? SafeExtension(string? name, IReadOnlyList<string> allowed)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string extension = Path.GetExtension(LastSegment(name)).ToLowerInvariant();
        for (int i = 0; i < allowed.Count; i++)
            if (allowed[i] == extension) return extension;
        return null;
    }

    /// <summary>The last '/'-separated segment of a cloud path or URL.</summary>
    public static string LastSegment(string? path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// The full path of a file of that name directly in the data folder, or null when the name is empty,
    /// "." or "..", holds a path separator or another character not allowed in a file name.
    /// </summary>
    public static string? DataFolderFile(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName == "." || fileName == "..") return null;
        if (fileName.IndexOfAny(new[] { '/', '\\' }) >= 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        string folder = DataFolder();
        string full = Path.GetFullPath(Path.Combine(folder, fileName));
        return IsInside(full, folder) ? full : null;
    }

    /// <summary>True when the path lies inside this device's data folder and the file exists there.</summary>
    public static bool IsTrustedLocalFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        string local = path.Replace("%20", " ");
        if (local.StartsWith("file://", StringComparison.Ordinal)) local = local["file://".Length..];
        string full;
        try
        {
            full = Path.GetFullPath(local);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!IsInside(full, DataFolder())) return false;
        // a link inside the folder must not lead out of it
        var info = new FileInfo(full);
        if (!info.Exists) return false;
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(true);
            if (target == null || !IsInside(target.FullName, DataFolder())) return false;
        }
        return true;
    }

    /// <summary>
    /// A cloud-store object path: prefix + tail, every "/" of the tail a blank first, then every ":" and
    /// blank of the whole path the letter "q" (the prefix keeps its slashes).
    /// </summary>
    public static string CloudPath(string prefix, string tail)
    {
        string path = prefix + tail.Replace('/', ' ');
        var chars = path.ToCharArray();
        for (int i = prefix.Length; i < chars.Length; i++)
        {
            if (chars[i] == ':' || chars[i] == ' ') chars[i] = 'q';
        }
        return new string(chars);
    }

    /// <summary>The current local date and time in the device culture's general form.</summary>
    public static string NowText() => DateTime.Now.ToString(CultureInfo.CurrentCulture);

    /// <summary>A local copy's file name: prefix + the time with "/", blanks and ":" as "_", + ".png".</summary>
    public static string LocalCopyName(string prefix, string nowText) =>
        (prefix + nowText.Replace('/', '_') + ".png").Replace(' ', '_').Replace(':', '_');

    public static string DataFolder() => Path.GetFullPath(Application.DataPath);

    /// <summary>
    /// The data-folder path for a new local copy named by the time; when a copy of that name exists
    /// already (two in one second), a number is added so that neither overwrites the other.
    /// </summary>
    public static string NewLocalCopyPath(string prefix)
    {
        string name = LocalCopyName(prefix, NowText());
        string path = Application.DataPath + "/" + name;
        string stem = path[..^".png".Length];
        for (int n = 1; File.Exists(path); n++) path = stem + "_" + n + ".png";
        return path;
    }

    private static bool IsInside(string fullPath, string folder)
    {
        string root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, StringComparison.Ordinal);
    }

    internal static string NewIdTail() => ObjectId.NewId();
}
