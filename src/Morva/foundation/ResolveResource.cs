using System.Collections.Concurrent;
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Fills the field from the app's resource folders ("folder/name", the folder chosen by the asset's kind);
/// a missing asset leaves the field unchanged. Also the services screens use to load assets directly.
/// </summary>
public sealed class ResolveResource : AutoResolveBaseAttribute, IExternalAutoResolveAttribute
{
    /// <summary>The folder of scene-component templates and scene objects.</summary>
    public const string TemplatesFolder = "templates";

    /// <summary>The folder of data assets.</summary>
    public const string DataAssetsFolder = "dataassets";

    private static readonly Dictionary<Type, string> _typeMeta = new()
    {
        [typeof(Texture2D)] = "sprites",
        [typeof(Sprite)] = "sprites",
        [typeof(AudioClip)] = "sounds",
        [typeof(Material)] = "materials",
    };

    private static readonly ConcurrentDictionary<Type, Func<ResourceTree, string, object?>> Loaders = new();
    private static readonly MethodInfo LoadMethod = typeof(ResourceTree).GetMethod(nameof(ResourceTree.Load))!;
    private static readonly MethodInfo LoadAllMethod = typeof(ResourceTree).GetMethod(nameof(ResourceTree.LoadAll))!;

    private readonly string? _assetName;
    private readonly string? _folderName;

    public ResolveResource()
    {
    }

    public ResolveResource(string folderOverride)
    {
        _folderName = folderOverride;
    }

    public ResolveResource(string folderOverride, string assetNameOverride)
    {
        _folderName = folderOverride;
        _assetName = assetNameOverride;
    }

    public override void Resolve(object subject, SceneObject? subjectObject, FieldInfo field)
    {
        var type = field.FieldType;
        var folder = _folderName ?? GetFolderPath(type);
        if (folder is null) return; // logged by GetFolderPath; a path from no folder finds nothing
        var asset = Load(type, folder + "/" + (_assetName ?? DefaultName(field)));
        if (asset is null)
        {
            LogResolveError(field, subject, subjectObject, "missing resource");
            return;
        }
        field.SetValue(subject, asset);
    }

    /// <summary>The folder (or, when none is given, the kind's folder) + "/" + the asset name.</summary>
    public static string GetPath(Type type, string assetName, string? folderName) => (folderName ?? GetFolderPath(type)) + "/" + assetName;

    /// <summary>The folder of an asset kind; null (and an error line) for a kind without one.</summary>
    public static string? GetFolderPath(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject)) return TemplatesFolder;
        if (typeof(DataAsset).IsAssignableFrom(type)) return DataAssetsFolder;
        if (_typeMeta.TryGetValue(type, out var folder)) return folder;
        Debug.LogError("ResolveResource encountered unhandled resource type " + type.Name + "!");
        return null;
    }

    public static T? Get<T>(string fileName, bool expectingToFind) where T : class => Get<T>(fileName, null, expectingToFind);

    public static T? Get<T>(string fileName, string? folderName, bool expectingToFind) where T : class
    {
        var folder = folderName ?? GetFolderPath(typeof(T));
        var path = folder + "/" + fileName;
        var asset = folder is null ? null : EngineContext.Current?.Resources.Load<T>(path);
        if (asset is null && expectingToFind)
            Debug.LogError("ResolveResource missing " + typeof(T).Name + " resource @ " + path + "!");
        return asset;
    }

    /// <summary>Like <see cref="Get{T}(string, bool)"/>, always in the templates folder.</summary>
    public static T? GetTemplate<T>(string fileName, bool expectingToFind) where T : class => Get<T>(fileName, TemplatesFolder, expectingToFind);

    /// <summary>Every asset of the kind in the kind's folder.</summary>
    public static T[] GetAll<T>() where T : class
    {
        var folder = GetFolderPath(typeof(T));
        return folder is null ? [] : GetAll<T>(folder);
    }

    public static T[] GetAll<T>(string folder) where T : class =>
        EngineContext.Current?.Resources.LoadAll<T>(folder + "/") ?? [];

    /// <summary>Loads an asset of a kind known only at run time; null when it is missing or no engine runs.</summary>
    internal static object? Load(Type type, string path)
    {
        var tree = EngineContext.Current?.Resources;
        if (tree is null || type.IsValueType) return null;
        return Loaders.GetOrAdd(type, MakeLoader)(tree, path);
    }

    private static Func<ResourceTree, string, object?> MakeLoader(Type type) =>
        LoadMethod.MakeGenericMethod(type).CreateDelegate<Func<ResourceTree, string, object?>>();
}
