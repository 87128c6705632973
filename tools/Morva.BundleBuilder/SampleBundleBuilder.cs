/*
 * Turns a JSON description into zip bundles and one catalogue per platform. Build first makes the
 * models as OBJ text and the media as bytes, in two dictionaries that are only read afterwards;
 * then, for each platform, Zip picks out what one bundle uses. A description that cannot be used
 * ends the build with an exception, and files written before that stay on disk.
 */
using System.IO.Compression;
using System.Text;
using Morva.Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morva.BundleBuilder;

/// <summary>
/// Builds content bundles from a description: for each platform folder, one zip per bundle (its
/// "bundle.json", the OBJ files its templates use and the WAV and PNG files of its sound and picture
/// assets, made in code) and the catalogue named after the platform, under
/// "&lt;out&gt;/[&lt;folder&gt;/]AssetBundles/&lt;platform&gt;/". Entries carry a fixed time, so the same
/// description always gives the same bytes.
/// </summary>
public static class SampleBundleBuilder
{
    /// <summary>
    /// Goes into each bundle.json, while CatalogFormat goes into the catalogue; the two values
    /// differ by a single letter.
    /// </summary>
    public const string BundleFormat = "morva-bundle/1";
    public const string CatalogFormat = "morva-bundles/1";
    /// <summary>
    /// A zip entry can only hold the years 1980 to 2107, and setting a time outside them throws.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Builds every bundle of the description file; answers the files written.</summary>
    public static IReadOnlyList<string> Build(string descriptionFile, string outputFolder)
    {
        var description = JObject.Parse(File.ReadAllText(descriptionFile));
        // Model files are looked up beside the description, whatever the current directory is.
        return Build(description, Path.GetDirectoryName(Path.GetFullPath(descriptionFile))!, outputFolder);
    }

    /// <param name="sourceFolder">Where the description's model files are found.</param>
    public static IReadOnlyList<string> Build(JObject description, string sourceFolder, string outputFolder)
    {
        // Models and media are made once, before any folder is created, so a bad one fails the
        // build with nothing written, even if no bundle uses it.
        var models = ReadModels(description["models"] as JObject, sourceFolder);
        var media = ReadMedia(description["sounds"] as JObject, description["pictures"] as JObject);
        var bundles = description["bundles"] as JObject ?? throw new InvalidDataException("the description has no bundles");
        string? folder = (string?)description["folder"];
        // Without a "platforms" array only Linux is built; an empty array builds nothing and gives
        // an empty list.
        var platforms = (description["platforms"] as JArray)?.Select(p => (string)p!).ToArray() ?? new[] { "Linux" };
        var written = new List<string>();
        foreach (var platform in platforms)
        {
            string target = folder is { Length: > 0 }
                ? Path.Combine(outputFolder, folder, "AssetBundles", platform)
                : Path.Combine(outputFolder, "AssetBundles", platform);
            Directory.CreateDirectory(target);
            var catalog = new JObject();
            foreach (var (name, value) in bundles)
            {
                var bundle = (JObject)value!;
                string file = Path.Combine(target, name);
                // Zip finishes in memory before the file is opened, so a bundle that fails leaves
                // an earlier file of that name untouched.
                File.WriteAllBytes(file, Zip(name, bundle, models, media));
                written.Add(file);
                // The array already has a parent, so Json.NET stores a copy and the description
                // stays intact for the next platform. A bundle without dependencies is still
                // listed, with an empty array.
                catalog[name] = bundle["dependencies"] as JArray ?? new JArray();
            }
            // Written last, once the bundles it lists are on disk.
            string catalogFile = Path.Combine(target, platform);
            File.WriteAllText(catalogFile, new JObject { ["format"] = CatalogFormat, ["bundles"] = catalog }.ToString(Formatting.Indented) + "\n");
            written.Add(catalogFile);
        }
        return written;
    }

