using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework;

/// <summary>The instances of one page template: those on screen by session id, and the idle ones parked for reuse.</summary>
public sealed class ViewControllerPool : IDisposable
{
    /// <summary>One page on screen: its session id, its canvas and the page instance.</summary>
    public sealed class PooledUiInstance
    {
        public PooledUiInstance(Guid id, PooledBehaviour canvas, Component controller)
        {
            Id = id;
            Canvas = canvas;
            Controller = controller;
        }

        public Guid Id { get; }
        public PooledBehaviour Canvas { get; }
        public Component Controller { get; }

        internal Action? CleanCanvas { get; init; }
    }

    private readonly Component _template;
    private readonly Transform _parent;
    private readonly Transform _inactiveTransform;
    private readonly Dictionary<Guid, PooledUiInstance> _activeObjects = new();
    private readonly Stack<Component> _inactiveObjects = new();
    private readonly List<Component> _objects = new();
    private readonly Action<Guid[]> _returnIds;

    public ViewControllerPool(Component template, Transform parent, Transform inactiveTransform)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _parent = parent ?? throw new ArgumentNullException(nameof(parent));
        _inactiveTransform = inactiveTransform ?? throw new ArgumentNullException(nameof(inactiveTransform));
        _returnIds = OnTransitionEnd;
    }

    public Component Template => _template;
    public bool HasActive => _activeObjects.Count > 0;
    public bool HasInactive => _inactiveObjects.Count > 0;

    /// <summary>Every instance this pool made.</summary>
    public int Count => _objects.Count;

    public int ActiveCount => _activeObjects.Count;

    /// <summary>The page on screen for a session id, if it still is.</summary>
    public PooledUiInstance? FindActive(Guid id) => _activeObjects.GetValueOrDefault(id);

    /// <summary>The most recently parked idle instance, else a new one made under the pool's parent.</summary>
    public Component Get()
    {
        while (_inactiveObjects.Count > 0)
        {
            var parked = _inactiveObjects.Pop();
            if (parked.IsAlive()) return parked;
        }
        var made = EngineObject.Instantiate(_template, _parent);
        _objects.Add(made);
        return made;
    }

    /// <summary>
    /// Puts the instance on its canvas as the page of a new session and answers the page's token. Ending the token
    /// stops the canvas taking touches and slides the page out; at the end of the slide the page's session ends and
    /// the page and its canvas go back to their pools.
    /// </summary>
    public UiSessionToken StartPoolingSessionFor<T>(Guid sessionId, T fab, PooledBehaviour canvas, Action cleanCanvas)
        where T : Component, ICanEndSession, IHasTransitionHandler
    {
        ArgumentNullException.ThrowIfNull(fab);
        ArgumentNullException.ThrowIfNull(canvas);
        var t = fab.Transform;
        t.SetParent(canvas.Transform, false);
        t.PanelZero();
        t.SetAsLastSibling();
        fab.SceneObject.Name = _template.SceneObject.Name + "_" + sessionId.ToString("D");
        var instance = new PooledUiInstance(sessionId, canvas, fab) { CleanCanvas = cleanCanvas };
        _activeObjects[sessionId] = instance;
        return new UiSessionToken([sessionId], (transition, ids) => Cancel(instance, transition, ids));
    }

    private void Cancel(PooledUiInstance instance, Transition? transition, Guid[] ids)
    {
        // a stale token: this session already ended, and its page or canvas may serve another one now
        if (!_activeObjects.TryGetValue(instance.Id, out var current) || !ReferenceEquals(current, instance)) return;
        instance.Canvas.GetComponent<DelayedCanvasRaycastDisabler>()?.DisableRaycaster();
        var subject = ((IHasTransitionHandler)instance.Controller).TransitionSubject;
        subject.Hide(transition, () => OnTransitionEnd(ids));
    }

    /// <summary>Returns every id of an ended token that this pool holds; other ids are ignored.</summary>
    private void OnTransitionEnd(Guid[] ids)
    {
        foreach (var id in ids)
        {
            if (!_activeObjects.Remove(id, out var instance)) continue;
            var controller = instance.Controller;
            // a page of the same token that was still sliding ends with the first one
            if (controller.IsAlive()) ((IHasTransitionHandler)controller).TransitionSubject.HideWithoutTransition();
            instance.CleanCanvas?.Invoke();
            if (controller.IsAlive()) ((ICanEndSession)controller).EndSession();
            var canvas = instance.Canvas;
            if (canvas.IsAlive())
            {
                if (canvas.GetComponent<Canvas>() is { } c) c.SortingOrder = -1;
                canvas.ReturnToPool();
            }
            if (!controller.IsAlive()) continue;
            controller.Transform.SetParent(_inactiveTransform, false);
            _inactiveObjects.Push(controller);
        }
    }

    public void Dispose()
    {
        foreach (var o in _objects)
            if (o.IsAlive()) EngineObject.Destroy(o.SceneObject);
        _objects.Clear();
        _activeObjects.Clear();
        _inactiveObjects.Clear();
    }
}
