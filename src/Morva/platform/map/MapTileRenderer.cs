/*
 * Turns a zoom, column and row into a 512 by 512 RGBA picture. Coordinates run from 0 to 1 across
 * the whole Mercator square, y growing southward, so a tile is a small window of that square.
 * Render first builds a land mask with FillLand, then paints in a fixed order: base colours,
 * streets, graticule, borders, each layer over the last. DrawStreets reads the mask too, so it has
 * to be filled before. The methods keep no state between calls; what is drawn depends on position
 * in the world, which is what makes neighbouring tiles meet at their seams.
 */
namespace Morva.Platforms;

/// <summary>
/// Draws one map tile into RGBA pixels (top row first), from the atlas alone, so the same tile is the same
/// bytes every time: sea, land, dashed borders up to zoom 9, from zoom 14 a street pattern on land seeded by
/// Mercator-metre cells, and a thin graticule. Runs on any thread.
/// </summary>
public static class MapTileRenderer
{
    public const int Size = 512;
    public const int BorderMaxZoom = 9;
    /// <summary>
    /// Zooms 10 to 13 fall between the two limits and show just land, sea and graticule.
    /// </summary>
    public const int StreetMinZoom = 14;

    public static readonly byte[] Sea = [0xAA, 0xD3, 0xDF, 0xFF];
    public static readonly byte[] Land = [0xF2, 0xEF, 0xE9, 0xFF];
    private static readonly byte[] Street = [0xFF, 0xFF, 0xFF, 0xFF];
    private static readonly byte[] Casing = [0xC8, 0xC4, 0xBE, 0xFF];
    private static readonly byte[] Park = [0xC8, 0xE6, 0xB4, 0xFF];
    private static readonly byte[] Border = [0x9A, 0x9A, 0xA0, 0xFF];
    private static readonly byte[] Graticule = [0xD6, 0xD6, 0xD8, 0xFF];

    /// <summary>Street spacing in Mercator metres before the per-street offset of up to 20 m either way.</summary>
    public const double StreetSpacing = 100;

    public static byte[] Render(int zoom, int tileX, int tileY) => Render(zoom, tileX, tileY, MapAtlas.Shared);

    public static byte[] Render(int zoom, int tileX, int tileY, MapAtlas atlas)
    {
        var pixels = new byte[Size * Size * 4];
        Render(zoom, tileX, tileY, atlas, pixels);
        return pixels;
    }

    public static void Render(int zoom, int tileX, int tileY, MapAtlas atlas, byte[] pixels)
    {
        // A longer buffer is accepted and its tail left untouched; every byte of the tile itself
        // is overwritten, so a reused buffer needs no clearing.
        if (pixels.Length < Size * Size * 4) throw new ArgumentException("too small for a tile", nameof(pixels));
        double tiles = Math.Pow(2, zoom);
        double left = tileX / tiles, top = tileY / tiles, span = 1 / tiles;
        double perPixel = span / Size;
        var land = new bool[Size * Size];
        FillLand(atlas, left, top, perPixel, land);
        for (int i = 0; i < land.Length; i++) Put(pixels, i, land[i] ? Land : Sea);
        if (zoom >= StreetMinZoom) DrawStreets(left, top, perPixel, land, pixels);
        DrawGraticule(zoom, left, top, perPixel, pixels);
        if (zoom <= BorderMaxZoom) DrawBorders(atlas, left, top, perPixel, pixels);
    }

    private static void Put(byte[] pixels, int index, byte[] colour)
    {
        int p = index * 4;
        pixels[p] = colour[0]; pixels[p + 1] = colour[1]; pixels[p + 2] = colour[2]; pixels[p + 3] = colour[3];
    }

