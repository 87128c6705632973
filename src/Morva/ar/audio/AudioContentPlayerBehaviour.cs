/*
 * Shows one audio record and drives its AudioSource through three states. MountAudio puts in a
 * record and always leaves the panel paused; a click on the button then picks Play, Pause or
 * Replay by the current state. While the state is Playing, Update reads the source each frame,
 * writes the times and the bar, and moves to Finished at the end. State changes go through
 * SetState, which keeps the button's sprite in step with the state. Awake must have found the
 * child parts before a mount can show anything in them.
 */
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ar;

/// <summary>
/// The world-space panel of an audio object: one button that plays, pauses and replays, the clip's title,
/// elapsed and remaining time and a progress bar. Progress is the source's playback time, so it follows what
/// is heard, not the frame clock.
/// </summary>
public class AudioContentPlayerBehaviour : SceneComponent
{
    public enum State
    {
        Playing = 0,
        Paused = 1,
        Finished = 2,
    }

    public const string ContentPath = "canvas/content/";

    [Serialized] private AudioSource? _audioSource;
    [Serialized] private Button? _actionButton;
    [Serialized] private Text? _titleText;
    [Serialized] private Text? _timeFromStartText;
    [Serialized] private Text? _timeFromEndText;
    [Serialized] private Image? _progressImage;
    [Serialized] private Sprite? _playSprite;
    [Serialized] private Sprite? _pauseSprite;
    [Serialized] private Sprite? _replaySprite;

    private AudioResource? _subject;
    private State _currentState = State.Paused;
    private float _trackProgress;
    /// <summary>
    /// The whole seconds last written to the two time texts, so Update rewrites a text only when
    /// its second changes. -1 matches no real second and forces the next write.
    /// </summary>
    private int _shownStart = -1, _shownEnd = -1;
    /// <summary>
    /// Keeps the click listener from being added twice; with two listeners one click would play and
    /// at once pause again.
    /// </summary>
    private bool _wired;

    // "mm:ss" for every whole second up to 99:59, made once, so that a playing panel allocates nothing
    private static readonly string?[] SecondsTexts = new string?[100 * 60];

    public State CurrentState => _currentState;
    public AudioResource? Subject => _subject;

    /// <summary>Seconds played.</summary>
    public float TrackProgress => _trackProgress;

    public AudioSource? Source => _audioSource;
    public Button? ActionButton => _actionButton;
    public string TitleText => _titleText?.Content ?? "";
    public string TimeFromStartText => _timeFromStartText?.Content ?? "";
    public string TimeFromEndText => _timeFromEndText?.Content ?? "";
    public float Progress => _progressImage?.FillAmount ?? 0f;

    /// <summary>The sprite the button shows: the action it offers.</summary>
    public Sprite? ButtonSprite => _actionButton?.GetComponent<Image>()?.Sprite;

    public Sprite? PlaySprite { get => _playSprite; set => _playSprite = value; }
    public Sprite? PauseSprite { get => _pauseSprite; set => _pauseSprite = value; }
    public Sprite? ReplaySprite { get => _replaySprite; set => _replaySprite = value; }

    protected override void Awake()
    {
        // Only empty references are looked up here and below, so parts already assigned to the
        // panel are kept.
        _audioSource ??= SceneObject.GetComponentInChildren<AudioSource>(true);
        _actionButton ??= Child<Button>("action_button");
        _titleText ??= Child<Text>("title_text");
        _timeFromStartText ??= Child<Text>("time_from_start_text");
        _timeFromEndText ??= Child<Text>("time_from_end_text");
        _progressImage ??= Child<Image>("progress_image");
        if (!_wired && _actionButton is not null)
        {
            _actionButton.OnClick.AddListener(OnActionButtonClicked);
            _wired = true;
        }
        ShowButton();
    }

    /// <summary>
    /// Gives null when the child or its component is missing; the callers then go without that
    /// part.
    /// </summary>
    private T? Child<T>(string name) where T : class => Transform.Find(ContentPath + name)?.SceneObject.GetComponent<T>();

