using System.Collections;
using Morva.Engine;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// A table of frames that animation objects join by the timeline's name: records keys at its cursor (on
/// request or every frame with auto-key) and plays them back frame by frame, optionally looping; an optional
/// slider, text label and point container show the cursor, and the slider also sets it.
/// </summary>
public class TimeLine : SceneComponent
{
    /// <summary>More frames than this are not kept (a template could ask for a table of any size).</summary>
    public const int MaxFrames = 10000;

    public static readonly Dictionary<string, TimeLine> GlobalTimelines = new(StringComparer.Ordinal);

    public string TimeLineName = "Default";
    public float AnimationLength = 10f;
    public int DetailPerSecond = 1;
    public float AnimationSpeed = 1f;
    public bool Animating;
    public List<AnimationObject> ConnectedAnimations = new();
    public int Cursor;
    public Slider? TimelineSlider;
    public Text? CurrentKeyText;
    public bool Loop;
    public bool LoopCircularAnimate;
    public bool PingPong;
    public bool AutoKey;
    public UiEvent KeyRecordedEvent = new();
    public PointContainer? KeyframeRecordedContainer;
    public bool AnimateCursor = true;
    public bool SliderClicked;
    [Serialized] protected bool SliderHasBeenClicked;

    /// <summary>The frame table: per frame, the key properties holding a key there (built when first needed).</summary>
    [NonSerialized] public List<KeyFrameProperty>[]? Keys;

    public List<AnimationObject> RecordableObjects = new();

    private Routine? AnimationRoutine;
    protected bool NewFrame = true;

    private string? _registeredName;
    private Slider? _hookedSlider;
    private Action<float>? _onSlider;
    private static string[] s_numbers = [];

    /// <summary>The live timeline registered under a name, or null.</summary>
    public static TimeLine? Find(string? name) =>
        GlobalTimelines.TryGetValue(name ?? "", out var t) && t.IsAlive() ? t : null;

    /// <summary>Frames per second of animation; below 1 reads as 1.</summary>
    private int Detail => DetailPerSecond < 1 ? 1 : DetailPerSecond;

    /// <summary>The number of frames: the table's once it is built, else what the settings ask for.</summary>
    public int FrameCount => Keys?.Length ?? RequestedFrames(false);

    private int RequestedFrames(bool log)
    {
        double frames = Math.Truncate((double)Detail * AnimationLength);
        if (double.IsNaN(frames) || frames <= 0) return 0;
        if (frames > MaxFrames)
        {
            if (log) Debug.LogWarning("timeline '" + TimeLineName + "' asks for " + frames + " frames; it keeps " + MaxFrames);
            return MaxFrames;
        }
        return (int)frames;
    }

    private List<KeyFrameProperty>[] EnsureKeys()
    {
        if (Keys is not null) return Keys;
        var keys = new List<KeyFrameProperty>[RequestedFrames(true)];
        for (int i = 0; i < keys.Length; i++) keys[i] = new List<KeyFrameProperty>();
        // the label shows every frame during playback: its texts are made up front, not while playing
        if (CurrentKeyText.IsAlive())
            for (int i = 0; i <= keys.Length; i++) Number(i);
        return Keys = keys;
    }

    protected override void Awake()
    {
        string name = TimeLineName ?? "";
        if (Find(name) is { } existing && existing != this)
        {
            Debug.LogWarning("Timeline with this name already exists.  Maybe theres a duplicate? (" + Name + ": '" + name + "')");
            return;
        }
        GlobalTimelines[name] = this;
        _registeredName = name;
        if (TimelineSlider.IsAlive())
        {
            _onSlider ??= SetCursor;
            _hookedSlider = TimelineSlider;
            TimelineSlider.OnValueChanged.AddListener(_onSlider);
        }
    }

    protected override void OnDestroy()
    {
        // the name is free again: content loaded later must not join a removed timeline
        if (_registeredName is { } name && GlobalTimelines.TryGetValue(name, out var t) && t == this) GlobalTimelines.Remove(name);
        _registeredName = null;
        if (_hookedSlider is not null && _onSlider is not null) _hookedSlider.OnValueChanged.RemoveListener(_onSlider);
        _hookedSlider = null;
    }

    protected override void Start()
    {
        int count = EnsureKeys().Length;
        SetCursor(0, false, true, false);
        if (KeyframeRecordedContainer.IsAlive())
        {
            KeyframeRecordedContainer.SetPoints(count);
            KeyframeRecordedContainer.Empty();
        }
    }

    protected override void Update()
    {
        NewFrame = true;
        if (AutoKey) Record(true);
    }

    // ---- recording ----

