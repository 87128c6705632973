namespace Morva.Engine.Scenes;

/// <summary>A part attached to a scene object. Lifecycle hooks are called by the scene.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    // Lifecycle state, kept by the scene.
    internal bool _awoken;
    internal bool _started;
    internal bool _live;          // OnEnable has run and OnDisable has not yet
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1, _startSlot = -1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached");
    internal SceneObject? SceneObjectOrNull => _sceneObject;
    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public Transform Transform => SceneObject.Transform;

    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? arg = null) => SceneObject.SendMessage(method, arg);

    /// <summary>Whether the component takes part in the lifecycle: a behaviour when enabled, any other component always.</summary>
    internal virtual bool WantsEnabled => true;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Called on a fresh clone after all of its fields were copied, before it joins the scene.</summary>
    protected internal virtual void OnCloned(Component source) { }
}
