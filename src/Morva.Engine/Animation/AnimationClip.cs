using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Animation;

/// <summary>
/// Keyframed transform values over time for an object and its descendants (by path, "" for the object itself),
/// with events at set times.
/// </summary>
public sealed class AnimationClip
{
    private sealed record Curve(string Path, TransformProperty Property, AnimationCurve X, AnimationCurve Y, AnimationCurve Z);

    private readonly List<Curve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key of any curve or event unless set.</summary>
    public float Length
    {
        get => _length ?? LastKeyTime();
        set => _length = MathF.Max(0f, value);
    }

    // read every frame by the players: plain loops, no enumerator boxing
    private float LastKeyTime()
    {
        float curves = float.NegativeInfinity, events = float.NegativeInfinity;
        for (int i = 0; i < _curves.Count; i++)
        {
            var c = _curves[i];
            curves = MathF.Max(curves, MathF.Max(Last(c.X), MathF.Max(Last(c.Y), Last(c.Z))));
        }
        for (int i = 0; i < _events.Count; i++) events = MathF.Max(events, _events[i].Time);
        return MathF.Max(_curves.Count == 0 ? 0f : curves, _events.Count == 0 ? 0f : events);
    }

    private static float Last(AnimationCurve c) => c.Length == 0 ? 0f : c[c.Length - 1].Time;

    public IReadOnlyList<AnimationEvent> Events => _events;

    public void SetCurve(string path, TransformProperty property, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new Curve(path ?? "", property, x, y, z));
    }

    public void AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Puts the clip's values at <paramref name="time"/> onto <paramref name="root"/> and its descendants.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var c in _curves)
        {
            var t = c.Path.Length == 0 ? root.Transform : root.Transform.Find(c.Path);
            if (t is null) continue;
            var v = new Vector3(c.X.Evaluate(time), c.Y.Evaluate(time), c.Z.Evaluate(time));
            switch (c.Property)
            {
                case TransformProperty.LocalPosition: t.LocalPosition = v; break;
                case TransformProperty.LocalEulerAngles: t.LocalEulerAngles = v; break;
                default: t.LocalScale = v; break;
            }
        }
    }

    /// <summary>Sends the events whose time lies in (<paramref name="from"/>, <paramref name="to"/>], and at 0 when starting.</summary>
    internal void FireEvents(SceneObject target, float from, float to, bool includeStart)
    {
        foreach (var e in _events)
        {
            bool inside = e.Time > from && e.Time <= to || includeStart && e.Time == from;
            if (!inside || string.IsNullOrEmpty(e.FunctionName)) continue;
            target.SendMessage(e.FunctionName, e.Parameter);
        }
    }

    /// <summary>Advances a playing position by <paramref name="delta"/>, firing the events passed, and returns the new position.</summary>
    internal float Advance(SceneObject target, float time, float delta, bool fireStart, out bool finished)
    {
        finished = false;
        float length = Length;
        if (length <= 0f) { if (fireStart) FireEvents(target, 0f, 0f, true); finished = !Loop; return 0f; }
        float end = time + delta;
        if (fireStart) FireEvents(target, time, time, true);
        if (!Loop)
        {
            if (end >= length) { FireEvents(target, time, length, false); finished = true; return length; }
            FireEvents(target, time, end, false);
            return end;
        }
        // each wrap passes the rest of the cycle, then starts again at 0
        int guard = 0;
        while (end >= length && guard++ < 1000)
        {
            FireEvents(target, time, length, false);
            FireEvents(target, 0f, 0f, true);
            end -= length;
            time = 0f;
        }
        FireEvents(target, time, end, false);
        return end;
    }
}