    // Even-odd scanline fill at pixel centres: each edge adds its crossings to the rows it spans; edges left of
    // the tile only flip the row's parity.
    private static void FillLand(MapAtlas atlas, double left, double top, double perPixel, bool[] land)
    {
        if (atlas.Error is not null || atlas.LandEdgeCount == 0)
        {
            Array.Fill(land, true);
            return;
        }
        double right = left + perPixel * Size, bottom = top + perPixel * Size;
        // parity[r] tells whether row r starts inside land at the tile's left edge; crossings[r]
        // holds the x of each edge met further right, and stays null for rows without any.
        var parity = new bool[Size];
        var crossings = new List<double>[Size];
        int b0 = Math.Clamp((int)(top * MapAtlas.Bands), 0, MapAtlas.Bands - 1);
        int b1 = Math.Clamp((int)(bottom * MapAtlas.Bands), 0, MapAtlas.Bands - 1);
        // An edge reaching over several bands can be listed in each of them; taking it twice would
        // flip parity twice and cancel it. A single band needs no such set.
        var seen = b0 == b1 ? null : new HashSet<int>();
        var edges = atlas.LandEdges;
        for (int b = b0; b <= b1; b++)
            foreach (int e in atlas.LandBands[b])
            {
                if (seen is not null && !seen.Add(e)) continue;
                double x0 = edges[e * 4], y0 = edges[e * 4 + 1], x1 = edges[e * 4 + 2], y1 = edges[e * 4 + 3];
                if (x0 >= right && x1 >= right) continue;
                double ya = Math.Min(y0, y1), yb = Math.Max(y0, y1);
                // rows whose centre c satisfies ya <= c < yb
                int r0 = Math.Max(0, (int)Math.Ceiling((ya - top) / perPixel - 0.5));
                // The half-open range counts a corner shared by two edges once and gives a
                // horizontal edge no rows, which also keeps the division by y1 - y0 from meeting
                // zero. With top 0 and one unit a pixel, an edge from 2.5 to 4.5 takes rows 2 and
                // 3, whose centres are 2.5 and 3.5.
                int r1 = Math.Min(Size - 1, (int)Math.Ceiling((yb - top) / perPixel - 0.5) - 1);
                bool leftOfTile = x0 < left && x1 < left;
                for (int r = r0; r <= r1; r++)
                {
                    if (leftOfTile)
                    {
                        parity[r] = !parity[r];
                        continue;
                    }
                    double c = top + (r + 0.5) * perPixel;
                    double x = x0 + (c - y0) / (y1 - y0) * (x1 - x0);
                    if (x < left) parity[r] = !parity[r];
                    else (crossings[r] ??= new List<double>()).Add(x);
                }
            }
        for (int r = 0; r < Size; r++)
        {
            bool inside = parity[r];
            var list = crossings[r];
            int row = r * Size;
            if (list is null)
            {
                if (inside) Array.Fill(land, true, row, Size);
                continue;
            }
            list.Sort();
            int col = 0;
            foreach (double x in list)
            {
                // First column whose centre is at or past the crossing: 3.2 pixels in gives
                // ceil(2.7) = 3, so a land run ends with column 2. Crossings beyond the right edge
                // clamp to Size.
                int end = Math.Clamp((int)Math.Ceiling((x - left) / perPixel - 0.5), 0, Size);
                if (inside) for (int i = col; i < end; i++) land[row + i] = true;
                col = Math.Max(col, end);
                // The flip happens even when a run is too thin to cover a pixel centre; otherwise
                // the rest of the row would come out inverted.
                inside = !inside;
            }
            if (inside) for (int i = col; i < Size; i++) land[row + i] = true;
        }
    }

    // Streets along both axes every 80 to 120 m (every fifth one a wider road), blocks between them, some parks.
    private static void DrawStreets(double left, double top, double perPixel, bool[] land, byte[] pixels)
    {
        double metresPerPixel = perPixel * WebMercator.MetresPerUnit;
        var colKind = new byte[Size];
        var colCell = new long[Size];
        var rowKind = new byte[Size];
        var rowCell = new long[Size];
        for (int i = 0; i < Size; i++)
        {
            (colKind[i], colCell[i]) = Classify((left + (i + 0.5) * perPixel) * WebMercator.MetresPerUnit, metresPerPixel, 0x51);
            (rowKind[i], rowCell[i]) = Classify((top + (i + 0.5) * perPixel) * WebMercator.MetresPerUnit, metresPerPixel, 0x7F);
        }
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
            {
                int i = r * Size + c;
                if (!land[i]) continue;
                int kind = Math.Max(colKind[c], rowKind[r]);
                if (kind == 2) Put(pixels, i, Street);
                else if (kind == 1) Put(pixels, i, Casing);
                else if (Hash(colCell[c] * 73856093L ^ rowCell[r] * 19349663L) % 13 == 0) Put(pixels, i, Park);
            }
    }

