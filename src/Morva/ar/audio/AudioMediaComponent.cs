/*
 * Plays one audio record through child objects found by name, moving the audio source and the
 * timer slider together. loadAudioInformation looks up the children, resets the buttons and hands
 * the clip to the source and its length to the slider. The end of the clip is told by the slider's
 * TimerCompleted, not by the source, and ClipFinished then leaves only "Repeat" showing. isPaused,
 * clipStarted and pauseTime carry the playback state between calls and across disabling and
 * enabling the object.
 */
using System.Globalization;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ar;

/// <summary>
/// The older in-scene audio panel: "Play", "Pause" and "Repeat" buttons, a title, a timer slider and a
/// conversion percentage. A template may carry it with its operations bound to its buttons.
/// </summary>
public class AudioMediaComponent : SceneComponent
{
    public string? audioClipName;
    public AudioResource? audioResource;
    public SceneObject? audioSourceObject;
    public SceneObject? loadingMenu;
    [Serialized] public Text? loadingPercent;
    public AudioSource? audioSource;
    public TimerSlider? audioTimerSlider;
    /// <summary>
    /// Set by the first playClip and cleared when a record is loaded over an existing clip; it
    /// keeps playClip from starting a clip from 0 twice.
    /// </summary>
    public bool clipStarted;
    public bool isPaused;
    public float pauseTime;

    private bool _finishedAdded;

    public void loadAudioInformation(AudioResource audioResource)
    {
        ArgumentNullException.ThrowIfNull(audioResource);
        this.audioResource = audioResource;
        // Cuts the name at its first comma before adding the current time, so the times of
        // repeated loads do not pile up.
        string name = SceneObject.Name;
        int comma = name.IndexOf(',');
        if (comma >= 0) name = name[..comma];
        SceneObject.Name = name + " , " + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture);
        // Works on the source and slider of the previous load, so it must run before both fields
        // are looked up again below.
        if (audioSource is { Clip: not null })
        {
            audioSource.Stop();
            audioTimerSlider?.resetTimer();
            isPaused = false;
            clipStarted = false;
        }
        if (Child("Title")?.GetComponent<Text>() is { } title) title.Content = audioResource.audio_clip_title ?? "";
        audioTimerSlider = Child("Timer Slider")?.GetComponent<TimerSlider>();
        audioSourceObject = Child("Audio Source");
        audioSource = audioSourceObject?.GetComponent<AudioSource>();
        Show("Play", true);
        Show("Pause", false);
        Show("Repeat", false);
        pauseTime = 0;
        if (audioSource is null) return;
        audioSource.Time = 0;
        audioSource.Clip = audioResource.audio;
        if (audioResource.audio is { } clip) audioTimerSlider?.setMaxTime(clip.Length);
        AddClipFinished();
    }

    /// <summary>
    /// A paused clip resumes and its slider goes on from where it stood; a clip not yet started
    /// begins with the slider at 0. A clip already started and not paused is left alone, so
    /// replaying a finished one is the work of restartClip.
    /// </summary>
    public void playClip()
    {
        if (audioSource?.Clip is null) return;
        if (!audioSource.IsPlaying && isPaused)
        {
            audioSource.Play();
            isPaused = false;
            audioTimerSlider?.startTimer();
        }
        else if (!clipStarted)
        {
            audioSource.Play();
            audioTimerSlider?.restartTimer();
            clipStarted = true;
        }
    }

    public void pauseClip()
    {
        // Does nothing unless the source is playing, so a second call cannot overwrite the kept
        // pauseTime.
        if (audioSource is not { Clip: not null, IsPlaying: true }) return;
        pauseTime = audioSource.Time;
        isPaused = true;
        audioSource.Pause();
        audioTimerSlider?.pauseTimer();
    }

    public void restartClip()
    {
        if (audioSource?.Clip is null) return;
        audioSource.Time = 0;
        isPaused = false;
        audioSource.Stop();
        audioSource.Play();
        audioTimerSlider?.restartTimer();
    }

    /// <summary>
    /// Starts an idle clip with the slider from 0, without reading or changing isPaused and
    /// clipStarted.
    /// </summary>
    public void playAudioClip()
    {
        bool hasClip = audioSource?.Clip is not null;
        bool notPlaying = audioSource is null || !audioSource.IsPlaying;
        Debug.Log("HOW IS THE AUDIO DOING? " + (hasClip ? "True" : "False") + " , " + (notPlaying ? "True" : "False"));
        if (hasClip && notPlaying)
        {
            audioSource!.Play();
            audioTimerSlider?.restartTimer();
        }
    }

    /// <summary>
    /// Gives the current record's clip to the source again without resetting the buttons, the name
    /// or the position.
    /// </summary>
    public void tryToAssignClip()
    {
        try
        {
            if (audioSource is null || audioResource is null) return;
            audioSource.Clip = audioResource.audio;
            if (audioResource.audio is { } clip) audioTimerSlider?.setMaxTime(clip.Length);
            // the slider must tell this panel of its end once, however often the clip is assigned
            AddClipFinished();
            if (Child("Play")?.GetComponent<Button>() is { } play) play.Interactable = true;
        }
        catch (Exception)
        {
            // a half-built panel keeps what it has
        }
    }

    /// <summary>
    /// A visible "Repeat" is also the mark of a finished clip that OnDisable and OnEnable check.
    /// </summary>
    public void ClipFinished()
    {
        Show("Repeat", true);
        Show("Play", false);
        Show("Pause", false);
    }

    /// <summary>Shows the conversion progress, a fraction in text, as a whole percentage (halves to even).</summary>
    public void updateTranscodingCompletion(string transcodePercent)
    {
        if (!float.TryParse(transcodePercent, NumberStyles.Float, CultureInfo.InvariantCulture, out float p))
        {
            Debug.LogWarning("conversion progress '" + transcodePercent + "' is no number");
            return;
        }
        // "0.125" becomes 12.5 and shows "12%", while "0.375" becomes 37.5 and shows "38%".
        if (loadingPercent is not null) loadingPercent.Content = Math.Round((double)p * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnDisable()
    {
        // A paused clip already has its pauseTime, and a finished one has no position to keep.
        if (audioSource is null || isPaused || IsShown("Repeat")) return;
        pauseTime = audioTimerSlider?.getTime() ?? 0;
        // Marks the clip as paused so that the next playClip resumes it instead of ignoring it as
        // already started.
        isPaused = true;
        audioTimerSlider?.pauseTimer();
        Show("Play", true);
        Show("Pause", false);
    }

    protected override void OnEnable()
    {
        if (audioSource is not null && !IsShown("Repeat"))
        {
            // Playing and pausing at once leaves the source held at the kept position, from which
            // playClip can go on.
            audioSource.Time = pauseTime;
            audioSource.Play();
            audioSource.Pause();
        }
        if (Transform.Parent?.SceneObject.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
    }

    private void AddClipFinished()
    {
        if (_finishedAdded || audioTimerSlider is null) return;
        audioTimerSlider.TimerCompleted.Subscribe(ClipFinished);
        _finishedAdded = true;
    }

    private SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;

    private void Show(string name, bool shown) => Child(name)?.SetActive(shown);

    /// <summary>
    /// Reads the child's own active flag, which still tells its state while the whole panel is
    /// disabled. A missing child counts as not shown.
    /// </summary>
    private bool IsShown(string name) => Child(name) is { ActiveSelf: true };
}
