using System.Numerics;
using System.Text.Json;

namespace Morva.Engine.Media;

/// <summary>
/// One texture cut into named sprites. A sheet file ("name.sheet", JSON) names its picture and sprites:
/// <c>{"texture": "ui_cloud.png", "sprites": [{"name": "ui_cloud_0", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t]}]}</c>,
/// rectangles in pixels from the lower-left corner. <see cref="RegisterFolder"/> makes each sprite a resource
/// under its own name in the sheet's folder ("sprites/ui_cloud_0").
/// </summary>
public sealed class SpriteSheet
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = new();

    public SpriteSheet(Texture2D texture) => Texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public Texture2D Texture { get; }
    public IReadOnlyList<Sprite> Sprites => _sprites;

    public Sprite? this[string name] => _byName.GetValueOrDefault(name);

    public Sprite Add(string name, Rect rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"the sheet already has a sprite '{name}'", nameof(name));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > Texture.Width || rect.YMax > Texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite '{name}' {rect} lies outside the {Texture.Width}x{Texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"border {border} does not fit the sprite '{name}'");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        var s = new Sprite(Texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border) { Name = name };
        _byName[name] = s;
        _sprites.Add(s);
        return s;
    }

    /// <summary>Cuts the texture into a grid of equal cells named prefix_0, prefix_1, ... from the top-left cell, row by row.</summary>
    public static SpriteSheet FromGrid(Texture2D texture, int columns, int rows, string prefix)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "a grid needs at least one cell");
        var sheet = new SpriteSheet(texture);
        int cw = texture.Width / columns, ch = texture.Height / rows, i = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                sheet.Add($"{prefix}_{i++}", new Rect(c * cw, texture.Height - (r + 1) * ch, cw, ch));
        return sheet;
    }

    /// <summary>Reads a sheet file; its texture path is relative to the sheet's folder.</summary>
    public static SpriteSheet Load(string sheetPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sheetPath));
        var root = doc.RootElement;
        var textureName = root.GetProperty("texture").GetString() ?? throw new InvalidDataException("the sheet names no texture");
        if (Path.IsPathRooted(textureName) || textureName.Contains("..", StringComparison.Ordinal))
            throw new InvalidDataException($"the sheet's texture '{textureName}' must lie in the sheet's folder");
        var texturePath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sheetPath))!, textureName);
        var texture = Texture2D.Decode(File.ReadAllBytes(texturePath));
        texture.Name = Path.GetFileNameWithoutExtension(texturePath);
        var sheet = new SpriteSheet(texture);
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var r = Floats(s.GetProperty("rect"), 4);
            var pivot = s.TryGetProperty("pivot", out var pv) ? Floats(pv, 2) : [0.5f, 0.5f];
            var border = s.TryGetProperty("border", out var b) ? Floats(b, 4) : [0f, 0f, 0f, 0f];
            sheet.Add(s.GetProperty("name").GetString() ?? "", new Rect(r[0], r[1], r[2], r[3]),
                new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu);
        }
        return sheet;
    }

    /// <summary>
    /// Loads every sheet file of an assets folder and registers its sprites under folder + "/" + sprite name.
    /// A sheet that cannot be read is logged and skipped. Gives the number of sprites registered.
    /// </summary>
    public static int RegisterFolder(Resources.ResourceTree tree, string folder)
    {
        var dir = Path.Combine(tree.AssetsRoot, folder);
        if (!Directory.Exists(dir)) return 0;
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + FileExtension).Order(StringComparer.Ordinal))
        {
            SpriteSheet sheet;
            try { sheet = Load(file); }
            catch (Exception e) when (e is IOException or InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
            {
                Debug.LogWarning($"could not read the sprite sheet {file}: {e.Message}");
                continue;
            }
            foreach (var s in sheet.Sprites)
            {
                tree.RegisterAsset(folder.TrimEnd('/') + "/" + s.Name, s);
                count++;
            }
        }
        return count;
    }

    public const string FileExtension = ".sheet";

    private static float[] Floats(JsonElement e, int count)
    {
        var list = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (list.Length != count) throw new InvalidDataException($"expected {count} numbers, found {list.Length}");
        return list;
    }
}
