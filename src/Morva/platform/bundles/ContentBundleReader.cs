/*
 * Unpacks a bundle held in memory into the asset list, meshes and media bytes that a
 * ContentBundleData carries. Read opens the zip, indexes its entries by name, parses the contents
 * entry and walks the asset list in order. For an asset with a template, CollectModels follows the
 * object tree and parses the OBJ models it names; a media asset without one is copied out as raw
 * bytes. Unpacking goes through ReadBytes, which draws on one byte budget passed down by
 * reference, so the limit covers the bundle as a whole and not each entry.
 */
using System.IO.Compression;
using System.Text;
using Morva.Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// Reads a bundle file (any thread). Downloaded bundles are outside input: sizes and entry counts are capped,
/// nothing is written to disk and entry names are only used as keys.
/// </summary>
internal static class ContentBundleReader
{
    public static ContentBundleData Read(string name, byte[] file)
    {
        if (file.Length > ContentBundleFormat.MaxBundleBytes) throw new InvalidDataException("the bundle is larger than " + ContentBundleFormat.MaxBundleBytes + " bytes");
        ZipArchive zip;
        try
        {
            // The constructor throws InvalidDataException when it finds no zip directory; the
            // catch below rethrows it with wording that names the bundle and keeps the cause.
            zip = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("the bundle is not a zip file: " + e.Message, e);
        }
        using (zip)
        {
            if (zip.Entries.Count > ContentBundleFormat.MaxEntries) throw new InvalidDataException("the bundle has too many entries");
            long budget = ContentBundleFormat.MaxUnpackedBytes;
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            // Assigning through the indexer lets the last of several entries with the same name
            // win, where Add would throw. Names differ by case, as the comparer is ordinal.
            foreach (var entry in zip.Entries) entries[entry.FullName] = entry;
            if (!entries.TryGetValue(ContentBundleFormat.ContentsEntry, out var contentsEntry))
                throw new InvalidDataException("the bundle has no " + ContentBundleFormat.ContentsEntry);

            JObject contents;
            try
            {
                // The contents entry is charged to the budget too, so the models and media read
                // later share what it leaves.
                contents = JObject.Parse(ReadText(contentsEntry, ref budget));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(ContentBundleFormat.ContentsEntry + " is not valid JSON: " + e.Message, e);
            }
            // A missing format reads as null, which differs from the expected text and is refused
            // like a wrong one.
            if ((string?)contents["format"] != ContentBundleFormat.BundleFormat)
                throw new InvalidDataException("unknown bundle format '" + contents["format"] + "'");

            var assets = new List<ContentBundleData.Asset>();
            var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
            var media = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            if (contents["assets"] is not JArray list) throw new InvalidDataException("the bundle lists no assets");
            foreach (var item in list)
            {
                if (item is not JObject asset || asset["path"] is not JValue { Type: JTokenType.String } pathValue)
                    throw new InvalidDataException("an asset entry needs a path");
                string path = (string)pathValue!;
                var template = asset["template"] as JObject;
                // The else below belongs to this test: an asset with a template has its models
                // collected and its path is not looked up as media.
                if (template is not null) CollectModels(template, entries, meshes, ref budget, 0);
                // a sound or picture that is missing is refused where a template uses it
                else if (ContentBundleFormat.IsMediaPath(path) && entries.TryGetValue(path, out var mediaEntry) && !media.ContainsKey(path))
                    media[path] = ReadBytes(mediaEntry, ref budget);
                // Added even when no media entry was found for the path, so the list keeps each
                // asset in its listed order, with a null template where there is none.
                assets.Add(new ContentBundleData.Asset(path, template));
            }
            return new ContentBundleData(name, assets, meshes, media);
        }
    }

    private static void CollectModels(JObject node, Dictionary<string, ZipArchiveEntry> entries, Dictionary<string, Mesh> meshes, ref long budget, int depth)
    {
        // Depth starts at 0 for the template's root, so a node exactly at the limit still passes.
        // The check also bounds this method's recursion.
        if (depth > ContentBundleFormat.MaxTemplateDepth) throw new InvalidDataException("a template is nested too deeply");
        if (node["model"] is JValue { Type: JTokenType.String } modelValue)
        {
            string model = (string)modelValue!;
            // Models are keyed by entry name, so one used by several objects or templates is
            // parsed and charged to the budget once.
            if (!meshes.ContainsKey(model))
            {
                if (!model.EndsWith(".obj", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("model '" + model + "' is not an OBJ file");
                if (!entries.TryGetValue(model, out var entry)) throw new InvalidDataException("model '" + model + "' is not in the bundle");
                try
                {
                    // The mesh is named after the file without folder or extension:
                    // "props/rock.obj" gives "rock".
                    meshes[model] = ModelLoader.ParseObj(new StringReader(ReadText(entry, ref budget)), Path.GetFileNameWithoutExtension(model));
                }
                catch (FormatException e)
                {
                    throw new InvalidDataException("model '" + model + "' cannot be read: " + e.Message, e);
                }
            }
        }
        if (node["children"] is JArray children)
            foreach (var child in children)
                if (child is JObject c) CollectModels(c, entries, meshes, ref budget, depth + 1);
    }

    private static string ReadText(ZipArchiveEntry entry, ref long budget)
    {
        var bytes = ReadBytes(entry, ref budget);
        return Encoding.UTF8.GetString(bytes);
    }

    private static byte[] ReadBytes(ZipArchiveEntry entry, ref long budget)
    {
        // Refuses early, before anything is inflated: with 1000 bytes left, an entry declaring
        // 1001 stops here and one declaring 1000 goes on.
        if (entry.Length > budget) throw new InvalidDataException("the bundle unpacks to more than " + ContentBundleFormat.MaxUnpackedBytes + " bytes");
        using var stream = entry.Open();
        var buffer = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
        var chunk = new byte[16 * 1024];
        int read;
        // the declared length may lie: count what really comes out
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // The caller's budget shrinks with each chunk, so what this entry used stays spent for
            // the entries read after it.
            budget -= read;
            if (budget < 0) throw new InvalidDataException("the bundle unpacks to more than " + ContentBundleFormat.MaxUnpackedBytes + " bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
