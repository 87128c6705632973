/*
 * Tests the drawn map tiles by their raw bytes, four per pixel, without a window or the scene
 * host. Locate turns a longitude and latitude into a tile and a pixel within it, and the tests
 * render that tile and compare colours. One further test writes sample tiles to disk for viewing
 * and runs only on request.
 */
using Morva.Engine.Media;
using Morva.Platforms;

namespace Morva.Tests.Map;

public class MapTileTests
{
    /// <summary>
    /// The map is 2^zoom tiles wide and high, with y counted from the north. The whole part picks
    /// the tile and the fraction the pixel: longitude 13.405 at zoom 6 gives 34.383, so tile 34
    /// and, in a 512-pixel tile, column 196.
    /// </summary>
    private static (int X, int Y, int Px, int Py) Locate(double lon, double lat, int zoom)
    {
        double n = Math.Pow(2, zoom);
        double x = WebMercator.X(lon) * n, y = WebMercator.Y(lat) * n;
        int tx = (int)x, ty = (int)y;
        return (tx, ty, (int)((x - tx) * MapTileRenderer.Size), (int)((y - ty) * MapTileRenderer.Size));
    }

    private static byte[] PixelAt(double lon, double lat, int zoom, out byte[] tile)
    {
        var (x, y, px, py) = Locate(lon, lat, zoom);
        tile = MapTileRenderer.Render(zoom, x, y);
        // Rows follow one another from the top, so the pixel starts after py full rows and px
        // pixels of four bytes.
        int i = (py * MapTileRenderer.Size + px) * 4;
        return tile[i..(i + 4)];
    }

    [Theory]
    [InlineData(13.405, 52.52, 6, true)]   // Berlin
    [InlineData(4.0, 55.0, 6, false)]      // North Sea
    [InlineData(-30.0, 40.0, 5, false)]    // Atlantic
    [InlineData(2.35, 48.85, 8, true)]     // Paris
    [InlineData(-100.0, 40.0, 4, true)]    // Kansas
    public void Land_and_sea_come_from_the_atlas(double lon, double lat, int zoom, bool land)
    {
        // Checked first because a missing atlas draws land everywhere, which would let the land
        // cases pass without any data.
        Assert.Null(MapAtlas.Shared.Error);
        var pixel = PixelAt(lon, lat, zoom, out _);
        Assert.Equal(land ? MapTileRenderer.Land : MapTileRenderer.Sea, pixel);
    }

    [Fact]
    public void The_same_tile_is_the_same_bytes_every_time()
    {
        var (x, y, _, _) = Locate(13.405, 52.52, 17);
        Assert.Equal(MapTileRenderer.Render(17, x, y), MapTileRenderer.Render(17, x, y));
    }

    [Fact]
    public void City_tiles_have_streets_and_parks_on_land()
    {
        var (x, y, _, _) = Locate(13.405, 52.52, 16);
        var tile = MapTileRenderer.Render(16, x, y);
        int white = 0, green = 0;
        for (int i = 0; i < tile.Length; i += 4)
        {
            if (tile[i] == 255 && tile[i + 1] == 255 && tile[i + 2] == 255) white++;
            if (tile[i] == 0xC8 && tile[i + 1] == 0xE6) green++;
        }
        // tile.Length / 4 is the pixel count. White must cover between a twentieth and a half of
        // it: 13107 to 131072 of the 262144 pixels in a 512-pixel tile.
        Assert.InRange(white, tile.Length / 4 / 20, tile.Length / 4 / 2);
        Assert.True(green > 0);
    }

    [Fact]
    public void A_missing_atlas_draws_land_everywhere()
    {
        // The GUID makes a file of this name practically impossible. Load reports the failure
        // through Error and still returns a usable atlas.
        var atlas = MapAtlas.Load(Path.Combine(Path.GetTempPath(), "no-such-atlas-" + Guid.NewGuid().ToString("N") + ".json"));
        Assert.NotNull(atlas.Error);
        var tile = MapTileRenderer.Render(6, 32, 20, atlas);
        Assert.Equal(MapTileRenderer.Land, tile[..4]);
    }

    [Fact]
    public void Dump_tiles_for_a_look()
    {
        // Passes without doing anything unless the variable names a folder, which must already
        // exist. The file names carry only the zoom, so each sample needs a zoom of its own.
        if (Environment.GetEnvironmentVariable("MORVA_DUMP_TILES") is not { Length: > 0 } folder) return;
        foreach (var (lon, lat, z) in new[] { (13.405, 52.52, 17), (4.0, 55.0, 5), (13.405, 52.52, 9), (13.405, 52.52, 14) })
        {
            var (x, y, _, _) = Locate(lon, lat, z);
            var top = MapTileRenderer.Render(z, x, y);
            var t = new Texture2D(512, 512);
            // A row is 512 x 4 = 2048 bytes. Rendered tiles start at the top row and the texture
            // at the bottom one, so row 0 is copied to row 511.
            for (int r = 0; r < 512; r++) Buffer.BlockCopy(top, r * 2048, t.RawData, (511 - r) * 2048, 2048);
            File.WriteAllBytes(Path.Combine(folder, $"tile_{z}.png"), t.EncodeToPNG());
        }
    }
}
