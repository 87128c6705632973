using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morva.Engine.Storage;

/// <summary>
/// The persistent key-value store: text, whole-number and decimal values by key, kept in memory and
/// written to one JSON file on <see cref="Save"/>. A write goes to a temporary file that is flushed to
/// disk and then renamed over the old one, so a crash mid-write leaves the previous file whole. The file
/// is readable by its owner only (it holds session tokens). A file that cannot be read is moved aside,
/// not deleted, and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "keyvalues.json";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private enum Kind { Text, Int, Float }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private bool _keepFile; // the file on disk could not be read or moved aside: never write over it

    public KeyValueStore(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the store file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>The text under the key; <paramref name="defaultValue"/> when absent or not text.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    /// <summary>Stores text under the key (null is stored as the empty text).</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.Text, value ?? "", 0, 0f));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.Count == 0) return;
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes every change to disk now. A failed write is logged and kept in memory for the next save.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_loaded || !_dirty) return;
            if (_keepFile)
            {
                Debug.LogError($"Key-value store: not saving, {FilePath} could not be read and is kept as it is");
                return;
            }
            try
            {
                Write();
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Key-value store: could not write {FilePath}: {e.Message}");
            }
        }
    }

    // ---- file ----

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        // A temporary file left by a crash is an unfinished write; the store file itself is still whole.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact: leave it where it is and do not overwrite it with an empty store.
            Debug.LogError($"Key-value store: could not read {FilePath}: {e.Message}; starting empty and not saving");
            _keepFile = true;
            return;
        }
        try { Parse(text); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            _entries.Clear();
            var aside = MoveAside();
            _keepFile = aside is null;
            Debug.LogWarning($"Key-value store: {FilePath} is corrupt ({e.Message}); kept as {aside ?? "(could not move it)"}, starting empty");
        }
    }

    private string TempPath => FilePath + ".tmp";

    // The file: { "version": 1, "entries": { key: { "type": "string" | "int" | "float", "value": ... } } }
    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
        var entries = root["entries"] as JsonObject ?? throw new FormatException("no \"entries\" object");
        foreach (var (key, node) in entries)
        {
            if (node is not JsonObject o) throw new FormatException($"entry '{key}' is not an object");
            var type = (string?)o["type"] ?? throw new FormatException($"entry '{key}' has no type");
            var value = o["value"] ?? throw new FormatException($"entry '{key}' has no value");
            _entries[key] = type switch
            {
                "string" => new Entry(Kind.Text, (string?)value ?? "", 0, 0f),
                "int" => new Entry(Kind.Int, null, (int)value, 0f),
                "float" => new Entry(Kind.Float, null, 0, ReadFloat(value)),
                _ => throw new FormatException($"entry '{key}' has unknown type '{type}'"),
            };
        }
    }

    // NaN and infinities are written as text, since JSON numbers cannot hold them.
    private static float ReadFloat(JsonNode value) =>
        value.GetValueKind() == JsonValueKind.String
            ? float.Parse((string)value!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : (float)value;

    private void Write()
    {
        if (!Directory.Exists(Folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
            else Directory.CreateDirectory(Folder, OwnerOnlyFolder);
        }
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        var tmp = TempPath;
        using (var stream = new FileStream(tmp, options))
        {
            // A leftover temporary file keeps its old mode through FileMode.Create: tighten it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnlyFile);
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("version", 1);
                json.WriteStartObject("entries");
                foreach (var (key, e) in _entries)
                {
                    json.WriteStartObject(key);
                    switch (e.Kind)
                    {
                        case Kind.Text:
                            json.WriteString("type", "string");
                            json.WriteString("value", e.Text);
                            break;
                        case Kind.Int:
                            json.WriteString("type", "int");
                            json.WriteNumber("value", e.Int);
                            break;
                        default:
                            json.WriteString("type", "float");
                            if (float.IsFinite(e.Float)) json.WriteNumber("value", e.Float);
                            else json.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                    }
                    json.WriteEndObject();
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(tmp);
        File.Move(tmp, FilePath, overwrite: true);
    }

    private string? MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{FilePath}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Key-value store: could not move {FilePath} aside: {e.Message}");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
