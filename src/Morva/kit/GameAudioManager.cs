using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// A small pool of audio sources that plays named clips: a clip that already plays keeps its source (and is
/// not started twice unless <see cref="SpamSimilarAudio"/>), a new clip takes the first idle source, and when
/// every source is busy the clip is dropped.
/// </summary>
public class GameAudioManager : SceneComponent
{
    public const int MaxSources = 32;

    public int MaxSimultaneousSounds = 3;
    /// <summary>The last manager made.</summary>
    public static GameAudioManager? Instance;
    public AudioClip?[] AdditionalSounds = [];
    public float Volume = 0.7f;
    public Dictionary<string, AudioClip> AdditionalSoundsDictionary = new();
    public Dictionary<AudioClip, AudioSource> ActiveAudioSources = new();
    public AudioSource[] sources = [];
    public bool SpamSimilarAudio;

    protected override void Awake()
    {
        Instance = this;
        int count = MaxSimultaneousSounds;
        if (count < 1 || count > MaxSources)
        {
            count = Math.Clamp(count, 1, MaxSources);
            Debug.LogWarning("audio manager '" + Name + "': " + MaxSimultaneousSounds + " simultaneous sounds is out of range; using " + count);
            MaxSimultaneousSounds = count;
        }
        sources = new AudioSource[count];
        for (int i = 0; i < count; i++)
        {
            sources[i] = SceneObject.AddComponent<AudioSource>();
            sources[i].Volume = Volume;
        }
        foreach (var clip in AdditionalSounds)
        {
            if (clip is null) continue;
            if (!AdditionalSoundsDictionary.TryAdd(clip.Name, clip))
                Debug.LogError("There is already a clip with this name, pick another");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays the manager's clip of that name, if there is one.</summary>
    public static void AdditionalSound(string name)
    {
        var manager = Instance;
        if (!manager.IsAlive())
        {
            Debug.LogWarning("no audio manager to play '" + name + "'");
            return;
        }
        if (manager!.AdditionalSoundsDictionary.TryGetValue(name, out var clip)) manager.PlayClip(clip);
    }

    public void PlayClip(AudioClip clip)
    {
        if (ActiveAudioSources.TryGetValue(clip, out var active) && active.IsAlive())
        {
            if (!SpamSimilarAudio && active.IsPlaying) return;
            if (ReferenceEquals(active.Clip, clip))
            {
                active.Stop();
                active.Play();
                return;
            }
        }
        foreach (var source in sources)
        {
            if (!source.IsAlive() || source.IsPlaying) continue;
            if (source.Clip is { } previous && ActiveAudioSources.TryGetValue(previous, out var held) && ReferenceEquals(held, source))
                ActiveAudioSources.Remove(previous);
            source.Clip = clip;
            ActiveAudioSources[clip] = source;
            source.Play();
            return;
        }
    }
}
