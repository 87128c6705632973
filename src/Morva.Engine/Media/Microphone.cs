namespace Morva.Engine.Media;

/// <summary>
/// The device microphone, standing in with a configurable source (<see cref="Source"/>): a generated tone
/// by default, or a WAV file. One device; a null or empty device name means it.
/// </summary>
public static class Microphone
{
    public const string DefaultDeviceName = "Built-in Microphone";
    private static MicrophoneSource s_source = new ToneMicrophoneSource();

    public static string[] Devices => [DefaultDeviceName];

    /// <summary>What the microphone hears from the next <see cref="Start"/> on (a process-wide setting).</summary>
    public static MicrophoneSource Source
    {
        get => s_source;
        set => s_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz.
    /// With <paramref name="loop"/> the recording wraps around; without it, it ends when the clip is full.
    /// A running recording is replaced. Null for an unknown device.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (!IsDevice(deviceName))
        {
            Debug.LogWarning($"Microphone.Start: no microphone named '{deviceName}'");
            return null;
        }
        if (lengthSec is < 1 or > 3600) throw new ArgumentOutOfRangeException(nameof(lengthSec), "the recording length must be 1 to 3600 seconds");
        if (frequency is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be 8000 to 192000 Hz");
        var module = MediaModule.Current;
        module.Microphone?.Close();
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        module.Microphone = new MicrophoneRecording(DefaultDeviceName, clip, loop, s_source.Open(frequency));
        return clip;
    }

    /// <summary>Stops the recording; the clip keeps what was recorded.</summary>
    public static void End(string? deviceName)
    {
        var module = MediaModule.CurrentOrNull;
        if (module?.Microphone is null || !IsDevice(deviceName)) return;
        module.Microphone.Close();
        module.Microphone = null;
    }

    public static bool IsRecording(string? deviceName) =>
        IsDevice(deviceName) && MediaModule.CurrentOrNull?.Microphone is { IsRecording: true };

    /// <summary>The sample the recording will write next; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName) =>
        IsDevice(deviceName) && MediaModule.CurrentOrNull?.Microphone is { IsRecording: true } r ? r.Position : 0;

    /// <summary>Supported sample rates of the device.</summary>
    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        (minFreq, maxFreq) = IsDevice(deviceName) ? (8000, 192000) : (0, 0);
    }

    private static bool IsDevice(string? name) => string.IsNullOrEmpty(name) || name == DefaultDeviceName;
}
