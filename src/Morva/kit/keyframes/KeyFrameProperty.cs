using System.Collections;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// One animated value of an object (position, rotation or scale): keys stored on the frames of the object's
/// timeline, linked in frame order, and played back by blending between the keys around a frame.
/// </summary>
[RequireComponent(typeof(AnimationObject))]
public abstract class KeyFrameProperty : SceneComponent
{
    /// <summary>One key: its frame, the frames of its neighbours (-1 when none) and the stored value.</summary>
    public struct FrameData<T>
    {
        public int frame;
        public int nextFrame;
        public int previousFrame;
        public T data;
    }

    public AnimationObject? ConnectedAnimObj;
    public bool RecordStartState;
    public int CurrentFrame;
    public bool Animated = true;
    public bool AutoKeyAdvanceFrame;
    public int MinKey = -1;
    public int MaxKey = -1;
    public int LastPrevKey = -1;
    public int LastNextKey = -1;
    public int LastKey = -1;

    // The smoothing towards the latest key value. One persistent end-of-frame routine steps it, so that
    // playback (a new target every frame at high detail) starts no routine and allocates nothing.
    private bool _smoothing;
    private float _smoothElapsed, _smoothTime;
    private Routine? _stepper;

    // a disabled object's smoothing ends where it is, as a routine of it would
    protected override void OnDisable() => _smoothing = false;

    public virtual void ConnectToAnimationObject(AnimationObject AO)
    {
        ConnectedAnimObj = AO;
        if (RecordStartState) Record();
    }

    public virtual bool Record() => false;

    public virtual void AdvanceFrame(int frame) { }

    /// <summary>Shows the value at a frame: the key there, or the blend of the keys around it.</summary>
    public virtual void CalculateFrame<D>(int frame, SortedList<int, FrameData<D>> store)
    {
        if (frame == LastKey) return;
        if (IsFrameValid(frame))
        {
            if (store.ContainsKey(frame))
            {
                Animate(frame, frame, 0f);
            }
            else
            {
                int below = IndexBelow(store, frame);
                if (below >= 0)
                {
                    var key = store.GetValueAtIndex(below);
                    if (key.nextFrame != -1 && frame < key.nextFrame)
                    {
                        int start = key.frame, end = key.nextFrame;
                        LastPrevKey = start;
                        LastNextKey = end;
                        Animate(start, end, (float)(frame - start) / (end - start));
                    }
                }
            }
        }
        LastKey = frame;
    }

    public abstract void SetFrame(int frame);

    public virtual void Pause() { }

    public virtual void Stop() => CurrentFrame = 0;

    public virtual bool IsFrameValid(int frame)
    {
        if (MinKey == -1 && MaxKey == -1) return false;
        return frame >= MinKey && frame <= MaxKey;
    }

    public virtual void Animate(int startFrame, int endFrame, float percent) { }

    public virtual void RemoveKeysFromTimeLine() { }

    public virtual void ClearFrames()
    {
        MinKey = MaxKey = LastPrevKey = LastNextKey = LastKey = -1;
    }

    /// <summary>Stores a value at a frame: replaces the value of a key already there, else links a new key in.</summary>
    public virtual void StoreFrameData<D>(D data, int keyframe, SortedList<int, FrameData<D>> store)
    {
        int at = store.IndexOfKey(keyframe);
        if (at >= 0)
        {
            var existing = store.GetValueAtIndex(at);
            existing.data = data;
            store.SetValueAtIndex(at, existing);
            return;
        }
        // the keys form a chain in frame order, so the neighbours are the nearest keys below and above
        int below = IndexBelow(store, keyframe);
        int previous = below >= 0 ? store.GetKeyAtIndex(below) : -1;
        int next = below + 1 < store.Count ? store.GetKeyAtIndex(below + 1) : -1;
        if (previous != -1)
        {
            var p = store.GetValueAtIndex(below);
            p.nextFrame = keyframe;
            store.SetValueAtIndex(below, p);
        }
        if (next != -1)
        {
            var n = store.GetValueAtIndex(below + 1);
            n.previousFrame = keyframe;
            store.SetValueAtIndex(below + 1, n);
        }
        store.Add(keyframe, new FrameData<D> { frame = keyframe, nextFrame = next, previousFrame = previous, data = data });
        if (MinKey == -1 || MinKey > keyframe) MinKey = keyframe;
        if (MaxKey == -1 || MaxKey < keyframe) MaxKey = keyframe;
    }

    /// <summary>The index of the greatest key below a frame, -1 when none lies below.</summary>
    private static int IndexBelow<D>(SortedList<int, FrameData<D>> store, int frame)
    {
        var keys = store.Keys;
        int lo = 0, hi = keys.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < frame) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Takes this property off every frame of the timeline at which it holds a key; the keys stay.</summary>
    protected void RemoveKeysFromTimeLine<D>(SortedList<int, FrameData<D>> store)
    {
        var timeLine = ConnectedTimeLine;
        if (timeLine is null) return;
        var keys = store.Keys;
        for (int i = 0; i < keys.Count; i++) timeLine.RemoveKeyAt(this, keys[i]);
    }

    /// <summary>The timeline of the connected animation object, when it has a live one.</summary>
    protected TimeLine? ConnectedTimeLine => ConnectedAnimObj.IsAlive() && ConnectedAnimObj.timeLine.IsAlive() ? ConnectedAnimObj.timeLine : null;

    /// <summary>Keys the value at the frame the timeline records at; false when there is no timeline or it has no frame for it.</summary>
    protected bool RecordKey<D>(D value, SortedList<int, FrameData<D>> store)
    {
        var timeLine = ConnectedTimeLine;
        if (timeLine is null) return false;
        int frame = timeLine.RecordKey(this);
        if (frame == -1) return false;
        StoreFrameData(value, frame, store);
        return true;
    }

    /// <summary>The wait per frame of the connected timeline: the time a smoothing takes.</summary>
    protected float FrameChunk() => ConnectedTimeLine?.FrameChunk() ?? 0f;

    // ---- smoothing ----

    /// <summary>Stops a running smoothing (its value stays where it is).</summary>
    protected void StopSmoothing() => _smoothing = false;

    protected bool IsSmoothing => _smoothing;

    /// <summary>
    /// Replaces the running smoothing with one from the current value to the target over <paramref name="time"/>:
    /// its first step runs now, then one step at the end of every frame, the last setting the target exactly.
    /// </summary>
    protected void StartSmoothing(float time)
    {
        _smoothing = true;
        _smoothElapsed = 0f;
        _smoothTime = time;
        CaptureSmoothingStart();
        StepSmoothing();
        if (_smoothing && (_stepper is null || _stepper.IsDone) && SceneObject.ActiveInHierarchy && SceneObject.Scene is not null)
            _stepper = StartRoutine(Stepper());
    }

    private IEnumerator Stepper()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (_smoothing) StepSmoothing();
        }
    }

    private void StepSmoothing()
    {
        if (_smoothElapsed < _smoothTime)
        {
            _smoothElapsed += Time.DeltaTime;
            ApplySmoothing(Math.Clamp(_smoothElapsed / _smoothTime, 0f, 1f));
        }
        else
        {
            _smoothing = false;
            FinishSmoothing();
        }
    }

    /// <summary>Remembers the current value as the start of a new smoothing.</summary>
    protected virtual void CaptureSmoothingStart() { }

    /// <summary>Sets the value blended from the start to the target.</summary>
    protected virtual void ApplySmoothing(float fraction) { }

    /// <summary>Sets the target exactly.</summary>
    protected virtual void FinishSmoothing() { }
}
