using System.Numerics;

namespace Morva.Engine.Scenes;

/// <summary>A named node of the scene: a transform, ordered components, a tag and a layer.</summary>
public sealed class SceneObject : EngineObject
{
    private string _name;
    private string _tag = "Untagged";
    private int _layer;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyPending;
    private Transform _transform;
    internal readonly List<Component> _components = new(4);

    /// <summary>Bumped whenever a component is added, removed or replaced, so views of the list can be cached.</summary>
    internal int _componentsVersion;
    internal Scene? _scene;

    /// <summary>Creates an active root object in the current scene (or a detached one while templates are built).</summary>
    public SceneObject(string name = "SceneObject") : this(name, TemplateScope.IsBuilding ? null : EngineContext.Current?.Scene) { }

    /// <summary>Creates an object under a parent, in the parent's scene.</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent is null ? (TemplateScope.IsBuilding ? null : EngineContext.Current?.Scene) : parent.SceneObject._scene)
    {
        if (parent is not null) Reparent(parent, false);
    }

    internal SceneObject(string name, Scene? scene)
    {
        _name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (scene is not null)
        {
            _scene = scene;
            _activeInHierarchy = true;
            scene.AddRoot(this);
        }
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public string Tag { get => _tag; set => _tag = value ?? "Untagged"; }
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            _layer = value;
        }
    }

    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in _transform._children) c.SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>The scene this object lives in; null for a template that is not part of any scene.</summary>
    public Scene? Scene => _scene;

    public Transform Transform => _transform;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshActivation();
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>Brings a detached tree into a scene as a root, running its lifecycle.</summary>
    internal void AttachToScene(Scene scene)
    {
        if (_transform._parent is not null) throw new InvalidOperationException("only a root joins a scene");
        SetSceneRecursive(scene);
        scene.AddRoot(this);
        RefreshActivation();
    }

    internal void RefreshActivation()
    {
        bool parentActive = _transform._parent is null ? _scene is not null : _transform._parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && _scene is not null;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        _scene?.OnActivationChanged(this, now);
        for (int i = 0; i < _transform._children.Count; i++) _transform._children[i].SceneObject.RefreshActivation();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (_destroyed) throw new InvalidOperationException($"'{_name}' is destroyed");
        foreach (var required in ComponentFactory.Required(type))
            if (GetComponent(required) is null) AddComponent(required);
        var component = ComponentFactory.Create(type);
        if (component is Transform t) { ReplaceTransform(t); return t; }
        component.Attach(this);
        _components.Add(component);
        _componentsVersion++;
        _scene?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component instance made elsewhere (the cloner); no lifecycle runs until the object joins a scene.</summary>
    internal void AddDetachedComponent(Component component)
    {
        if (component is Transform t) { ReplaceTransform(t); return; }
        component.Attach(this);
        _components.Add(component);
        _componentsVersion++;
    }

    /// <summary>Swaps the plain transform for a specialised one (a UI rect), keeping pose and hierarchy.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = _transform;
        replacement.Attach(this);
        replacement.CopyPoseFrom(old);
        var parent = old._parent;
        if (parent is not null)
        {
            int idx = parent._children.IndexOf(old);
            parent._children[idx] = replacement;
            replacement._parent = parent;
        }
        foreach (var c in old._children)
        {
            c._parent = replacement;
            replacement._children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
        old._destroyed = true;
        _transform = replacement;
        _components[0] = replacement;
        _componentsVersion++;
        replacement.MarkWorldDirty();
        replacement.OnParentChanged();
        // the new transform takes part in the lifecycle like any added component
        _scene?.OnComponentAdded(replacement);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public IReadOnlyList<Component> Components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && _scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && _scene is not null) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
        foreach (var child in _transform._children) child.SceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the named method on every component of this object that has it (with the argument when it takes one).</summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (_destroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c._destroyed) MessageDispatcher.Call(c, method, arg);
        }
    }

    /// <summary>
    /// The message with an argument of a known type: receivers taking exactly that type are called without
    /// boxing it, so content may send it every frame without allocating.
    /// </summary>
    public void SendMessage<T>(string method, T arg)
    {
        if (_destroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c._destroyed) MessageDispatcher.Call(c, method, arg);
        }
    }

    /// <summary>Sends the message to this object and all of its descendants.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        SendMessage(method, arg);
        for (int i = 0; i < _transform._children.Count; i++) _transform._children[i].SceneObject.BroadcastMessage(method, arg);
    }

    // ---- hierarchy ----

    private static int _hierarchyVersion;

    /// <summary>Goes up whenever any object gets another parent (the physics world re-sorts its bodies then).</summary>
    internal static int HierarchyVersion => Volatile.Read(ref _hierarchyVersion);

    internal void Reparent(Transform? parent, bool worldPositionStays)
    {
        var t = _transform;
        if (parent == t._parent) return;
        Interlocked.Increment(ref _hierarchyVersion);
        if (parent is not null && parent.IsChildOf(t))
            throw new InvalidOperationException($"'{parent.SceneObject.Name}' is inside '{_name}'; it cannot become its parent");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = t.Position; rot = t.Rotation; scale = t.LossyScale; }

        var oldParent = t._parent;
        if (oldParent is null) _scene?.RemoveRoot(this);
        var targetScene = parent is null ? _scene : parent.SceneObject._scene;
        t.RawSetParent(parent);
        if (targetScene != _scene) SetSceneRecursive(targetScene);
        if (parent is null) _scene?.AddRoot(this);

        if (worldPositionStays)
        {
            t.Position = pos;
            t.Rotation = rot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            t.LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        t.OnParentChanged();
        RefreshActivation();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _transform._children) c.SceneObject.SetSceneRecursive(scene);
    }

    // ---- destruction ----

    /// <summary>
    /// Raised once as the object is destroyed, before its children and components go: a listener may still move
    /// a child elsewhere to keep it.
    /// </summary>
    public event Action<SceneObject>? Destroying;

    internal void DestroyNow()
    {
        if (_destroyed) return;
        if (Destroying is { } destroying)
        {
            Destroying = null;
            try { destroying(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
        var children = _transform._children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyNow();
        var scene = _scene;
        for (int i = _components.Count - 1; i >= 0; i--)
            scene?.TearDown(_components[i]);
        if (_transform._parent is null) scene?.RemoveRoot(this);
        var parent = _transform._parent;
        _transform.RawSetParent(null);
        parent?.OnChildrenChanged();
        foreach (var c in _components) c._destroyed = true;
        _destroyed = true;
        _activeInHierarchy = false;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform goes only with its object");
        if (c._destroyed) return;
        _scene?.TearDown(c);
        _components.Remove(c);
        _componentsVersion++;
        c._destroyed = true;
    }
}
