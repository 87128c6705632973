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
/// lazily), text in one batch per label and atlas at exactly the positions the headless layout computed, and
/// masks as scissor rects.
/// </summary>
public sealed class UiRenderer : IDesktopRenderer
{
    private readonly List<UiResolvedGraphic> _resolved = new();
    private readonly List<UiResolvedMesh> _meshes = new();
    private readonly UiFontAtlases _fonts = new();
    private readonly UiGlyphRuns _glyphRuns;
    private EngineRect? _scissor;
    private int _height;
    // drawing a world-space canvas inside the 3D view: vertices go out in world space, unflipped
    private bool _world;

    public UiRenderer() => _glyphRuns = new UiGlyphRuns(_fonts);

    public int Order => 100;

    public void Draw(EngineContext context)
    {
        var module = context.FindModule<UiModule>();
        if (module is null) return;
        _height = context.Screen.Height;
        _glyphRuns.BeginFrame(context.Clock.FrameCount);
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
        _glyphRuns.BeginFrame(canvas.SceneObject.Scene?.Context.Clock.FrameCount ?? 0);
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
        uint id;
        bool white = false;
        Vector2 whiteUv = default;
        if (tex is not null) id = DesktopTextures.Get(tex).Id;
        // a plain shape takes the white of the atlas last drawn from, so it joins the text's batch
        else if (_glyphRuns.LastTextureId != 0 && _fonts.TryGetWhiteTexel(_glyphRuns.LastTextureId, out whiteUv))
        {
            id = _glyphRuns.LastTextureId;
            white = true;
        }
        else id = Rlgl.GetTextureIdDefault();
        var m = g.Transform.LocalToWorldMatrix;
        float a = Math.Clamp(alpha, 0f, 1f);
        // every triangle goes as a quad with its last corner twice: raylib keeps textures per draw call only
        // while the draw mode stays the same, and its 2D drawing (text included) is all quads
        Rlgl.CheckRenderBatchLimit(v.Count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            if (white)
            {
                WhiteVertex(m, v[i], a, whiteUv);
                WhiteVertex(m, v[i + 1], a, whiteUv);
                WhiteVertex(m, v[i + 2], a, whiteUv);
                WhiteVertex(m, v[i + 2], a, whiteUv);
                continue;
            }
            Vertex(m, v[i], a);
            Vertex(m, v[i + 1], a);
            Vertex(m, v[i + 2], a);
            Vertex(m, v[i + 2], a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void WhiteVertex(Matrix4x4 m, UiVertex vx, float alpha, Vector2 uv)
    {
        var p = Vector3.Transform(new Vector3(vx.Position, 0), m);
        Rlgl.Color4ub(vx.Color.R, vx.Color.G, vx.Color.B, (byte)(vx.Color.A * alpha));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Emit(p);
    }

    private void Vertex(Matrix4x4 m, UiVertex vx, float alpha)
    {
        var p = Vector3.Transform(new Vector3(vx.Position, 0), m);
        Rlgl.Color4ub(vx.Color.R, vx.Color.G, vx.Color.B, (byte)(vx.Color.A * alpha));
        // textures are uploaded top row first: flip v
        Rlgl.TexCoord2f(vx.Uv.X, 1f - vx.Uv.Y);
        Emit(p);
    }

    private void DrawText(EngineText text, float alpha)
    {
        if (text.Layout.Glyphs.Count == 0) return;
        // the label's space to the window's, whose y runs down from the top; in the 3D view, to the world's
        var m = text.Transform.LocalToWorldMatrix;
        var place = _world ? m : m * Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, _height, 0f);
        _glyphRuns.Draw(text, text.DrawColor, Math.Clamp(alpha, 0f, 1f), place, _world);
        Rlgl.SetTexture(0);
    }

    public void Unload()
    {
        _glyphRuns.Clear();
        _fonts.UnloadAll();
    }

    private void Emit(Vector3 p)
    {
        if (_world) Rlgl.Vertex3f(p.X, p.Y, p.Z);
        else Rlgl.Vertex2f(p.X, _height - p.Y);
    }
}
