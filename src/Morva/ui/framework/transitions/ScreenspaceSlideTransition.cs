/*
 * Moves pages between two places, all driven by one shared lerp. Subscribe fixes a page's start
 * and end, puts it at the start and returns a token that takes it out again; the first page to
 * join also makes the slide active and starts the sound. Tick must then be called with each time
 * step until the state is Finished, which comes when the lerp ends or the last page is cancelled.
 * Finished is final, and later subscribers are placed at once.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Transitions;

/// <summary>
/// A slide between two screen places on an interpolator: it plays its sound when its first page joins, moves every
/// subscribed page along the same progress and reports completion to each of them, in subscription order.
/// </summary>
public sealed class ScreenspaceSlideTransition : Transition
{
    public sealed class TransitionSubscription
    {
        public TransitionSubscription(TransitionSubject subject, Vector3 from, Vector3 to, Action? onFinished)
        {
            Subject = subject;
            From = from;
            To = to;
            OnFinished = onFinished;
        }

        public TransitionSubject Subject { get; }
        public Vector3 From { get; }
        public Vector3 To { get; }
        public Action? OnFinished { get; }

        /// <summary>
        /// Set on cancel and also just before completion, so a token used after completion does
        /// nothing.
        /// </summary>
        internal bool Cancelled { get; set; }
    }

    [ResolveStatic] private PooledAudioPlayer? _audio = null;

    private readonly ScreenPos _from;
    private readonly ScreenPos _to;
    private readonly Lerp _lerp;
    private readonly PooledAudioSession? _sound;
    private readonly List<TransitionSubscription> _subjects = new(2);
    private State _currentState = State.Inactive;

    public ScreenspaceSlideTransition(ScreenPos from, ScreenPos to, Lerp lerp, PooledAudioSession? sound)
    {
        _from = from;
        _to = to;
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        _sound = sound;
        // If the resolver is not ready yet, _audio stays null and the slide runs without sound.
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    public ScreenPos FromPlace => _from;
    public ScreenPos ToPlace => _to;
    public override State CurrentState => _currentState;

    /// <summary>Seconds of the slide run so far.</summary>
    public float Elapsed => _lerp.TimeElapsed;
    public int SubscriberCount => _subjects.Count;

    public override CancelToken Subscribe(TransitionSubject subject, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var rect = subject.RectTransformOrNull;
        var world = subject.Transform.Parent as RectTransform;
        // Both ends are worked out once, here, so a later resize of the parent is not followed.
        // From Right to Center in a parent 1000 wide gives (1000, 0) to (0, 0).
        var from = rect is null ? Vector3.Zero : ScreenPosMore.ToPosition(_from, rect, world, 0f);
        var to = rect is null ? Vector3.Zero : ScreenPosMore.ToPosition(_to, rect, world, 0f);
        var subscription = new TransitionSubscription(subject, from, to, onFinished);
        if (_currentState == State.Finished)
        {
            // a spent transition cannot move anything any more: the page lands where it was going, at once
            MoveTo(subject, from + (to - from) * _lerp.Percent);
            onFinished?.Invoke();
            return CancelToken.Unused;
        }
        _subjects.Add(subscription);
        // A page joining midway starts here too, but the next Tick puts it at the progress the
        // others have reached.
        MoveTo(subject, from);
        if (_currentState == State.Inactive)
        {
            _currentState = State.Active;
            if (_sound is not null && _audio.IsAlive()) _audio.Do(_sound);
        }
        return new CancelToken(() => Unsubscribe(subscription));
    }

    private void Unsubscribe(TransitionSubscription subscription)
    {
        if (subscription.Cancelled) return;
        subscription.Cancelled = true;
        _subjects.Remove(subscription);
        // With no page left the slide ends early: Tick returns at once and the lerp is not
        // advanced again.
        if (_subjects.Count == 0) _currentState = State.Finished;
    }

    public override void Tick(float deltaTime)
    {
        if (_currentState == State.Finished) return;
        // The lerp advances even before any page has joined, so a slide left waiting uses up its
        // time.
        float t = _lerp.Tick(deltaTime);
        bool finished = _lerp.IsFinished;
        for (int i = 0; i < _subjects.Count; i++)
        {
            var s = _subjects[i];
            MoveTo(s.Subject, s.From + (s.To - s.From) * t);
        }
        if (!finished) return;
        _currentState = State.Finished;
        if (_subjects.Count == 0) return;
        // completions may end other pages of this slide: walk a copy, skipping what they cancelled
        var done = _subjects.ToArray();
        // State and list are settled before the callbacks run, so a page subscribed from one of
        // them takes the finished path instead of joining a list that is no longer ticked.
        _subjects.Clear();
        foreach (var s in done)
        {
            if (s.Cancelled) continue;
            s.Cancelled = true;
            s.OnFinished?.Invoke();
        }
    }

    private static void MoveTo(TransitionSubject subject, Vector3 position)
    {
        if (!subject.IsAlive()) return;
        var t = subject.Transform;
        // Z is kept, so sliding does not change the page's depth.
        t.LocalPosition = new Vector3(position.X, position.Y, t.LocalPosition.Z);
    }
}
