/*
 * Starts and stops an audio source as colliders tagged with PlayerTag enter and leave the trigger.
 * Both handlers get the source through Source(), which looks it up again when the cached one is no
 * longer alive.
 */
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A sound zone: its object's audio source plays while the viewer (tagged "Player") is inside its trigger.</summary>
public class PlaySound : SceneComponent
{
    public const string PlayerTag = "Player";

    private AudioSource? _source;
    private bool _warned;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || Source() is not { } s) return;
        s.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || Source() is not { } s) return;
        s.Stop();
    }

    private AudioSource? Source()
    {
        if (!_source.IsAlive()) _source = GetComponent<AudioSource>();
        // The flag limits the warning to one per component, however often the player crosses the
        // zone.
        if (_source is null && !_warned)
        {
            _warned = true;
            Debug.LogWarning("sound zone '" + Name + "' has no audio source; it stays silent");
        }
        return _source;
    }
}
