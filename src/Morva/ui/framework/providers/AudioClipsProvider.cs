/*
 * Holds references to interface sounds as public fields, with no playback logic of its own. A
 * single clip stays null until assigned, so players must allow for that.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Providers;

/// <summary>The interface sounds screens play, set up with the scene.</summary>
public class AudioClipsProvider : SceneComponent
{
    /// <summary>
    /// Starts as an empty list, so it can be enumerated before any clip is added.
    /// </summary>
    public List<AudioClip> PopSounds = new();
    public AudioClip? Delete;
    public AudioClip? LibraryLoaded;
    public AudioClip? MenuOpened;
    public AudioClip? MenuClosed;
    public AudioClip? MenuSwitch;
    public AudioClip? ObjectCreated;
    public AudioClip? PhotoCaptured;
    public AudioClip? SettingChanged;
    public AudioClip? Success;
    public AudioClip? Undo;
    public AudioClip? MenuLoadStarted;
    public AudioClip? ConnectPins;
    public AudioClip? DisconnectPins;
}