    public virtual void Record(bool advanceCursor)
    {
        bool recorded = false;
        var objects = RecordableObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive() && o.Record()) recorded = true;
        }
        if (advanceCursor && recorded && NewFrame)
        {
            KeyRecordedEvent.Invoke();
            AdvanceCursor();
            NewFrame = false;
        }
    }

    public virtual void GenerateKeyMarker() { }

    public void SetAutoKeyRecording(bool state)
    {
        if (!state)
        {
            AutoKey = false;
            SetCursor(0f);
            PlayAnimation();
            return;
        }
        if (Animating) StopRoutine(AnimationRoutine);
        ToggleAllKeyAnimated(false);
        int key = 0;
        if (SliderHasBeenClicked)
        {
            key = Cursor;
            SliderHasBeenClicked = false;
        }
        SetAllKeys(key);
        ToggleAllKeyAnimated(true);
        AutoKey = true;
    }

    public void ToggleLoop(bool state) => Loop = state;

    public void ToggleAutoKey(bool state) => AutoKey = state;

    // ---- the cursor ----

    public virtual void SliderChangedValue()
    {
        if (TimelineSlider.IsAlive()) SetCursor(TimelineSlider.Value);
    }

    /// <summary>Moves the cursor to a fraction of the frames (the slider's value).</summary>
    public virtual void SetCursor(float percent)
    {
        int key = (int)Math.Round(FrameCount * (double)percent, MidpointRounding.ToEven);
        SetCursor(key, false, SliderClicked, false);
    }

    public virtual void SetCursor(int Key, bool UpdateFrameContainer, bool SetKeys, bool SetNotRecordingKeys)
    {
        Cursor = Key;
        if (SetKeys) SetAllKeys(Key);
        if (SetNotRecordingKeys) SetNonRecordingKeys(Key);
        if (UpdateFrameContainer && KeyframeRecordedContainer.IsAlive())
            KeyframeRecordedContainer.AddPoints(Key - KeyframeRecordedContainer.Points, false);
        if (CurrentKeyText.IsAlive()) CurrentKeyText.Content = Number(Cursor);
        if (TimelineSlider.IsAlive() && Keys is not null)
        {
            int count = Keys.Length;
            // no frames: the slider stays at the start
            TimelineSlider.Value = count == 0 ? 0f : (float)Cursor / count;
            if (SliderClicked) PauseAnimation();
        }
    }

    public virtual void ClearCurrentAnimation()
    {
        foreach (var o in RecordableObjects)
            if (o.IsAlive()) o.ClearAnimation();
    }

    public virtual void AdvanceCursor()
    {
        int next = Math.Min(Cursor + 1, FrameCount);
        if (AutoKey) SetCursor(next, true, false, true);
        else SetCursor(next, true, true, false);
    }

    public virtual void ResetCursor() => SetCursor(0, false, true, false);

    public void SliderClickedEvent()
    {
        SliderClicked = true;
        SliderHasBeenClicked = true;
    }

    public void SliderReleasedEvent() => SliderClicked = false;

    // ---- playback ----

    public virtual void PlayAnimation()
    {
        StopRoutine(AnimationRoutine);
        AnimationRoutine = null;
        if (!SceneObject.ActiveInHierarchy || SceneObject.Scene is null)
        {
            KitWarnings.Once(this, nameof(PlayAnimation), "cannot play while its object is inactive");
            Animating = false;
            return;
        }
        // set first: playback with no frames ends at once and clears it
        Animating = true;
        AnimationRoutine = StartRoutine(AnimateKeys());
    }

    public virtual void StopAnimation()
    {
        PauseAnimation();
        SetCursor(0, false, true, false);
        Animating = false;
    }

    public virtual void PauseAnimation()
    {
        StopRoutine(AnimationRoutine);
        AnimationRoutine = null;
        Animating = false;
    }

    public virtual IEnumerator AnimateKeys()
    {
        var wait = new WaitForSeconds(FrameChunk());
        foreach (var o in ConnectedAnimations)
            if (o.IsAlive()) o.Stop();
        int start = Cursor, i = start;
        while (true)
        {
            int count = FrameCount;
            if (i >= count)
            {
                Animating = false;
                yield break;
            }
            SetAllKeys(i);
            if (Loop && i + 1 == count)
            {
                i = start;
                if (!LoopCircularAnimate)
                {
                    ToggleAllKeyAnimated(false);
                    SetAllKeys(start);
                    ToggleAllKeyAnimated(true);
                }
            }
            if (AnimateCursor && TimelineSlider.IsAlive()) TimelineSlider.Value = (float)i / count;
            yield return wait;
            i++;
        }
    }

    public void ToggleAllKeyAnimated(bool state)
    {
        var objects = ConnectedAnimations;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive()) continue;
            var properties = o.ConnectedKeyProperties;
            for (int k = 0; k < properties.Length; k++)
                if (properties[k].IsAlive()) properties[k].Animated = state;
        }
    }

    public void SetAllKeys(int key)
    {
        var objects = ConnectedAnimations;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive()) objects[i].SetFrame(key);
    }

    public void SetNonRecordingKeys(int key)
    {
        var objects = ConnectedAnimations;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive() && !IsRecordable(o)) o.SetFrame(key);
        }
    }

    private bool IsRecordable(AnimationObject o)
    {
        var recordable = RecordableObjects;
        for (int i = 0; i < recordable.Count; i++)
            if (ReferenceEquals(recordable[i], o)) return true;
        return false;
    }

    /// <summary>The wait per frame in seconds: <see cref="AnimationSpeed"/> / <see cref="DetailPerSecond"/>.</summary>
    public float FrameChunk()
    {
        // written without the length, which a length of 0 would divide by
        float chunk = AnimationSpeed / Detail;
        return chunk > 0f ? chunk : 0f;
    }

    // ---- the frame table ----

    /// <summary>Puts the property on the cursor's frame; the cursor, or -1 when nothing can be recorded there.</summary>
    public int RecordKey(KeyFrameProperty key)
    {
        if (!CanRecordKey(Cursor)) return -1;
        var list = Keys![Cursor];
        if (!list.Contains(key)) list.Add(key);
        return Cursor;
    }

    public void InsertKeyAt(KeyFrameProperty key, int frame)
    {
        if (!CanRecordKey(frame)) return;
        var list = Keys![frame];
        if (!list.Contains(key)) list.Add(key);
    }

    public bool CanRecordKey(int Position) => Position >= 0 && Position < EnsureKeys().Length;

    internal void RemoveKeyAt(KeyFrameProperty key, int frame)
    {
        if (Keys is not null && frame >= 0 && frame < Keys.Length) Keys[frame].Remove(key);
    }

    private static string Number(int n)
    {
        if (n < 0 || n > MaxFrames) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s_numbers.Length == 0) s_numbers = new string[MaxFrames + 1];
        return s_numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
