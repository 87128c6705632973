using System.Collections.Concurrent;
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// The process-wide registry of scene statics and the filler of resolve-attributed fields.
/// The host (<see cref="ResolveMonoHost"/>) initialises it when it is created, before every other component
/// that resolves; objects then call <see cref="Auto"/> on themselves. Main thread only.
/// </summary>
public static class Resolve
{
    private const string NotInitializedText =
        "Resolve not yet initialized, check script execution order & make sure nomo systems are not auto resolving in constructor (use IHasAwakeInit)";

    private static SceneLookup? _scene;
    private static bool _isContentSorted;
    private static StaticSource[] _additionalContent = [];

    private readonly record struct FieldPlan(FieldInfo Field, AutoResolveBaseAttribute[] Attributes);

    // What reflection finds is found once per type.
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    private static readonly ConcurrentDictionary<string, byte> ReportedEmpty = new(StringComparer.Ordinal);

    public static bool IsInitialized { get; private set; }

    /// <summary>The registry; null until the scene statics are first loaded.</summary>
    public static SceneLookup? Scene => _scene;

    /// <summary>True once the scene statics have been loaded.</summary>
    public static bool IsContentSorted => _isContentSorted;

    /// <summary>Initialises the resolver and loads the scene statics once.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
        try
        {
            _additionalContent = FindStaticSources();
            var host = FindMonoHost();
            if (!_isContentSorted) LoadSceneStatics(host);
        }
        catch (Exception e)
        {
            // The resolver stays initialised, so later lookups quietly find nothing: say so loudly once.
            Debug.LogError("Resolve start-up failed, scene statics are not loaded: " + e.Message);
            throw;
        }
    }

    private static void LoadSceneStatics(ResolveMonoHost host)
    {
        _scene ??= new SceneLookup(Platform.Editor);
        RegisterHierarchy(host.SceneObject, _scene);
        foreach (var source in _additionalContent)
        {
            if (source is null)
            {
                Debug.Log("null c (how?)");
                continue;
            }
            var content = source.SceneStaticContent;
            if (content is null) continue;
            foreach (var s in content) _scene.RegisterSceneStatic(s);
        }
        _isContentSorted = true;
    }

    // The host's object first, then its children depth-first; inactive objects are searched but not registered.
    private static void RegisterHierarchy(SceneObject o, SceneLookup lookup)
    {
        if (o.ActiveInHierarchy)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is SceneComponent sc && sc.IsAlive())
                    lookup.RegisterSceneStatic(new SceneStatic(o.Name, sc));
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RegisterHierarchy(children[i].SceneObject, lookup);
    }

    /// <summary>
    /// Registers a value by hand under a name, as a static source would (tools and tests that run without a
    /// scene host); the registry then counts as initialised.
    /// </summary>
    public static void RegisterStatic(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _scene ??= new SceneLookup(Platform.Editor);
        _scene.RegisterSceneStatic(new SceneStatic(name, value));
        IsInitialized = true;
    }

    /// <summary>Fills every resolve-attributed field of the subject, field by field in declaration order.</summary>
    public static void Auto(object subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (!IsInitialized) throw new InvalidOperationException(NotInitializedText);
        var plan = Plans.GetOrAdd(subject.GetType(), BuildPlan);
        SceneObject? subjectObject = subject is Component c && c.IsAlive() ? c.SceneObject : null;
        for (int i = 0; i < plan.Length; i++)
        {
            var attributes = plan[i].Attributes;
            for (int j = 0; j < attributes.Length; j++) attributes[j].Resolve(subject, subjectObject, plan[i].Field);
        }
        ReportEmptyFields(subject, plan);
    }

    private static FieldPlan[] BuildPlan(Type type)
    {
        var list = new List<FieldPlan>();
        foreach (var field in ReflectionMore.GetFieldInfosIncludingBaseClasses(type, ReflectionMore.AllBinding))
        {
            var attributes = field.GetCustomAttributes(typeof(AutoResolveBaseAttribute), true).Cast<AutoResolveBaseAttribute>().ToArray();
            if (attributes.Length > 0) list.Add(new FieldPlan(field, attributes));
        }
        return list.ToArray();
    }

    /// <summary>Debug builds name the resolve-attributed fields that stayed empty (once per type and set of fields).</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private static void ReportEmptyFields(object subject, FieldPlan[] plan)
    {
        List<string>? empty = null;
        foreach (var p in plan)
            if (!p.Field.FieldType.IsValueType && !p.Field.GetValue(subject).IsAlive())
                (empty ??= new List<string>()).Add(p.Field.Name);
        if (empty is null) return;
        var text = "Resolve.Auto left empty on " + subject.GetType().Name + ": " + string.Join(", ", empty);
        if (ReportedEmpty.TryAdd(text, 0)) Debug.LogWarning(text);
    }

    /// <summary>The scene static of this type (exact type first, then the earliest instance); null when none.</summary>
    public static object? Find(Type target) => _scene?.Find(target);

    /// <summary>The earliest scene static of this name that is of this type; null when none.</summary>
    public static object? Find(Type target, string withName) => _scene?.Find(target, withName);

    public static ResolveMonoHost FindMonoHost() =>
        EngineContext.Current?.Scene.FindComponent<ResolveMonoHost>()
        ?? throw new InvalidOperationException("resolver could not find a " + nameof(ResolveMonoHost) + " in scene");

    /// <summary>Every static source on an active scene object, in scene order.</summary>
    public static StaticSource[] FindStaticSources() => EngineContext.Current?.Scene.FindComponents<StaticSource>() ?? [];

    /// <summary>Back to the process-start state.</summary>
    public static void Clear()
    {
        _additionalContent = [];
        IsInitialized = false;
        _isContentSorted = false;
        _scene = null;
    }

    /// <summary>Names registered values that are missing, disabled or on inactive objects.</summary>
    public static void LogNullContent()
    {
        if (_scene is null) return;
        var all = _scene.ObjectsInScene;
        for (int i = 0; i < all.Count; i++)
        {
            var value = all[i];
            if (!value.IsAlive())
            {
                Debug.LogError(string.Format("scene static #{0} is null", i));
                continue;
            }
            if (value is not Component c) continue;
            if (c is Behaviour { Enabled: false })
                Debug.Log("mono " + c.Name + " is disabled, not necessarily a problem");
            if (!c.SceneObject.ActiveInHierarchy)
                Debug.LogError("mono " + c.Name + " has a disabled scene object");
        }
    }
}
