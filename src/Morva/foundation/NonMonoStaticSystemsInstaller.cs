using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Offers the app's plain-object systems (its properties marked <see cref="StaticSystem"/>) as scene statics
/// named by the snake-case form of the property name, and drives their lifecycle: awake, start, per-frame
/// tick, pause and quit, each pass over its list in property order.
/// </summary>
public abstract class NonMonoStaticSystemsInstaller : StaticSource
{
    /// <summary>A property of an installer carrying this offers its value as a system.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class StaticSystem : Attribute
    {
    }

    [Serialized] private bool _isInitialized;
    [Serialized] private bool _doLog;

    public List<SceneStatic>? ProcessedContent { get; private set; }
    public List<IHasAwakeInit> HasAwakeInitContent { get; private set; } = new();
    public List<IHasStartInit> HasStartInitContent { get; private set; } = new();
    public List<IHasUpdate> HasUpdateContent { get; private set; } = new();
    public List<IHasOnAppPause> HasAppPauseContent { get; private set; } = new();
    public List<IDisposable> DisposableContent { get; private set; } = new();

    public bool IsInitialized => _isInitialized;

    /// <summary>When set, the gathered statics are logged once.</summary>
    public bool DoLog
    {
        get => _doLog;
        set => _doLog = value;
    }

    /// <summary>Stand-ins offered instead of some of the systems (set before the resolver gathers the statics).</summary>
    public StaticDoubles? Doubles { get; set; }

    public override IEnumerable<SceneStatic>? SceneStaticContent
    {
        get
        {
            if (!_isInitialized) InitializeInstalledSystems();
            if (ProcessedContent is not null) return ProcessedContent;
            GetSceneStatics();
            return ProcessedContent;
        }
    }

    protected override void Awake()
    {
        if (!_isInitialized) InitializeInstalledSystems();
        if (ProcessedContent is null) GetSceneStatics();
        var list = HasAwakeInitContent;
        for (int i = 0; i < list.Count; i++) list[i].AwakeInit();
    }

    /// <summary>Builds systems that need more than a constructor; overrides call the base.</summary>
    protected virtual void InitializeInstalledSystems() => _isInitialized = true;

    protected override void Start()
    {
        var list = HasStartInitContent;
        for (int i = 0; i < list.Count; i++) list[i].StartInit();
    }

    protected override void Update()
    {
        float tickScale = Time.DeltaTime;
        var list = HasUpdateContent;
        for (int i = 0; i < list.Count; i++) list[i].Update(tickScale);
    }

    protected override void OnAppPause(bool paused)
    {
        var list = HasAppPauseContent;
        for (int i = 0; i < list.Count; i++) list[i].OnAppPauseChange(paused);
    }

    protected override void OnAppQuit()
    {
        var list = DisposableContent;
        for (int i = 0; i < list.Count; i++) list[i].Dispose();
    }

    /// <summary>Gathers the statics and the lifecycle lists from the marked properties, in declaration order.</summary>
    protected virtual void GetSceneStatics()
    {
        ProcessedContent = new List<SceneStatic>();
        HasAwakeInitContent = new List<IHasAwakeInit>();
        HasStartInitContent = new List<IHasStartInit>();
        HasUpdateContent = new List<IHasUpdate>();
        HasAppPauseContent = new List<IHasOnAppPause>();
        DisposableContent = new List<IDisposable>();
        foreach (var property in ReflectionMore.GetPropertiesInDeclarationOrder(GetType(), ReflectionMore.AllBinding))
        {
            if (property.GetIndexParameters().Length > 0 || !Attribute.IsDefined(property, typeof(StaticSystem), true)) continue;
            var name = StringMore.ToSnakeCase(property.Name);
            var value = property.GetValue(this);
            if (Doubles is not null && Doubles.Has(name)) value = Doubles.Make(name, value);
            ProcessedContent.Add(new SceneStatic(name, value));
            if (value is IHasAwakeInit awake) HasAwakeInitContent.Add(awake);
            if (value is IHasStartInit start) HasStartInitContent.Add(start);
            if (value is IHasUpdate update) HasUpdateContent.Add(update);
            if (value is IHasOnAppPause pause) HasAppPauseContent.Add(pause);
            if (value is IDisposable disposable) DisposableContent.Add(disposable);
        }
        if (_doLog)
            Debug.Log(string.Format("non monos in {0} [{1}]: '{2}'", SceneObject.Name, ProcessedContent.Count, string.Join(", ", ProcessedContent)));
    }
}
