/*
 * Displays a pooled emblem without text and forwards the dismiss tap to the session. StartSession
 * takes the emblem into the footprint and stores it on the session, where EndSession finds it to
 * give it back. One listener, added in Awake, serves session after session because it reads the
 * active session when tapped.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>An emblem on its own, dismissed by a tap.</summary>
public class EmblemViewController : SessionedViewController<EmblemViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Emblem? emblemTemplate, Action? onDismiss)
        {
            EmblemTemplate = emblemTemplate;
            OnDismiss = onDismiss;
        }

        /// <summary>
        /// Null when no template is given or no pool or footprint was resolved; the tap to dismiss
        /// works all the same.
        /// </summary>
        public Emblem? Fab { get; set; }
        public Emblem? EmblemTemplate { get; }
        public Action? OnDismiss { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild("content/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveChild] private Button? _dismissButton = null;

    protected override void Awake()
    {
        base.Awake();
        _dismissButton?.OnClick.AddListener(() => _activeSession?.OnDismiss?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        s.Fab = EmblemPlacement.Take(_pool, s.EmblemTemplate, _emblemFootprint);
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            EmblemPlacement.Return(s.Fab);
            s.Fab = null;
        }
        base.EndSession();
    }
}
