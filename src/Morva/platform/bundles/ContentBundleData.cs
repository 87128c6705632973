using Morva.Engine.Rendering;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// A bundle as read from its file: its assets in listed order, its decoded meshes by entry name and the
/// undecoded bytes of its sound and picture assets by listed path (decoded when first used).
/// </summary>
internal sealed class ContentBundleData
{
    public ContentBundleData(string name, IReadOnlyList<Asset> assets, IReadOnlyDictionary<string, Mesh> meshes, IReadOnlyDictionary<string, byte[]>? media = null)
    {
        Name = name;
        Assets = assets;
        Meshes = meshes;
        Media = media ?? new Dictionary<string, byte[]>();
    }

    public IReadOnlyDictionary<string, byte[]> Media { get; }

    public string Name { get; }
    public IReadOnlyList<Asset> Assets { get; }
    public IReadOnlyDictionary<string, Mesh> Meshes { get; }

    /// <summary>One listed asset: its path and, for an object template, the template's description.</summary>
    public sealed record Asset(string Path, JObject? Template);
}
