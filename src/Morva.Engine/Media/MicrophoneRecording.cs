namespace Morva.Engine.Media;

/// <summary>
/// A running microphone recording: writes the source's samples into the clip as real time passes
/// (paced by the engine clock, so headless tests record exactly their stepped time).
/// </summary>
internal sealed class MicrophoneRecording
{
    private readonly MicrophoneStream _stream;
    private float[] _scratch = new float[4096];
    private double _pending;

    public MicrophoneRecording(string device, AudioClip clip, bool loop, MicrophoneStream stream)
    {
        Device = device;
        Clip = clip;
        Loop = loop;
        _stream = stream;
    }

    public string Device { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; }
    /// <summary>Samples written so far, modulo the clip length when looping.</summary>
    public int Position { get; private set; }
    public bool IsRecording { get; private set; } = true;

    public void Pump(double elapsedSeconds)
    {
        if (!IsRecording || elapsedSeconds <= 0) return;
        _pending += elapsedSeconds * Clip.Frequency;
        int n = (int)Math.Floor(_pending + 1e-6);
        _pending -= n;
        while (n > 0 && IsRecording)
        {
            int room = Clip.Samples - Position;
            int chunk = Math.Min(Math.Min(n, room), _scratch.Length);
            if (chunk <= 0) break;
            var span = _scratch.AsSpan(0, chunk);
            _stream.Read(span);
            Clip.SetData(span, Position);
            Position += chunk;
            n -= chunk;
            if (Position >= Clip.Samples)
            {
                if (Loop) Position = 0;
                else { Position = Clip.Samples; IsRecording = false; }
            }
        }
    }

    public void Close() => IsRecording = false;
}
