using System.Collections;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>
/// An audio clip object. Its file is the clip's samples at half amplitude as raw little-endian floats (the
/// stored format); reading a file doubles them again, so a save and a load give the clip back unchanged.
/// </summary>
public class AudioResource : FileResource
{
    public const string ResourceType = "audio";
    public const string LocalCopyPrefix = "morva_audio_clip";
    private const float StoredScale = 0.5f;

    [JsonProperty("audioChannels")]
    public int audioChannels;

    /// <summary>Samples per second.</summary>
    [JsonProperty("frequency")]
    public int frequency;

    [JsonProperty("audio_clip_title")]
    public string? audio_clip_title;

    [JsonIgnore]
    public AudioClip? audio;

    public AudioResource()
    {
    }

    /// <summary>A recorded or ready-made clip: named in the cloud store and written locally at once.</summary>
    public AudioResource(AudioClip audio, string? audioClipTitle)
    {
        this.audio = audio ?? throw new ArgumentNullException(nameof(audio));
        audio_clip_title = audioClipTitle;
        resource_type = ResourceType;
        fileName = MediaFilePaths.CloudPath(MediaFilePaths.AudioPrefix, MediaFilePaths.NowText() + ObjectId.NewId());
        downloadUrl = fileName;
        audioChannels = audio.Channels;
        frequency = audio.Frequency;
        setStaticFile();
        isInitialized = true;
    }

    public override ARResource clone()
    {
        var copy = (AudioResource)base.clone();
        copy.audio = audio;
        return copy;
    }

    public override Stream? getUploadStream()
    {
        if (audio == null)
        {
            Debug.LogError("audio record '" + identifier + "' has no clip to upload");
            return null;
        }
        return new MemoryStream(StoredBytes(audio), writable: false);
    }

    public override void setStaticFile()
    {
        if (audio == null) return;
        string path = MediaFilePaths.NewLocalCopyPath(LocalCopyPrefix);
        File.WriteAllBytes(path, StoredBytes(audio));
        localUrl = path;
    }

    public override void assignFile(byte[] buffer)
    {
        var clip = ClipFromStored(buffer);
        if (clip == null) return;
        audio = clip;
        isInitialized = true;
    }

    /// <summary>Rebuilds the clip from the local copy when it is a file of this device's data folder.</summary>
    public override void loadFromStaticFile()
    {
        if (!HasTrustedLocalFile()) return;
        var clip = ClipFromStored(File.ReadAllBytes(localUrl!));
        if (clip == null) return;
        audio = clip;
        Debug.Log("loaded from static!!!" + localUrl);
        Debug.Log("audio clip length is " + clip.Length);
    }

    /// <summary>
    /// A ready-made clip from the store's "PremiumUsers" area: written to the data folder, then loaded from there.
    /// The local name is a hash of the download path with the file name's ending, which must be a sound's.
    /// </summary>
    public void AssignFileFromPremiumUser(byte[] buffer, string? fileName)
    {
        isInitialized = false;
        string? path = MediaFilePaths.SafeExtension(fileName, MediaFilePaths.AudioExtensions) is null
            ? null
            : MediaFilePaths.DownloadedFilePath(string.IsNullOrEmpty(downloadUrl) ? fileName : downloadUrl, fileName, MediaFilePaths.AudioExtensions, null);
        if (path == null)
        {
            Debug.LogError("refusing ready-made audio file name '" + fileName + "'");
            return;
        }
        File.WriteAllBytes(path, buffer);
        localUrl = path;
        StaticRoutineHost.Fire(LoadReadyMadeClip(path));
    }

    private IEnumerator LoadReadyMadeClip(string path)
    {
        var loading = AudioClip.LoadFromFileAsync(path);
        while (!loading.IsCompleted) yield return null;
        var clip = loading.IsCompletedSuccessfully ? loading.Result : null;
        if (clip == null)
        {
            Debug.LogError("could not load the ready-made clip '" + path + "'");
            yield break;
        }
        audio = clip;
        audioChannels = clip.Channels;
        frequency = clip.Frequency;
        isInitialized = true;
    }

    private static byte[] StoredBytes(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return SampleBytes.ToBytes(samples, StoredScale);
    }

    private AudioClip? ClipFromStored(byte[] buffer)
    {
        if (audioChannels <= 0)
        {
            Debug.LogError("audio record '" + identifier + "' has no channel count; file not read");
            return null;
        }
        int samplesPerChannel = buffer.Length / (4 * audioChannels);
        if (samplesPerChannel == 0)
        {
            Debug.LogError("audio file of '" + identifier + "' holds no samples");
            return null;
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.Create("AudioClip", samplesPerChannel, audioChannels, frequency, false);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Debug.LogError("audio record '" + identifier + "' cannot make a clip: " + e.Message);
            return null;
        }
        var samples = SampleBytes.ToFloats(buffer.AsSpan(0, samplesPerChannel * audioChannels * 4), 1f / StoredScale);
        clip.SetData(samples, 0);
        return clip;
    }
}