    // 2 = street, 1 = casing, 0 = block; with the block's cell index along that axis.
    private static (byte Kind, long Cell) Classify(double metres, double metresPerPixel, long salt)
    {
        // Offsets stay within 20 m, so the nearest street is number n or n + 1 and the four
        // candidates surely include it.
        long n = (long)Math.Floor(metres / StreetSpacing);
        double best = double.MaxValue;
        long bestIndex = n;
        for (long k = n - 1; k <= n + 2; k++)
        {
            double d = Math.Abs(metres - StreetPosition(k, salt));
            if (d < best) { best = d; bestIndex = k; }
        }
        double half = bestIndex % 5 == 0 ? 9 : 5;
        half = Math.Max(half, metresPerPixel * 0.6); // a street stays at least a pixel wide
        double casing = half + Math.Max(1.5, metresPerPixel);
        // The cell is the number of the street at or before this point. If street 3 stands at 312,
        // a point at 305 is nearest to 3 yet lies in cell 2; being 7 m off, past 5 + 1.5, it is
        // block ground when a pixel covers 1 m.
        long cell = metres >= StreetPosition(bestIndex, salt) ? bestIndex : bestIndex - 1;
        return (best <= half ? (byte)2 : best <= casing ? (byte)1 : (byte)0, cell);
    }

    /// <summary>
    /// Hash is not negative, so % 41 gives 0 to 40 and the offset -20 to 20; two neighbours can
    /// thus stand 60 to 140 m apart.
    /// </summary>
    private static double StreetPosition(long k, long salt) => k * StreetSpacing + (Hash(k * 2654435761L ^ salt) % 41 - 20);

    private static long Hash(long v)
    {
        ulong x = (ulong)v;
        x ^= x >> 33; x *= 0xff51afd7ed558ccdUL; x ^= x >> 33; x *= 0xc4ceb9fe1a85ec53UL; x ^= x >> 33;
        // The multiplications above rely on wrapping around. The mask drops the sign, since % in
        // C# would otherwise hand callers negative remainders.
        return (long)(x & 0x7FFFFFFF);
    }

    // Meridians and parallels 128 map pixels apart at the equator.
    private static void DrawGraticule(int zoom, double left, double top, double perPixel, byte[] pixels)
    {
        // Two steps a tile: a column is marked when a line falls between its left and right edge,
        // which gives columns 255 and 511.
        double step = 1.0 / Math.Pow(2, zoom + 1);
        double lonStep = step * 360.0;
        for (int c = 0; c < Size; c++)
        {
            double x0 = left + c * perPixel, x1 = x0 + perPixel;
            if (Math.Floor(x1 / step) != Math.Floor(x0 / step))
                for (int r = 0; r < Size; r++) Blend(pixels, r * Size + c);
        }
        for (int r = 0; r < Size; r++)
        {
            double lat0 = WebMercator.Latitude(top + r * perPixel), lat1 = WebMercator.Latitude(top + (r + 1) * perPixel);
            if (Math.Floor(lat0 / lonStep) != Math.Floor(lat1 / lonStep))
                for (int c = 0; c < Size; c++) Blend(pixels, r * Size + c);
        }
    }

    private static void Blend(byte[] pixels, int index)
    {
        int p = index * 4;
        // Three parts pixel, one part line colour, then 6 darker: land red 242 becomes (726 + 214)
        // / 4 - 6 = 229. Results stay between 47 and 239, so the cast cannot wrap; alpha is kept.
        for (int k = 0; k < 3; k++) pixels[p + k] = (byte)((pixels[p + k] * 3 + Graticule[k]) / 4 - 6);
    }

    // Dashed grey lines, 8 pixels on and 5 off, two pixels wide.
    private static void DrawBorders(MapAtlas atlas, double left, double top, double perPixel, byte[] pixels)
    {
        double right = left + perPixel * Size, bottom = top + perPixel * Size, margin = perPixel * 2;
        foreach (var line in atlas.Borders)
        {
            // Length in pixels from the start of the line. Skipped segments add to it as well, so
            // the dashes carry on in step from one tile to the next.
            double along = 0;
            for (int p = 0; p + 3 < line.Length; p += 2)
            {
                double ax = line[p], ay = line[p + 1], bx = line[p + 2], by = line[p + 3];
                double len = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay)) / perPixel;
                if (Math.Max(ax, bx) < left - margin || Math.Min(ax, bx) > right + margin
                    || Math.Max(ay, by) < top - margin || Math.Min(ay, by) > bottom + margin)
                {
                    along += len;
                    continue;
                }
                int steps = Math.Max(1, (int)Math.Ceiling(len));
                for (int s = 0; s < steps; s++)
                {
                    if ((along + s) % 13 >= 8) continue;
                    double t = (s + 0.5) / steps;
                    int c = (int)Math.Floor((ax + (bx - ax) * t - left) / perPixel);
                    int r = (int)Math.Floor((ay + (by - ay) * t - top) / perPixel);
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            int cc = c + dx, rr = r + dy;
                            if (cc >= 0 && cc < Size && rr >= 0 && rr < Size) Put(pixels, rr * Size + cc, Border);
                        }
                }
                along += len;
            }
        }
    }
}
