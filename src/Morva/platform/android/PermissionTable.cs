using System.Globalization;
using Morva.Engine.Storage;

namespace Morva.Platforms;

/// <summary>
/// The desktop's runtime permissions. Every permission is granted unless a setting says otherwise, so that the
/// refusal paths can be tried: the environment variable MORVA_PERMISSIONS (or <see cref="Apply"/>) takes a list
/// such as "camera=deny, mic=ask, location=never": "deny" refuses when asked, "ask" grants when asked, "never"
/// leaves the request unanswered, "grant" is the default. Short names are camera, location, mic and storage;
/// full Android names work too. A request is answered after <see cref="AnswerDelay"/> seconds, as a user
/// tapping the system dialog would.
/// </summary>
public sealed class PermissionTable
{
    public const string SettingVariable = "MORVA_PERMISSIONS";
    public const string Camera = "android.permission.CAMERA";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();

    /// <summary>Seconds the dialog takes to answer a request (default 0.5).</summary>
    public float AnswerDelay { get; set; } = 0.5f;

    /// <summary>The store key under which a grant the user gave at the prompt is kept.</summary>
    public const string GrantKeyPrefix = "permission_granted ";

    /// <summary>
    /// The desktop program's mode: a permission no setting names is off until the user allows it at the system
    /// prompt (see <see cref="Prompting"/>); the grant is kept in the key-value store. Off, every such permission
    /// is granted and requests are answered after the delay (as the tests want it).
    /// </summary>
    public bool AsksUser { get; set; }

    /// <summary>The permission the system prompt asks about now; none while no request waits for the user.</summary>
    public string? Prompting
    {
        get
        {
            foreach (var p in _pending) if (p.Prompt) return p.Name;
            return null;
        }
    }

    /// <summary>Every permission asked, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>Raised when a request is refused (the runtime shows a toast for it).</summary>
    public event Action<string>? Refused;

    public bool IsGranted(string name)
    {
        if (_entries.TryGetValue(name, out var e)) return e.Granted;
        return !AsksUser || KeyValues.GetInt(GrantKeyPrefix + name, 0) > 0;
    }

    /// <summary>Sets a permission's state and how a request for it is answered.</summary>
    public void Set(string name, bool granted, PermissionAnswer whenAsked, float? answerDelay = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _entries[name] = new Entry(granted, whenAsked, answerDelay);
    }

    public void Grant(string name) => Set(name, true, PermissionAnswer.Grant);

    /// <summary>Not granted; a request is refused.</summary>
    public void Deny(string name) => Set(name, false, PermissionAnswer.Refuse);

    /// <summary>Reads a setting text (see the class summary); an unknown name or state is an error that names it.</summary>
    public void Apply(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return;
        foreach (var raw in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string key = (eq < 0 ? raw : raw[..eq]).Trim();
            string state = (eq < 0 ? "deny" : raw[(eq + 1)..]).Trim().ToLower(CultureInfo.InvariantCulture);
            string name = FullName(key) ?? throw new FormatException($"unknown permission '{key}' in {SettingVariable}");
            switch (state)
            {
                case "grant": Grant(name); break;
                case "deny": Deny(name); break;
                case "ask": Set(name, false, PermissionAnswer.Grant); break;
                case "never": Set(name, false, PermissionAnswer.NoAnswer); break;
                default: throw new FormatException($"unknown permission state '{state}' for {key} in {SettingVariable}");
            }
        }
    }

    /// <summary>Shows the system dialog for the permission; the answer comes later (see <see cref="Tick"/>).</summary>
    internal void Request(string name, Action<string>? granted, Action<string>? denied)
    {
        Requested.Add(name);
        if (!_entries.ContainsKey(name) && AsksUser && !IsGranted(name))
        {
            _pending.Add(new Pending(name, float.PositiveInfinity, granted, denied) { Prompt = true });
            return;
        }
        var e = _entries.GetValueOrDefault(name, new Entry(true, PermissionAnswer.Grant, null));
        _pending.Add(new Pending(name, IsGranted(name) ? 0f : e.Delay ?? AnswerDelay, granted, denied));
    }

    /// <summary>The user's answer at the system prompt: Allow keeps the grant, Don't allow refuses.</summary>
    public void AnswerPrompt(bool allow)
    {
        int i = _pending.FindIndex(p => p.Prompt);
        if (i < 0) return;
        var p = _pending[i];
        _pending.RemoveAt(i);
        if (allow)
        {
            KeyValues.SetInt(GrantKeyPrefix + p.Name, 1);
            KeyValues.Save();
            p.Granted?.Invoke(p.Name);
            return;
        }
        Refused?.Invoke(p.Name);
        p.Denied?.Invoke(p.Name);
    }

    /// <summary>The prompt's question for a permission, as the phone words it.</summary>
    public static string PromptText(string name) => "Allow Morva to use " + name switch
    {
        Camera => "your camera",
        FineLocation => "your location",
        RecordAudio => "your microphone",
        WriteExternalStorage => "your photos and media",
        _ => name,
    } + "?";

    /// <summary>Moves the open dialogs on; answers those whose time came (main thread, once per frame).</summary>
    internal void Tick(float seconds)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Prompt) continue;
            p.Left -= seconds;
            if (p.Left > 0f) continue;
            var e = _entries.GetValueOrDefault(p.Name, new Entry(true, PermissionAnswer.Grant, null));
            if (IsGranted(p.Name)) { _pending.RemoveAt(i--); p.Granted?.Invoke(p.Name); continue; }
            switch (e.Answer)
            {
                case PermissionAnswer.Grant:
                    _entries[p.Name] = e with { Granted = true };
                    _pending.RemoveAt(i--);
                    p.Granted?.Invoke(p.Name);
                    break;
                case PermissionAnswer.Refuse:
                    _pending.RemoveAt(i--);
                    Refused?.Invoke(p.Name);
                    p.Denied?.Invoke(p.Name);
                    break;
                case PermissionAnswer.NoAnswer:
                    break;
            }
        }
    }

    /// <summary>The Android name for a short name (camera, location, mic, storage) or a full name; null when unknown.</summary>
    public static string? FullName(string key) => key.ToLower(CultureInfo.InvariantCulture) switch
    {
        "camera" => Camera,
        "location" => FineLocation,
        "mic" or "microphone" => RecordAudio,
        "storage" or "library" => WriteExternalStorage,
        _ when key.StartsWith("android.permission.", StringComparison.Ordinal) => key,
        _ => null,
    };

    private readonly record struct Entry(bool Granted, PermissionAnswer Answer, float? Delay);

    private sealed class Pending(string name, float left, Action<string>? granted, Action<string>? denied)
    {
        public string Name { get; } = name;
        public float Left { get; set; } = left;
        public Action<string>? Granted { get; } = granted;
        public Action<string>? Denied { get; } = denied;
        public bool Prompt { get; init; }
    }
}
