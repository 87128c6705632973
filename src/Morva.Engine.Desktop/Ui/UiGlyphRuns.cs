using System.Numerics;
using Raylib_cs;
using Morva.Engine.Media;
using EngineText = Morva.Engine.Ui.Text;

namespace Morva.Engine.Desktop.Ui;

/// <summary>
/// The glyph quads of each text label in the label's own space, grouped in runs by atlas: a label goes out as
/// one batch per atlas (one texture bind and one quad list, a colour call only where the colour changes), and its
/// quads are worked out again only when its layout, colour or fade changed; moving or scrolling it only changes
/// the matrix they are drawn with. Labels no longer drawn are let go.
/// </summary>
internal sealed class UiGlyphRuns
{
    private const int ForgetAfterFrames = 120;
    // quads a batch takes before raylib's vertex buffer is checked for room again
    private const int QuadsPerCheck = 512;

    private struct Quad
    {
        public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
        public float U0, V0, U1, V1;
        public Color32 Color;
    }

    private sealed class Run
    {
        public uint TextureId;
        public Quad[] Quads = new Quad[16];
        public int Count;
    }

    private sealed class Entry
    {
        public readonly List<Run> Runs = new(1);
        public int LayoutVersion = -1;
        public Color32 Color;
        public float Alpha = float.NaN;
        public int LastFrame;
    }

    private readonly Dictionary<EngineText, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineText> _stale = new();
    private readonly UiFontAtlases _fonts;
    private int _frame;
    private int _engineFrame = -1;

    public UiGlyphRuns(UiFontAtlases fonts) => _fonts = fonts;

    /// <summary>The atlas of the last label drawn; 0 before any.</summary>
    public uint LastTextureId { get; private set; }

    /// <summary>Call before drawing in a frame (again in the same frame is a no-op): labels not drawn for a while are forgotten.</summary>
    public void BeginFrame(int engineFrame)
    {
        if (engineFrame == _engineFrame && _frame > 0) return;
        _engineFrame = engineFrame;
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (text, entry) in _entries)
            if (_frame - entry.LastFrame > ForgetAfterFrames) _stale.Add(text);
        foreach (var text in _stale) _entries.Remove(text);
        _stale.Clear();
    }

    /// <summary>
    /// Queues a label's glyphs into raylib's batch, placed by <paramref name="place"/>: label space to window pixels,
    /// or to world space for a canvas in the 3D view (<paramref name="world"/>).
    /// </summary>
    public void Draw(EngineText text, Color32 baseColor, float alpha, Matrix4x4 place, bool world = false)
    {
        var layout = text.Layout;
        if (!_entries.TryGetValue(text, out var entry))
        {
            entry = new Entry();
            _entries.Add(text, entry);
        }
        entry.LastFrame = _frame;
        if (entry.LayoutVersion != layout.Version || entry.Color != baseColor || entry.Alpha != alpha)
        {
            Rebuild(entry, text, baseColor, alpha);
            entry.LayoutVersion = layout.Version;
            entry.Color = baseColor;
            entry.Alpha = alpha;
        }
        foreach (var run in entry.Runs)
        {
            if (run.Count == 0) continue;
            LastTextureId = run.TextureId;
            var quads = run.Quads;
            for (int start = 0; start < run.Count; start += QuadsPerCheck)
            {
                int end = Math.Min(run.Count, start + QuadsPerCheck);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(run.TextureId);
                Rlgl.Begin(DrawMode.Quads);
                Color32 current = default;
                bool colorSet = false;
                for (int i = start; i < end; i++)
                {
                    ref readonly var q = ref quads[i];
                    if (!colorSet || q.Color != current)
                    {
                        current = q.Color;
                        colorSet = true;
                        Rlgl.Color4ub(current.R, current.G, current.B, current.A);
                    }
                    if (world)
                    {
                        Corner3(place, q.TopLeft, q.U0, q.V0);
                        Corner3(place, q.BottomLeft, q.U0, q.V1);
                        Corner3(place, q.BottomRight, q.U1, q.V1);
                        Corner3(place, q.TopRight, q.U1, q.V0);
                        continue;
                    }
                    Corner(place, q.TopLeft, q.U0, q.V0);
                    Corner(place, q.BottomLeft, q.U0, q.V1);
                    Corner(place, q.BottomRight, q.U1, q.V1);
                    Corner(place, q.TopRight, q.U1, q.V0);
                }
                Rlgl.End();
            }
        }
    }

    private static void Corner(Matrix4x4 m, Vector2 p, float u, float v)
    {
        var w = Vector2.Transform(p, m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    private static void Corner3(Matrix4x4 m, Vector2 p, float u, float v)
    {
        var w = Vector3.Transform(new Vector3(p, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }

    private void Rebuild(Entry entry, EngineText text, Color32 baseColor, float alpha)
    {
        foreach (var run in entry.Runs) run.Count = 0;
        var glyphs = text.Layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsWhitespace) continue;
            var atlas = _fonts.Get(g.Font, out bool builtIn);
            var run = RunFor(entry, atlas.Texture.Id);
            var q = UiGlyphQuad.Of(g, atlas, builtIn, baseColor, alpha);
            for (int pass = 0; pass < q.Passes; pass++)
            {
                float x = q.Left + pass * q.BoldOffset;
                if (run.Count == run.Quads.Length) Array.Resize(ref run.Quads, run.Count * 2);
                run.Quads[run.Count++] = new Quad
                {
                    TopLeft = new Vector2(x + q.Skew, q.Top),
                    BottomLeft = new Vector2(x, q.Top - q.Height),
                    BottomRight = new Vector2(x + q.Width, q.Top - q.Height),
                    TopRight = new Vector2(x + q.Width + q.Skew, q.Top),
                    U0 = q.U0, V0 = q.V0, U1 = q.U1, V1 = q.V1,
                    Color = q.Color,
                };
            }
        }
    }

    private static Run RunFor(Entry entry, uint textureId)
    {
        foreach (var run in entry.Runs)
            if (run.TextureId == textureId) return run;
        var added = new Run { TextureId = textureId };
        entry.Runs.Add(added);
        return added;
    }

    public void Clear() => _entries.Clear();
}
