/*
 * Keeps one GPU texture per engine texture and hands it out through Get, which uploads pixels only
 * when the version it stored differs from the engine texture's. DesktopHost calls UnloadAll after
 * the renderers have unloaded and before the window closes, while the GPU handles can still be
 * released.
 */
using Raylib_cs;
using Morva.Engine.Media;
using EngineTexture = Morva.Engine.Media.Texture2D;

namespace Morva.Engine.Desktop;

/// <summary>GPU copies of engine textures, uploaded on first use and again when a texture's version changes.</summary>
public static class DesktopTextures
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int Width, Height;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    /// <summary>
    /// The weak table does not keep an engine texture alive; All holds the entries as well, so
    /// UnloadAll can still release the GPU texture of one that was collected.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineTexture, Entry> Entries = new();
    private static readonly List<Entry> All = new();

    /// <summary>The GPU texture for this engine texture (call on the window thread, inside drawing).</summary>
    public static unsafe Raylib_cs.Texture2D Get(EngineTexture texture)
    {
        if (!Entries.TryGetValue(texture, out var e))
        {
            // Version -1 means nothing is uploaded yet, so there is no GPU texture to update or
            // unload.
            e = new Entry { Version = -1 };
            Entries.Add(texture, e);
            All.Add(e);
        }
        if (e.Version == texture.Version)
        {
            // sampling settings may change without new pixels
            if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode) ApplySampling(e, texture);
            return e.Gpu;
        }
        var rgba = texture.GetRgba32();
        // engine rows run bottom to top, GPU images top to bottom
        int stride = texture.Width * 4;
        // With a height of 4, row 0 lands in row 3 and row 1 in row 2.
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (texture.Height - 1 - y) * stride, stride);
        fixed (byte* p = flipped)
        {
            // Updating in place needs an unchanged size; otherwise the old GPU texture is released
            // and a new one loaded.
            if (e.Version >= 0 && e.Width == texture.Width && e.Height == texture.Height)
            {
                Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e.Version >= 0) Raylib.UnloadTexture(e.Gpu);
                // The image only borrows the pinned array, so it must not go to UnloadImage, which
                // would free managed memory.
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(image);
                e.Width = texture.Width;
                e.Height = texture.Height;
            }
        }
        ApplySampling(e, texture);
        e.Version = texture.Version;
        return e.Gpu;
    }

    private static void ApplySampling(Entry e, EngineTexture texture)
    {
        Raylib.SetTextureFilter(e.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, texture.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Filter = texture.FilterMode;
        e.Wrap = texture.WrapMode;
    }

    public static void UnloadAll()
    {
        foreach (var e in All)
            if (e.Version >= 0) Raylib.UnloadTexture(e.Gpu);
        // Both collections are emptied so that a later Get uploads afresh instead of returning an
        // unloaded handle.
        All.Clear();
        Entries.Clear();
    }
}
