using System.Text.RegularExpressions;

namespace Morva.Platforms;

/// <summary>
/// The content-bundle format. A bundle is a zip holding "bundle.json" (its assets: object templates given as
/// objects with components by type name, field values, references inside the template, event wiring and
/// references to model files), the model files (Wavefront OBJ) and the sound (WAV) and picture (PNG) assets
/// it lists. The catalogue of a folder of bundles is a
/// JSON file named after the platform, listing every bundle with its dependencies.
/// </summary>
public static partial class ContentBundleFormat
{
    public const string BundleFormat = "morva-bundle/1";
    public const string CatalogFormat = "morva-bundles/1";

    /// <summary>The zip entry that describes the bundle.</summary>
    public const string ContentsEntry = "bundle.json";

    public const long MaxBundleBytes = 64L * 1024 * 1024;
    public const long MaxUnpackedBytes = 128L * 1024 * 1024;
    public const int MaxEntries = 2000;
    public const int MaxTemplateDepth = 32;
    public const int MaxTemplateObjects = 4000;

    /// <summary>Properties and keywords of one material described in a template.</summary>
    public const int MaxMaterialProperties = 256;

    /// <summary>A bundle's sound may last this long at most.</summary>
    public const float MaxClipSeconds = 60f;

    /// <summary>A bundle's picture may be this many pixels a side at most.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>True for the listed paths of sound and picture assets.</summary>
    public static bool IsMediaPath(string path) => IsSoundPath(path) || IsPicturePath(path);

    public static bool IsSoundPath(string path) => path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);

    public static bool IsPicturePath(string path) => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>True for names a bundle may have: letters, digits, '.', '_' and '-', not starting with a dot.</summary>
    public static bool IsValidBundleName(string? name) => name is not null && BundleName().IsMatch(name);

    /// <summary>The name an asset is loaded by: its listed path without folders and without extension.</summary>
    public static string AssetKey(string listedName)
    {
        int slash = listedName.LastIndexOf('/');
        string file = slash < 0 ? listedName : listedName[(slash + 1)..];
        int dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex BundleName();
}
