using Morva.Engine.Scenes;

namespace Morva.Engine.Media;

/// <summary>
/// Feeds a recorder with what an audio source plays (its clip between the last frame's position and this
/// one's), converted to the recorder's channels and rate and stamped by the recording clock. The source
/// can be muted meanwhile (a microphone monitor); Dispose stops the feed and restores its mute.
/// </summary>
public sealed class AudioSourceRecorderInput : IMediaPump, IDisposable
{
    private readonly Mp4Recorder _recorder;
    private readonly RealtimeClock _clock;
    private readonly AudioSource _source;
    private readonly MediaModule _module;
    private readonly bool _restoreMute;
    private readonly bool _muted;
    private AudioClip? _clip;
    private int _lastPosition = -1;
    private float[] _read = new float[4096];
    private float[] _out = new float[8192];

    public AudioSourceRecorderInput(Mp4Recorder recorder, RealtimeClock clock, AudioSource source, bool mute = true)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _source = source ?? throw new ArgumentNullException(nameof(source));
        if (recorder.Channels == 0) throw new ArgumentException("the recorder has no sound track", nameof(recorder));
        _muted = mute;
        _restoreMute = source.Mute;
        if (mute) source.Mute = true;
        _module = MediaModule.Current;
        _module.AddPump(this);
    }

    void IMediaPump.LateFrame()
    {
        if (!_recorder.IsRecording || !_source.IsAlive()) return;
        var clip = _source.Clip;
        if (clip is null || !_source.IsPlaying) { _lastPosition = -1; return; }
        int pos = _source.TimeSamples;
        if (!ReferenceEquals(clip, _clip) || _lastPosition < 0) { _clip = clip; _lastPosition = pos; return; }
        int count = pos >= _lastPosition ? pos - _lastPosition : clip.Samples - _lastPosition + pos;
        // a jump of more than a second is a seek, not sound to record
        if (count <= 0 || count > clip.Frequency) { _lastPosition = pos; return; }
        int ch = clip.Channels;
        if (_read.Length < count * ch) _read = new float[count * ch];
        clip.GetData(_read.AsSpan(0, count * ch), _lastPosition);
        _lastPosition = pos;

        int outCh = _recorder.Channels;
        int outCount = (int)((long)count * _recorder.SampleRate / clip.Frequency);
        if (outCount <= 0) return;
        if (_out.Length < outCount * outCh) _out = new float[outCount * outCh];
        double step = (double)clip.Frequency / _recorder.SampleRate;
        for (int i = 0; i < outCount; i++)
        {
            int s = Math.Min((int)(i * step), count - 1);
            for (int c = 0; c < outCh; c++)
            {
                float v = ch == 1 ? _read[s] : outCh == 1 ? 0.5f * (_read[s * ch] + _read[s * ch + 1]) : _read[s * ch + Math.Min(c, ch - 1)];
                _out[i * outCh + c] = v;
            }
        }
        long now = _clock.TimestampNs;
        long start = now - (long)(1e9 * outCount / _recorder.SampleRate);
        _recorder.CommitSamples(_out.AsSpan(0, outCount * outCh), Math.Max(0, start));
    }

    void IMediaPump.EndOfFrame() { }

    public void Dispose()
    {
        _module.RemovePump(this);
        if (_muted && _source.IsAlive()) _source.Mute = _restoreMute;
    }
}