    /// <summary>Shows a record: its clip in the source, its title, no times, no progress, paused.</summary>
    public void MountAudio(AudioResource? audioResource)
    {
        _subject = audioResource;
        if (_audioSource is not null)
        {
            // The old clip is stopped before it is swapped out, so the new record starts from a
            // silent source. A null record empties the source and the title.
            if (_audioSource.Clip is not null) _audioSource.Stop();
            _audioSource.Clip = audioResource?.audio;
        }
        if (_titleText is not null) _titleText.Content = audioResource?.audio_clip_title ?? "";
        if (_timeFromStartText is not null) _timeFromStartText.Content = "";
        if (_timeFromEndText is not null) _timeFromEndText.Content = "";
        // The texts were just blanked, so the remembered seconds are forgotten too; otherwise a
        // new clip at the same second would leave them blank.
        _shownStart = _shownEnd = -1;
        _trackProgress = 0;
        if (_progressImage is not null) _progressImage.FillAmount = 0;
        SetState(State.Paused);
    }

    public void OnActionButtonClicked()
    {
        switch (_currentState)
        {
            case State.Playing: Pause(); break;
            case State.Paused: Play(); break;
            case State.Finished: Replay(); break;
        }
    }

    public void Play()
    {
        // The state becomes Playing even without a source; the next Update with a record then
        // counts that as ended and moves to Finished.
        if (_audioSource is not null && !_audioSource.IsPlaying) _audioSource.Play();
        SetState(State.Playing);
    }

    public void Pause()
    {
        if (_audioSource is not null && _audioSource.IsPlaying) _audioSource.Pause();
        SetState(State.Paused);
    }

    public void Replay()
    {
        if (_audioSource is not null)
        {
            // Stopping first makes IsPlaying false, so Play below really starts the source again,
            // from 0.
            _audioSource.Stop();
            _audioSource.Time = 0;
        }
        _trackProgress = 0;
        Play();
    }

    protected override void Update()
    {
        // A source silenced by Pause is not taken for one that has ended, because the state is
        // then no longer Playing.
        if (_currentState != State.Playing || _subject is null) return;
        float length = _audioSource?.Clip?.Length ?? 0f;
        // a source that stopped by itself has played to the end (its time is then back at 0)
        bool ended = _audioSource is null || !_audioSource.IsPlaying;
        _trackProgress = ended ? length : MathF.Min(_audioSource!.Time, length);
        int start = (int)MathF.Floor(_trackProgress);
        // Subtracts whole seconds, so both texts change together and add up to the clip's whole
        // length. With a length of 65.7 and progress of 12.3, start is 12 and end is 53, shown as
        // "00:12" and "00:53".
        int end = (int)MathF.Floor(length) - start;
        if (start != _shownStart && _timeFromStartText is not null) _timeFromStartText.Content = SecondsText(start);
        if (end != _shownEnd && _timeFromEndText is not null) _timeFromEndText.Content = SecondsText(end);
        _shownStart = start;
        _shownEnd = end;
        // A missing or empty clip has length 0 and counts as fully played, which avoids dividing
        // by zero and finishes at once.
        float fraction = length > 0f ? _trackProgress / length : 1f;
        if (_progressImage is not null) _progressImage.FillAmount = MathF.Min(1f, fraction);
        if (ended || fraction >= 1f) SetState(State.Finished);
    }

    private void SetState(State state)
    {
        _currentState = state;
        ShowButton();
    }

    private void ShowButton()
    {
        if (_actionButton?.GetComponent<Image>() is not { } image) return;
        var sprite = _currentState switch
        {
            State.Playing => _pauseSprite,
            State.Finished => _replaySprite,
            _ => _playSprite,
        };
        // A sprite that was not assigned leaves the button's picture as it is.
        if (sprite is not null && image.Sprite != sprite) image.Sprite = sprite;
    }

    /// <summary>Whole seconds as "mm:ss".</summary>
    public static string SecondsText(int seconds)
    {
        if (seconds < 0) seconds = 0;
        // Times from 6000 seconds on lie outside the table and are formatted on each call; 6000
        // gives "100:00".
        if (seconds >= SecondsTexts.Length) return (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        // Formats a second on first use and keeps the string for all panels; 75 gives "01:15".
        return SecondsTexts[seconds] ??= (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
