namespace Morva.Platforms;

/// <summary>
/// The system picker over the gallery folder: opened by the plug-in for a MIME filter, answered once with the
/// picked file's path or with a failure text. The user picks in the window (or drops a file on it); tests pick
/// with <see cref="Choose"/> and <see cref="Cancel"/>.
/// </summary>
public sealed class GalleryPicker
{
    public const string CancelledText = "no file was picked";
    private readonly PluginSettings _settings;
    private Action<string>? _picked;
    private Action<string>? _failed;

    internal GalleryPicker(PluginSettings settings) => _settings = settings;

    public bool IsOpen => _picked is not null;

    /// <summary>The MIME filter of the open picker ("" when closed).</summary>
    public string Filter { get; private set; } = "";

    /// <summary>Raised when the picker opens or closes (the overlay rebuilds its list).</summary>
    public event Action? Changed;

    /// <summary>The gallery's files that the open picker offers, newest first.</summary>
    public IReadOnlyList<string> Files
    {
        get
        {
            if (!IsOpen || !Directory.Exists(_settings.GalleryFolder)) return [];
            return new DirectoryInfo(_settings.GalleryFolder).EnumerateFiles()
                .Where(f => !f.Name.StartsWith('.') && MediaKinds.Matches(f.Name, Filter))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.FullName).ToList();
        }
    }

    /// <summary>Opens the picker; one that is still open is closed first without an answer.</summary>
    internal void Open(string filter, Action<string> picked, Action<string> failed)
    {
        Filter = filter;
        _picked = picked;
        _failed = failed;
        Changed?.Invoke();
    }

    /// <summary>
    /// Picks a file: a name or path inside the gallery, or any readable file (copied into the gallery first,
    /// as a file shared into the phone's gallery is). A file the filter does not take fails the pick.
    /// </summary>
    public void Choose(string fileNameOrPath)
    {
        if (!IsOpen) throw new InvalidOperationException("no picker is open");
        ArgumentException.ThrowIfNullOrWhiteSpace(fileNameOrPath);
        string path = Path.IsPathRooted(fileNameOrPath) ? fileNameOrPath : Path.Combine(_settings.GalleryFolder, fileNameOrPath);
        if (!File.Exists(path)) { Answer(false, $"'{Path.GetFileName(path)}' is not in the gallery"); return; }
        if (!MediaKinds.Matches(path, Filter)) { Answer(false, $"'{Path.GetFileName(path)}' is not {Describe(Filter)}"); return; }
        if (!IsInGallery(path))
        {
            try { path = Import(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Answer(false, $"'{Path.GetFileName(path)}' could not be read: {e.Message}");
                return;
            }
        }
        Answer(true, path);
    }

    public void Cancel()
    {
        if (IsOpen) Answer(false, CancelledText);
    }

    /// <summary>Copies a file into the gallery under a name not yet taken; gives the new path.</summary>
    public string Import(string path)
    {
        Directory.CreateDirectory(_settings.GalleryFolder);
        var target = FreeName(_settings.GalleryFolder, Path.GetFileName(path));
        File.Copy(path, target);
        return target;
    }

    /// <summary>A path in the folder for the file name, numbered "name (2).ext" when the name is taken.</summary>
    internal static string FreeName(string folder, string fileName)
    {
        var candidate = Path.Combine(folder, fileName);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ending = Path.GetExtension(fileName);
        for (int n = 2; File.Exists(candidate); n++) candidate = Path.Combine(folder, $"{stem} ({n}){ending}");
        return candidate;
    }

    private bool IsInGallery(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.Equals(dir, Path.GetFullPath(_settings.GalleryFolder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }

    private void Answer(bool picked, string text)
    {
        var (onPicked, onFailed) = (_picked, _failed);
        _picked = null;
        _failed = null;
        Filter = "";
        Changed?.Invoke();
        if (picked) onPicked?.Invoke(text);
        else onFailed?.Invoke(text);
    }

    /// <summary>What the filter takes, for messages: "an image", "an image or a video", "a sound".</summary>
    internal static string Describe(string filter)
    {
        var kinds = filter.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('/')[0]).Distinct().ToList();
        return kinds.Count == 0 ? "a media file" : string.Join(" or ", kinds.Select(k => k switch
        {
            "image" => "an image",
            "video" => "a video",
            "audio" => "a sound",
            _ => "a media file",
        }));
    }
}