    /// <summary>
    /// Maps each model's name to its OBJ text. The name later serves as the zip entry's name too,
    /// so it must match what templates give as "model".
    /// </summary>
    private static Dictionary<string, string> ReadModels(JObject? models, string sourceFolder)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (models is null) return result;
        foreach (var (name, value) in models)
        {
            if (value is not JObject model) throw new InvalidDataException("model '" + name + "' needs a description");
            if (model["primitive"] is JValue primitive)
            {
                // The name must match an enum member including case; an unknown one throws
                // ArgumentException, which Main reports. "primitive" wins when "file" is given as
                // well.
                var type = Enum.Parse<PrimitiveType>((string)primitive!);
                var mesh = Primitives.GetMesh(type);
                result[name] = ObjWriter.Write(mesh);
            }
            else if (model["file"] is JValue file)
            {
                result[name] = File.ReadAllText(Path.Combine(sourceFolder, (string)file!));
            }
            else throw new InvalidDataException("model '" + name + "' needs a primitive or a file");
        }
        return result;
    }

    /// <summary>
    /// The prefix keeps a sound and a picture of the same name apart, as "sound:bell" and
    /// "picture:bell"; Zip builds its lookup key the same way, so change both together.
    /// </summary>
    private static Dictionary<string, byte[]> ReadMedia(JObject? sounds, JObject? pictures)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (sounds is not null)
            foreach (var (name, value) in sounds)
                result["sound:" + name] = MediaWriter.Sound(name, value as JObject ?? throw new InvalidDataException("sound '" + name + "' needs a description"));
        if (pictures is not null)
            foreach (var (name, value) in pictures)
                result["picture:" + name] = MediaWriter.Picture(name, value as JObject ?? throw new InvalidDataException("picture '" + name + "' needs a description"));
        return result;
    }

    private static byte[] Zip(string name, JObject bundle, Dictionary<string, string> models, Dictionary<string, byte[]> media)
    {
        var listed = bundle["assets"] as JArray ?? throw new InvalidDataException("bundle '" + name + "' has no assets");
        // Holds each model once, in ordinal order, so the order of entries does not depend on
        // where templates mention them or on the machine's culture.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        var files = new List<(string Path, byte[] Bytes)>();
        // sound and picture assets name what the description makes; the bundle lists only their paths
        var assets = new JArray();
        foreach (var item in listed)
        {
            if (item is not JObject asset) throw new InvalidDataException("bundle '" + name + "' lists an asset that is not an object");
            if (asset["template"] is JObject template) CollectModels(template, used);
            // An asset with neither key is copied into bundle.json as it stands; one with both
            // counts as a sound.
            string? kind = asset["sound"] is not null ? "sound" : asset["picture"] is not null ? "picture" : null;
            if (kind is null)
            {
                assets.Add(asset);
                continue;
            }
            string path = (string?)asset["path"] ?? throw new InvalidDataException("bundle '" + name + "' lists a " + kind + " without a path");
            // For example, {"path": "fx/bell.wav", "sound": "bell"} looks up "sound:bell", stores
            // its bytes as entry "fx/bell.wav" and leaves {"path": "fx/bell.wav"} in bundle.json.
            string made = kind + ":" + (string?)asset[kind];
            if (!media.TryGetValue(made, out var bytes)) throw new InvalidDataException("bundle '" + name + "' uses the unknown " + kind + " '" + asset[kind] + "'");
            files.Add((path, bytes));
            assets.Add(new JObject { ["path"] = path });
        }
        var contents = new JObject
        {
            ["format"] = BundleFormat,
            ["name"] = name,
            ["assets"] = assets,
        };
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the buffer is read.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "bundle.json", contents.ToString(Formatting.Indented) + "\n");
            foreach (var model in used)
            {
                if (!models.TryGetValue(model, out var obj)) throw new InvalidDataException("bundle '" + name + "' uses the unknown model '" + model + "'");
                Add(zip, model, obj);
            }
            foreach (var (path, bytes) in files) Add(zip, path, bytes);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Walks the template depth first and adds the models it names to the shared set. A node
    /// without a model still has its children visited; children that are not objects are skipped.
    /// </summary>
    private static void CollectModels(JObject node, ISet<string> used)
    {
        if (node["model"] is JValue model) used.Add((string)model!);
        if (node["children"] is JArray children)
            foreach (var child in children.OfType<JObject>()) CollectModels(child, used);
    }

    private static void Add(ZipArchive zip, string entryName, string text) => Add(zip, entryName, new UTF8Encoding(false).GetBytes(text));

    private static void Add(ZipArchive zip, string entryName, byte[] bytes)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        // Must come before Open: in Create mode the time can no longer change once the entry has
        // been opened for writing. The stream must also close before the next entry is opened,
        // which the using ensures on return.
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
