using System.Numerics;
using Raylib_cs;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using EngineColor = Morva.Engine.Color;
using EngineRect = Morva.Engine.Rect;
using EngineText = Morva.Engine.Ui.Text;

namespace Morva.Engine.Desktop.Ui;

/// <summary>
/// Draws the UI over the 3D view: canvases in ascending sort order, each graphic's triangles (textures uploaded
/// lazily), text glyph by glyph at exactly the positions the headless layout computed, and masks as scissor rects.
/// </summary>
public sealed class UiRenderer : IDesktopRenderer
{
    private readonly List<UiResolvedGraphic> _resolved = new();
    private readonly List<UiResolvedMesh> _meshes = new();
    private readonly UiFontAtlases _fonts = new();
    private EngineRect? _scissor;
    private int _height;
    // drawing a world-space canvas inside the 3D view: vertices go out in world space, unflipped
    private bool _world;

    public int Order => 100;

    public void Draw(EngineContext context)
    {
        var module = context.FindModule<UiModule>();
        if (module is null) return;
        _height = context.Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            var canvases = module.SortedCanvases;
            for (int c = 0; c < canvases.Count; c++)
            {
                var canvas = canvases[c];
                if (!canvas.IsActiveAndEnabled) continue;
                canvas.DrawList.Resolve(_resolved, _meshes);
                var scene = _meshes.Count > 0 ? context.GetModule<Morva.Engine.Rendering.RenderRegistry>().Backend as Rendering.SceneRenderer : null;
                int nextMesh = 0;
                for (int i = 0; i < _resolved.Count; i++)
                {
                    var r = _resolved[i];
                    nextMesh = DrawMeshesBefore(context, scene, i, nextMesh);
                    if (!r.Visible || r.Graphic.IsDestroyed) continue;
                    if (r.HasClip && (r.Clip.Width <= 0 || r.Clip.Height <= 0)) continue;
                    SetScissor(r.HasClip ? r.Clip : null);
                    if (r.Graphic is EngineText text) DrawText(text, r.Alpha);
                    else DrawMesh(r.Graphic, r.Alpha);
                }
                DrawMeshesBefore(context, scene, int.MaxValue, nextMesh);
            }
        }
        finally
        {
            SetScissor(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Draws a world-space canvas with the 3D view's matrices in place (called by the scene renderer among its
    /// transparent meshes); masks do not clip here.
    /// </summary>
    internal void DrawWorldCanvas(Canvas canvas)
    {
        _world = true;
        try
        {
            canvas.DrawList.Resolve(_resolved);
            foreach (var r in _resolved)
            {
                if (!r.Visible || r.Graphic.IsDestroyed) continue;
                if (r.Graphic is EngineText text) DrawText(text, r.Alpha);
                else DrawMesh(r.Graphic, r.Alpha);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
        finally { _world = false; }
    }

    // the canvas's meshes that go before graphic index `before`, from `next` on; gives the next one left
    private int DrawMeshesBefore(EngineContext context, Rendering.SceneRenderer? scene, int before, int next)
    {
        while (next < _meshes.Count && _meshes[next].Before <= before)
        {
            var m = _meshes[next++];
            if (scene is null || m.Renderer.IsDestroyed || m.Alpha <= 0f) continue;
            if (m.HasClip && (m.Clip.Width <= 0 || m.Clip.Height <= 0)) continue;
            SetScissor(m.HasClip ? m.Clip : null);
            Rlgl.DrawRenderBatchActive();
            scene.DrawUiMesh(context, m.Renderer, m.Alpha);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
        return next;
    }

    private void SetScissor(EngineRect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } r)
        {
            int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
            int yTop = (int)MathF.Floor(_height - r.YMax), yBottom = (int)MathF.Ceiling(_height - r.YMin);
            Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        }
    }

    private void DrawMesh(Graphic g, float alpha)
    {
        var mesh = g.GetMesh();
        var v = mesh.Vertices;
        if (v.Count == 0) return;
        var tex = g.MainTexture;
        uint id = tex is null ? Rlgl.GetTextureIdDefault() : DesktopTextures.Get(tex).Id;
        var m = g.Transform.LocalToWorldMatrix;
        float a = Math.Clamp(alpha, 0f, 1f);
        // every triangle goes as a quad with its last corner twice: raylib keeps textures per draw call only
        // while the draw mode stays the same, and its 2D drawing (text included) is all quads
        Rlgl.CheckRenderBatchLimit(v.Count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            Vertex(m, v[i], a);
            Vertex(m, v[i + 1], a);
            Vertex(m, v[i + 2], a);
            Vertex(m, v[i + 2], a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Matrix4x4 m, UiVertex vx, float alpha)
    {
        var p = Vector3.Transform(new Vector3(vx.Position, 0), m);
        Rlgl.Color4ub(vx.Color.R, vx.Color.G, vx.Color.B, (byte)(vx.Color.A * alpha));
        // textures are uploaded top row first: flip v
        Rlgl.TexCoord2f(vx.Uv.X, 1f - vx.Uv.Y);
        Emit(p);
    }

    private unsafe void DrawText(EngineText text, float alpha)
    {
        var layout = text.Layout;
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        var m = text.Transform.LocalToWorldMatrix;
        Color32 baseColor = text.DrawColor;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsWhitespace) continue;
            var atlas = _fonts.Get(g.Font, out bool builtIn);
            int index = Raylib.GetGlyphIndex(atlas, g.Codepoint);
            var info = atlas.Glyphs[index];
            var rec = atlas.Recs[index];
            float pad = atlas.GlyphPadding;
            // raylib rasterised the face so that ascender to descender spans its base size
            float unitsTall = builtIn ? 1000f : g.Font.Ascender - g.Font.Descender;
            float atlasPixelsPerUnit = atlas.BaseSize / unitsTall;
            float pixelsPerUnit = g.Size / g.Font.UnitsPerEm;
            float q = pixelsPerUnit / atlasPixelsPerUnit;
            float ascent = g.Font.Ascender * pixelsPerUnit;
            float left = g.Position.X + (info.OffsetX - pad) * q;
            float top = g.Position.Y + ascent - (info.OffsetY - pad) * q;
            float w = (rec.Width + 2 * pad) * q, h = (rec.Height + 2 * pad) * q;
            Color32 c = g.HasColor ? new Color32(g.Color.R, g.Color.G, g.Color.B, (byte)(g.Color.A * baseColor.A / 255)) : baseColor;
            byte a = (byte)(c.A * Math.Clamp(alpha, 0f, 1f));
            float skew = g.Italic ? h * 0.2f : 0f;
            float tw = atlas.Texture.Width, th = atlas.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
            int passes = g.Bold && g.Font.BoldFace is null && !ReferenceEquals(g.Font, null) && !IsBoldFace(g) ? 2 : 1;
            for (int pass = 0; pass < passes; pass++)
            {
                float dx = pass * g.Size * 0.03f;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(atlas.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, a);
                Quad(m, left + dx + skew, top, u0, v0);
                Quad(m, left + dx, top - h, u0, v1);
                Quad(m, left + dx + w, top - h, u1, v1);
                Quad(m, left + dx + w + skew, top, u1, v0);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>A glyph drawn from a face that is itself the heavy one needs no extra stroke.</summary>
    private static bool IsBoldFace(TextGlyph g) => g.Font.Name.Contains("heavy", StringComparison.OrdinalIgnoreCase) || g.Font.Name.Contains("bold", StringComparison.OrdinalIgnoreCase);

    private void Quad(Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Emit(p);
    }

    private void Emit(Vector3 p)
    {
        if (_world) Rlgl.Vertex3f(p.X, p.Y, p.Z);
        else Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    public void Unload() => _fonts.UnloadAll();
}
