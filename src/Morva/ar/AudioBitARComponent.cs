using Morva.Ar.Records;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>A sound in the AR session, shown by its clip's panel.</summary>
public class AudioBitARComponent : ARComponent
{
    /// <summary>The clip's panel (a template setting); every record written is mounted in it.</summary>
    [Serialized] private AudioContentPlayerBehaviour? _player;

    public AudioContentPlayerBehaviour? Player
    {
        get => _player;
        set => _player = value;
    }

    /// <summary>The record when it is an audio record, else none. Writing one mounts it in the panel.</summary>
    public AudioResource? audioResource
    {
        get => resource as AudioResource;
        set
        {
            resource = value;
            if (value is not null && _player is not null) _player.MountAudio(value);
        }
    }

    protected override ARResource NewRecord() => new AudioResource();
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(AudioResource);
}
