/*
 * Reads the metric tables of a font file into advance widths and a map from codepoint to glyph,
 * from which text is measured without touching any outlines. Load and FromBytes lead to Parse,
 * which finds the tables, expands the advances and lets ReadCmap fill the map through Map.
 * Measurements scale font units by size / UnitsPerEm. RegisterLoader hands LoadWithBoldSibling to
 * the resource tree, and Default asks that tree for a font before it settles for Fallback.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Morva.Engine.Resources;

namespace Morva.Engine.Ui;

/// <summary>
/// A TrueType font's metrics (units per em, ascender, descender, line gap, advance widths, character map),
/// read from the file so text measures the same headless as in the window. Sizes are in pixels per em.
/// </summary>
public sealed class Font
{
    /// <summary>
    /// Indexed directly by codepoint for fast lookup, at 128 KiB per font; 0 means no glyph.
    /// Codepoints from 0x10000 up are sparse and go into the dictionary.
    /// </summary>
    private readonly ushort[] _bmp = new ushort[0x10000];
    private readonly Dictionary<int, ushort> _astral = new();
    /// <summary>
    /// Advance per glyph index in font units; empty in the fallback font.
    /// </summary>
    private readonly ushort[] _advances;

    private Font(string name, string? path, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        Name = name;
        FilePath = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
    }

    public string Name { get; set; }
    /// <summary>The font file; null for the built-in fallback metrics.</summary>
    public string? FilePath { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: the depth below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>The heavier face used for bold text; without one, bold text uses this face.</summary>
    public Font? BoldFace { get; set; }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so it counts as not having the character.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint)
    {
        // The cast turns a negative codepoint into a huge number, which misses the array and ends
        // as glyph 0 instead of an index error.
        if ((uint)codepoint < 0x10000) return _bmp[codepoint];
        return _astral.TryGetValue(codepoint, out var g) ? g : 0;
    }

    /// <summary>Advance width of a character at a size in pixels per em.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        int g = GlyphIndex(codepoint);
        // A missing character takes the advance of glyph 0. Without advances each character is
        // half an em: 1000 / 2 = 500 units, which at size 16 is 500 * 16 / 1000 = 8 pixels.
        int units = _advances.Length == 0 ? UnitsPerEm / 2 : _advances[Math.Min(g, _advances.Length - 1)];
        return units * size / UnitsPerEm;
    }

    public float GetAscent(float size) => Ascender * size / UnitsPerEm;
    /// <summary>
    /// Sign flipped, so the result is a positive depth: -200 units of 1000 at size 20 give 4
    /// pixels.
    /// </summary>
    public float GetDescent(float size) => -Descender * size / UnitsPerEm;
    /// <summary>Distance between baselines at line spacing 1.</summary>
    public float GetLineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    public override string ToString() => $"Font({Name})";

    // ---- loading ----

    public static Font Load(string path)
    {
        var font = FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path));
        return font;
    }

    /// <summary>Reads a TrueType or OpenType (glyf or CFF) file's metrics; a file that is not a font is an error.</summary>
    public static Font FromBytes(byte[] data, string name, string? path = null)
    {
        // Parse does not check each offset. Truncated or damaged data shows up as a range
        // exception from Slice and is reported here as bad data; Parse's own InvalidDataException
        // passes through unchanged.
        try { return Parse(data, name, path); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"'{name}' is not a readable font file", e);
        }
    }

    private static Font Parse(ReadOnlySpan<byte> d, string name, string? path)
    {
        if (d.Length < 12) throw new InvalidDataException($"'{name}' is not a font file");
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException($"'{name}' is not a TrueType or OpenType font");
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header; the table's offset from the
            // start of the file is at byte 8 of the record.
            int rec = 12 + i * 16;
            uint tag = U32(d, rec);
            // An offset above int.MaxValue turns negative, so a required table with one is
            // reported as lacking.
            int offset = (int)U32(d, rec + 8);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException($"'{name}' lacks a required font table");
        int unitsPerEm = U16(d, head + 18);
        // Every measurement divides by this value.
        if (unitsPerEm <= 0) throw new InvalidDataException($"'{name}' has no units per em");
        int ascender = I16(d, hhea + 4), descender = I16(d, hhea + 6), lineGap = I16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);
        var advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
        ushort last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            // Only the first numHMetrics glyphs have a 4-byte record that starts with the advance;
            // the rest repeat the last one. Three records 500, 600, 700 for five glyphs give 500,
            // 600, 700, 700, 700.
            if (g < numHMetrics) last = (ushort)U16(d, hmtx + g * 4);
            advances[g] = last;
        }
        var font = new Font(name, path, unitsPerEm, ascender, descender, lineGap, advances);
        font.ReadCmap(d, cmap);
        return font;
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Format 12 is preferred because it reaches beyond 0xFFFF, which format 4 cannot.
            // Unsupported subtables rank -1 and so never beat the starting value.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        // The font still loads, but every character is missing and measures as glyph 0.
        if (best < 0) return;
        if (U16(d, best) == 12)
        {
            int groups = (int)U32(d, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + g * 12;
                int start = (int)U32(d, rec), end = (int)U32(d, rec + 4), glyph = (int)U32(d, rec + 8);
                // A group maps a run of codepoints to consecutive glyphs: start 65, end 67, glyph
                // 10 gives 65 to 10, 66 to 11 and 67 to 12. The cap at the last Unicode codepoint
                // bounds the loop when a damaged file gives a huge end.
                for (int c = start; c <= end && c <= 0x10FFFF; c++) Map(c, glyph + (c - start));
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        int segs = segX2 / 2;
        // Four parallel arrays of segX2 bytes each; the extra 2 skips a padding field after the
        // end codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = I16(d, deltas + s * 2);
            int rangeOffsetPos = ranges + s * 2;
            int rangeOffset = U16(d, rangeOffsetPos);
            // 0xFFFF only closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own place in the file: at position 1000 with
                    // offset 20, the fourth character of the segment is read at 1000 + 20 + 2 * 3
                    // = 1026.
                    int addr = rangeOffsetPos + rangeOffset + 2 * (c - start);
                    glyph = U16(d, addr);
                    // A stored 0 means missing and must stay 0; adding the delta would turn it
                    // into a real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                Map(c, glyph);
            }
        }
    }

    private void Map(int codepoint, int glyph)
    {
        // Dropped entries leave the lookup at 0, the value for no glyph.
        if (glyph <= 0 || glyph > ushort.MaxValue) return;
        if (codepoint < 0x10000) _bmp[codepoint] = (ushort)glyph;
        else _astral[codepoint] = (ushort)glyph;
    }

    /// <summary>
    /// Font files are big-endian. Slice throws when the read leaves the data, which FromBytes
    /// relies on.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(o, 2));
    private static int I16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(o, 2));
    private static uint U32(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(o, 4));

    // ---- defaults ----

    private static Font? s_fallback;

    /// <summary>Metrics of a plain font (half an em per character) used when no font file can be found.</summary>
    public static Font Fallback => s_fallback ??= new Font("fallback", null, 1000, 800, -200, 0, []);

    /// <summary>The resource path of the default text font.</summary>
    public const string DefaultPath = "fonts/lato_regular SDF";

    /// <summary>The running engine's default font (Lato Regular from the assets), else the fallback metrics.</summary>
    public static Font Default
    {
        get
        {
            // Without a running engine there is no tree, and the fallback is used as well.
            var tree = EngineContext.Current?.Resources;
            var font = tree?.Load<Font>(DefaultPath);
            if (font is not null) return font;
            if (!s_warned)
            {
                s_warned = true;
                Debug.LogWarning($"font '{DefaultPath}' not found under the assets folder; text uses fallback metrics");
            }
            return Fallback;
        }
    }

    /// <summary>
    /// Not reset, so the warning is logged once per process however often Default is read.
    /// </summary>
    private static bool s_warned;

    /// <summary>Loads a font file for the resource tree, pairing a "regular" face with its "bold" or "heavy" sibling.</summary>
    internal static Font LoadWithBoldSibling(string path)
    {
        var font = Load(path);
        var file = Path.GetFileName(path);
        int at = file.IndexOf("regular", StringComparison.OrdinalIgnoreCase);
        if (at >= 0)
        {
            foreach (var heavier in new[] { "bold", "heavy" })
            {
                // Replaces the 7 letters of "regular": lato_regular.ttf looks for lato_bold.ttf,
                // then lato_heavy.ttf.
                var sibling = Path.Combine(Path.GetDirectoryName(path) ?? "", file[..at] + heavier + file[(at + 7)..]);
                if (!File.Exists(sibling)) continue;
                // A damaged bold file costs only the bold face; the regular font is still
                // returned.
                try { font.BoldFace = Load(sibling); }
                catch (Exception e) { Debug.LogWarning($"bold face {sibling} unreadable: {e.Message}"); }
                // The first sibling that exists settles it, even if it could not be read.
                break;
            }
        }
        return font;
    }

#pragma warning disable CA2255 // the loader must be known before the first resource tree is made
    [ModuleInitializer]
    internal static void RegisterLoader() => ResourceTree.RegisterDefaultLoader<Font>([".ttf", ".otf"], LoadWithBoldSibling);
#pragma warning restore CA2255
}
