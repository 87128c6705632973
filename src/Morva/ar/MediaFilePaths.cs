using System.Globalization;
using Morva.Data;
using Morva.Engine.Hosting;

namespace Morva.Ar;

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
