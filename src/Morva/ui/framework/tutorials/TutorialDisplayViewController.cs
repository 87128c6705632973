/*
 * Shows one tutorial per session. StartSession takes a bubble from the pool, sets its pivot,
 * places it and scales it in; in decoy mode MakeDecoy runs when that scaling ends. A tap on the
 * bubble or on the decoy leads to Dismiss, which scales the bubble out before it runs the answer
 * and the session's callback. Update places the bubble again when the target has moved, and
 * EndSession gives the pooled objects back. These objects are held by the Session, so a delayed
 * callback works on the session it was started for.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>
/// The page of one tutorial: a bubble beside its target (or at a fixed height without one) that pops in, a frame
/// around the target, and, in decoy mode, a copy of the target to tap instead of the bubble. The opener ends the
/// page from the session's dismiss callback.
/// </summary>
public class TutorialDisplayViewController : SessionedViewController<TutorialDisplayViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Tutorial subject, Action? onDismiss)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnDismiss = onDismiss;
            var target = subject.TargetObject;
            // Null when there is no target or its transform is not a RectTransform; Place then
            // uses the fixed height and Update has nothing to track.
            TargetObjectAsRect = target?.Transform as RectTransform;
            TargetObjectCanvasRect = target?.GetComponentInParent<Canvas>()?.RectTransform;
        }

        public TutorialDisplay? TutorialFab { get; set; }
        public DecoyButton? DecoyFab { get; set; }
        public TutorialFocus? FocusFab { get; set; }

        /// <summary>Where the target was when the bubble was last placed.</summary>
        public Vector3 LastSubjectPosition { get; set; } = new(float.NegativeInfinity, float.NegativeInfinity, 0f);

        public Tutorial Subject { get; }
        public Action? OnDismiss { get; }
        public RectTransform? TargetObjectAsRect { get; }
        public RectTransform? TargetObjectCanvasRect { get; }
    }

    public const float PopTime = 0.35f;

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveResource] private TutorialFocus? _uiTutorialFocus = null;
    [ResolveResource] private DecoyButton? _uiTutorialDecoyButton = null;
    [ResolveResource] private TutorialDisplay? _tutorialDefaultText = null;
    [ResolveResource] private TutorialDisplay? _tutorialDefaultTextWithDismiss = null;
    [ResolveResource] private TutorialDisplay? _tutorialEmblemText = null;
    [ResolveResource] private TutorialDisplay? _tutorialEmblemTextWithDismiss = null;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        var tutorial = s.Subject;
        bool decoy = tutorial.UseDecoyButton;
        // A template named after the tutorial's code wins. Otherwise the emblem picks the pair and
        // decoy mode picks within it: with an emblem and a decoy the result is
        // _tutorialEmblemText, since the decoy and not the bubble takes the tap.
        var template = ResolveResource.GetTemplate<TutorialDisplay>(tutorial.Code.ToTemplateName(), false)
            ?? (tutorial.Emblem is not null
                ? decoy ? _tutorialEmblemText : _tutorialEmblemTextWithDismiss
                : decoy ? _tutorialDefaultText : _tutorialDefaultTextWithDismiss);
        if (_pool is null || _rect is null || template is null)
        {
            Debug.LogError(nameof(TutorialDisplayViewController) + " cannot show " + tutorial.Code + ": its pools or bubble templates are missing");
            return;
        }
        var bubble = _pool.Get(template, _rect, true)!;
        s.TutorialFab = bubble;
        // Halving the enum value turns 0, 1 and 2 into pivots of 0, 0.5 and 1. Place reuses the
        // same halved X to spread bubbles across the page, so a bubble at the far side also hangs
        // from its far edge.
        if (bubble.MessageLayout is { } layout)
            layout.RectTransform.Pivot = new Vector2((int)tutorial.X * 0.5f, (int)tutorial.Y * 0.5f);
        Place(s);
        // In decoy mode the bubble gets no tap handler, which leaves the decoy as the way to reach
        // Dismiss.
        bubble.StartSession(decoy
            ? new TutorialDisplay.Session(tutorial, null)
            : new TutorialDisplay.Session(tutorial, request => Dismiss(s, request.Respond)));
        // The decoy is fetched only when the pop-in completes, after PopTime, so it cannot be
        // tapped while the bubble is still growing.
        bubble.ScaleLerper?.Set(0f, 1f, new EaseLerp(PopTime, decoy ? () => MakeDecoy(s) : null));
        if (tutorial.TargetObject is not null && _uiTutorialFocus is not null)
        {
            s.FocusFab = _pool.Get(_uiTutorialFocus, _rect, true);
            s.FocusFab?.Set(s.TargetObjectAsRect);
        }
    }

    private void MakeDecoy(Session s)
    {
        // The pop-in can finish after its session has ended or been replaced; a decoy fetched then
        // would belong to a session that EndSession no longer cleans up.
        if (!ReferenceEquals(_activeSession, s) || _pool is null || _rect is null || _uiTutorialDecoyButton is null) return;
        s.DecoyFab = _pool.Get(_uiTutorialDecoyButton, _rect, true);
        s.DecoyFab?.Set(s.TargetObjectAsRect, request => Dismiss(s, request.Respond));
    }

    private void Dismiss(Session s, Action answer)
    {
        // The frame shrinks alongside the bubble, and nothing waits for it: the bubble's animation
        // alone decides when Done runs.
        s.FocusFab?.End(null);
        var bubble = s.TutorialFab;
        // The tutorial's answer comes before OnDismiss, because the opener may end the page from
        // that callback.
        void Done()
        {
            answer();
            s.OnDismiss?.Invoke();
        }
        if (bubble?.ScaleLerper is { } scale) scale.Set(1f, 0f, new EaseLerp(PopTime, Done));
        else Done();
    }

    protected override void Update()
    {
        var s = _activeSession;
        // Without a living target the bubble stays where it was last placed.
        if (s?.TargetObjectAsRect is not { } target || !target.IsAlive()) return;
        if (target.Position != s.LastSubjectPosition) Place(s);
    }

    private void Place(Session s)
    {
        var bubble = s.TutorialFab;
        // There is no bubble when StartSession gave up over a missing pool, rect or template.
        if (bubble is null || _rect is null) return;
        var tutorial = s.Subject;
        var page = _rect.Rect;
        float x, y;
        if (s.TargetObjectAsRect is { } target)
        {
            // The centre of the rect is used, not its position, so a target with an off-centre
            // pivot still gets the bubble level with its middle. The height is then read in the
            // target's canvas, or in this page's rect when it has none.
            var centre = target.TransformPoint(new Vector3(target.Rect.Center, 0f));
            float a = (s.TargetObjectCanvasRect ?? _rect).InverseTransformPoint(centre).Y;
            float w = page.Width;
            float edge = AppConfig.TutorialHorizontalOffsetFromScreenEdge;
            // X follows the page and not the target. With a page 1000 wide and an edge of 50, the
            // halved X values 0, 0.5 and 1 give -450, 0 and 450.
            x = (edge - w / 2f) + ((int)tutorial.X * 0.5f) * (w - 2f * edge);
            float offset = AppConfig.TutorialVerticalOffsetFromSubject;
            // With the target at 100 and an offset of 40, Bottom puts the bubble's pivot at 140,
            // Top at 60 and the remaining case at 100.
            y = tutorial.Y switch
            {
                Tutorial.YThird.Bottom => a + offset,
                Tutorial.YThird.Top => a - offset,
                _ => a,
            };
            // Remembered so that Update calls Place again only after the target's position differs
            // from this one.
            s.LastSubjectPosition = target.Position;
        }
        else
        {
            x = 0f;
            float h = page.Height;
            float offset = AppConfig.TutorialVerticalOffsetFromScreenEdge;
            // Heights count from the middle of the page: with a page 2000 high and an offset of
            // 100, Bottom gives -900 and Top gives 900.
            y = tutorial.Y switch
            {
                Tutorial.YThird.Bottom => -h / 2f + offset,
                Tutorial.YThird.Top => h / 2f - offset,
                _ => 0f,
            };
        }
        bubble.Transform.LocalPosition = new Vector3(x, y, 0f);
    }

    public override void EndSession()
    {
        // Runs before base.EndSession, while _activeSession is still at hand. Each reference is
        // cleared once its object has gone back, so the session cannot return or move an object
        // that the pool may have lent out again.
        if (_activeSession is { } s)
        {
            s.DecoyFab.TryReturnToPool();
            s.DecoyFab = null;
            if (s.TutorialFab is { } bubble)
            {
                // The bubble's own session ends before it returns to the pool, so it does not
                // carry this tutorial into its next use.
                bubble.EndSession();
                bubble.TryReturnToPool();
                s.TutorialFab = null;
            }
            s.FocusFab.TryReturnToPool();
            s.FocusFab = null;
        }
        base.EndSession();
    }
}
