/*
 * Turns the registered cameras, renderers, lights, canvases, lines and particle systems into
 * raylib and rlgl calls. Draw handles the cameras without a target texture each frame; Render runs
 * one camera into a cached target and copies its pixels back. Both go through DrawCamera, which
 * sets the matrices and lights, draws sky, opaque batches, sorted transparent objects, lines and
 * particles, then restores the 2D state. Shaders load on first use, and meshes when first drawn or
 * changed, until Unload. The lists and light arrays are scratch space shared by the cameras, so
 * cameras are drawn one after another.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using EngineColor = Morva.Engine.Color;
using EngineMesh = Morva.Engine.Rendering.Mesh;
using EngineMaterial = Morva.Engine.Rendering.Material;
using EngineTexture = Morva.Engine.Media.Texture2D;
using EngineBlend = Morva.Engine.Rendering.BlendMode;
using Camera = Morva.Engine.Rendering.Camera;
using Canvas = Morva.Engine.Ui.Canvas;
using UiModule = Morva.Engine.Ui.UiModule;

namespace Morva.Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D view: every enabled screen camera in depth order, with its clear, the lit meshes it sees
/// (opaque first, then transparent far to near), particles as camera-facing billboards and line renderers.
/// Opaque objects that share a mesh and a material go to the GPU in one instanced call. It also renders cameras
/// on demand (<see cref="Camera.Render"/>) into their target textures.
/// </summary>
public sealed unsafe class SceneRenderer : IDesktopRenderer, IRenderBackend
{
    /// <summary>
    /// The GPU copy of one engine mesh. Upload keeps it current by comparing Version with the
    /// engine mesh's own; Loaded stays false for an empty mesh, and Mesh must then be neither drawn
    /// nor unloaded.
    /// </summary>
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version = -1;
        public bool Loaded;
    }

    /// <summary>The lit shader in one of its two vertex stages, with its uniform locations and raylib material.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        /// <summary>
        /// Uniform locations. A name the linked shader lacks gives -1, and values sent to -1 are
        /// ignored without an error, so a misspelt name shows only as a missing effect.
        /// </summary>
        public int Ambient, Emission, ViewPos, Unlit, Uv, DirCount, DirDirection, DirColor, PointCount, PointPosition, PointColor, PointRange;

        public LitProgram(string vertex, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
            if (instanced)
            {
                // raylib feeds the per-instance matrices to the attribute at the model-matrix slot
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                // The instanced vertex stage has no matNormal uniform and derives the normal
                // matrix itself, so raylib is told there is nothing to upload.
                Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
            }
            else
            {
                // DrawMesh sends each object's model matrix through this slot; the world position,
                // and with it point lighting and the facing test, depends on it.
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
                Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            }
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Uv = Raylib.GetShaderLocation(Shader, "uvTransform");
            DirCount = Raylib.GetShaderLocation(Shader, "dirCount");
            DirDirection = Raylib.GetShaderLocation(Shader, "dirDirection");
            DirColor = Raylib.GetShaderLocation(Shader, "dirColor");
            PointCount = Raylib.GetShaderLocation(Shader, "pointCount");
            PointPosition = Raylib.GetShaderLocation(Shader, "pointPosition");
            PointColor = Raylib.GetShaderLocation(Shader, "pointColor");
            PointRange = Raylib.GetShaderLocation(Shader, "pointRange");
            Material = Raylib.LoadMaterialDefault();
            // This copies the shader struct, but its Locs table is reached through a pointer, so
            // the slots set above hold for the material too.
            Material.Shader = Shader;
        }
    }

    /// <summary>The opaque objects of one mesh and material seen by the camera this frame, as GPU model matrices.</summary>
    private sealed class Batch
    {
        /// <summary>
        /// Doubled by AddToBatch when full (16, 32, 64) and reused between frames, so only the
        /// first Count entries are current.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public EngineMaterial Material = null!;
        public EngineMesh Mesh = null!;
        /// <summary>
        /// Zero also tells AddToBatch that the batch is not yet in _usedBatches for the current
        /// camera.
        /// </summary>
        public int Count;
        /// <summary>
        /// Counts DrawBatches passes since the last use, not frames: two cameras in a frame can
        /// raise it by two. It rises only while more than 64 batches exist.
        /// </summary>
        public int IdleFrames;
    }

    // Fewer objects than this sharing a mesh and material are drawn one call each.
    private const int MinInstanced = 2;

    /// <summary>
    /// The keys are weak, so an entry here does not keep its engine mesh alive.
    /// </summary>
    private readonly ConditionalWeakTable<EngineMesh, GpuMesh> _meshes = new();
    /// <summary>
    /// Holds the GPU copies strongly, so Unload can still free one whose engine mesh has been
    /// collected.
    /// </summary>
    private readonly List<GpuMesh> _allMeshes = new();
    /// <summary>
    /// Each entry has either a Renderer or a Canvas, the other being null; Depth is measured along
    /// the camera's forward axis.
    /// </summary>
    private readonly List<(Renderer? Renderer, Canvas? Canvas, float Depth)> _transparent = new();
    private readonly Ui.UiRenderer _worldUi = new();
    private readonly Dictionary<(EngineMesh, EngineMaterial), Batch> _batches = new();
    private readonly List<Batch> _usedBatches = new();
    private readonly List<(EngineMesh, EngineMaterial)> _staleBatches = new();
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Off-screen targets by width and height, kept until Unload. Cameras of one size can share a
    /// target because Render reads the pixels back before it returns.
    /// </summary>
    private readonly Dictionary<(int, int), RenderTexture2D> _targets = new();
    private readonly ScreenEffects _screenEffects = new();
    private LitProgram _single = null!, _instanced = null!;
    private Shader _shader;
    /// <summary>
    /// A struct copy of _single.Material. Its Maps pointer leads to the same map array, so the
    /// texture and colour that ApplyMaterial sets through _single also apply here.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _loaded;
    private int _locUnlit, _locUv;
    private EngineTexture? _white, _dot;
    /// <summary>
    /// Packed as x, y, z per light, the layout of the vec3 array uniforms: light 1 starts at index
    /// 3.
    /// </summary>
    private readonly float[] _dirDirection = new float[LitShader.MaxDirectional * 3];
    private readonly float[] _dirColor = new float[LitShader.MaxDirectional * 3];
    private readonly float[] _pointPosition = new float[LitShader.MaxPoint * 3];
    private readonly float[] _pointColor = new float[LitShader.MaxPoint * 3];
    private readonly float[] _pointRange = new float[LitShader.MaxPoint];

    public int Order => 0;

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnMeshes { get; private set; }

    public void Draw(EngineContext context)
    {
        var registry = context.GetModule<RenderRegistry>();
        // Makes this renderer the backend for on-demand renders from the first frame on, unless
        // one is already set.
        registry.Backend ??= this;
        EnsureLoaded();
        DrawnMeshes = 0;
        int sw = context.Screen.Width, sh = context.Screen.Height;
        // a copy: a camera's after-render hook may add or remove cameras
        _cameras.Clear();
        for (int i = 0; i < registry.Cameras.Count; i++) _cameras.Add(registry.Cameras[i]);
        foreach (var camera in _cameras)
        {
            // A camera with a target texture does not belong on the window; it is left to Render.
            if (camera.TargetTexture is not null || !camera.IsActiveAndEnabled) continue;
            // a full-screen effect draws the view off screen first, then over the screen through its shader
            bool effect = _screenEffects.Begin(camera, sw, sh);
            DrawCamera(registry, camera, sw, sh);
            if (effect) _screenEffects.End(sw, sh);
            // Comes after End, so a hook runs when the effect has already been drawn over the
            // screen.
            camera.NotifyRendered();
        }
        _cameras.Clear();
    }

    /// <summary>Renders a camera off screen and reads the image back (on demand, outside the frame's drawing).</summary>
    public void Render(Camera camera, EngineTexture target)
    {
        // A camera whose object is in no scene has no registry to draw from; the target then keeps
        // its old pixels.
        var registry = camera.SceneObject.Scene?.Context.GetModule<RenderRegistry>();
        if (registry is null) return;
        EnsureLoaded();
        var key = (target.Width, target.Height);
        if (!_targets.TryGetValue(key, out var rt)) _targets[key] = rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.BeginTextureMode(rt);
        // Starts fully transparent, so where a camera neither clears nor draws, the image keeps
        // alpha 0.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // the camera's rectangle applies to the whole target here
        DrawCamera(registry, camera, target.Width, target.Height);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Fixes the layout at four bytes a pixel, which the span's length and the copy loop
            // below rely on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // GPU targets hold the bottom row first, like engine textures
            var bytes = new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4);
            // Any other format is written as three bytes a pixel without alpha: source bytes 4 to
            // 6 land at 3 to 5. RawData must then hold at least width x height x 3 bytes.
            if (target.Format == Morva.Engine.Media.TextureFormat.RGBA32) bytes.CopyTo(target.RawData);
            else
                for (int p = 0, d = 0; p < bytes.Length; p += 4, d += 3)
                {
                    target.RawData[d] = bytes[p]; target.RawData[d + 1] = bytes[p + 1]; target.RawData[d + 2] = bytes[p + 2];
                }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Creates the shaders and fallback textures on the first draw, because they need the open
    /// window's graphics context. Unload clears the flag, so a later draw builds them again.
    /// </summary>
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _single = new LitProgram(LitShader.Vertex, instanced: false);
        _instanced = new LitProgram(LitShader.VertexInstanced, instanced: true);
        _shader = _single.Shader;
        _material = _single.Material;
        _locUnlit = _single.Unlit;
        _locUv = _single.Uv;
        // Used where a material has no texture: multiplying by white leaves the material and
        // vertex colours as they are.
        _white = new EngineTexture(1, 1) { Name = "white" };
        _white.Fill(new Morva.Engine.Media.Color32(255, 255, 255, 255));
        _white.Apply();
        _dot = SoftDot(64);
    }

    /// <summary>A round, soft-edged spot: the default look of a particle.</summary>
    private static EngineTexture SoftDot(int size)
    {
        var t = new EngineTexture(size, size) { Name = "particle" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1, so the spot is symmetric: with size 64, x = 0 gives
                // -0.984 and x = 63 gives 0.984.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // Falls from 1 at the centre to 0 at the rim, with the corners clamped to 0. The
                // square below softens it: halfway out, 0.5 x 0.5 x 255 is stored as 63.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Morva.Engine.Media.Color32(255, 255, 255, (byte)(a * a * 255)));
            }
        t.Apply();
        return t;
    }

    // ---- one camera ----

    private void DrawCamera(RenderRegistry registry, Camera camera, int targetWidth, int targetHeight)
    {
        var r = camera.Rect;
        // The camera's rectangle is in fractions of the target, y from the bottom: X = 0.5 and
        // Width = 0.5 on 1080 pixels give vx = 540 and vw = 540. The minimum of 1 keeps the
        // viewport from being empty.
        int vx = (int)(r.X * targetWidth), vy = (int)(r.Y * targetHeight);
        int vw = Math.Max(1, (int)(r.Width * targetWidth)), vh = Math.Max(1, (int)(r.Height * targetHeight));
        // Has to run before the matrices change, since clearing part of the target draws a 2D
        // rectangle in window coordinates.
        Clear(registry, camera, vx, vy, vw, vh, targetWidth, targetHeight);

        // rlgl queues quads and draws them later with whatever state is then current. Without this
        // flush, earlier 2D drawing would come out under the camera's matrices and viewport.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = camera.ProjectionMatrix;
        // System.Numerics keeps row-vector matrices row by row, which in memory is the
        // column-major layout rlgl reads, so this matrix goes in untransposed, unlike those given
        // to DrawMesh.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = camera.WorldToCameraMatrix;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        // Triangles show from both sides; the fragment shader turns the normal towards the viewer
        // to light them.
        Rlgl.DisableBackfaceCulling();

        SetLights(registry, camera);
        // A skybox without a texture is just the colour already laid down by Clear.
        if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox?.MainTexture is { } sky) DrawSky(camera, sky);

        int mask = camera.CullingMask.Value;
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        var frustum = new Frustum(camera);
        _transparent.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // Line renderers fail this test and are drawn later by DrawLines.
            if (renderer is not (MeshRenderer or SkinnedMeshRenderer or SpriteRenderer) || !renderer.IsActiveAndEnabled) continue;
            // Layer n is bit n of the mask: layer 5 tests 1 << 5 = 32.
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            // a mesh inside a screen-space canvas belongs to the UI pass, never to a camera
            if (InScreenSpaceCanvas(renderer)) continue;
            var material = FirstMaterial(renderer);
            var bounds = renderer.Bounds;
            if (!frustum.Contains(bounds)) continue;
            // Transparent objects wait to be sorted by depth along the view direction, not
            // straight distance: a centre at (3, 0, 10), seen from the origin along +Z, has depth
            // 10.
            if (material.IsTransparent) { _transparent.Add((renderer, null, Vector3.Dot(bounds.Center - camPos, camFwd))); continue; }
            AddToBatch(renderer, material);
        }
        // Opaque objects come first to fill the depth buffer, which then hides the transparent
        // ones behind them.
        DrawBatches();
        // world-space canvases go with the transparent meshes: depth-tested, far to near
        if (camera.SceneObject.Scene?.Context.FindModule<UiModule>() is { } ui)
        {
            var canvases = ui.WorldCanvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                // Canvases are filtered by layer but not by the frustum, and sorted by the
                // position of their transform.
                if (!canvas.IsActiveAndEnabled || (mask & (1 << canvas.SceneObject.Layer)) == 0) continue;
                _transparent.Add((null, canvas, Vector3.Dot(canvas.Transform.Position - camPos, camFwd)));
            }
        }
        if (_transparent.Count > 0)
        {
            // List.Sort is not stable, so objects at equal depth have no guaranteed order.
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            // Depth is still tested but no longer written, so one transparent surface cannot block
            // another drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var (renderer, canvas, _) in _transparent)
            {
                if (canvas is not null)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                    _worldUi.DrawWorldCanvas(canvas);
                    Raylib.EndBlendMode();
                    continue;
                }
                var material = FirstMaterial(renderer!);
                // Everything that is not Additive blends as Alpha.
                Raylib.BeginBlendMode(material.BlendMode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                DrawRenderer(renderer!, material);
                Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        // Lines and particles follow all the sorted transparent objects whatever their depth, so
        // only surfaces that wrote depth can hide them.
        DrawLines(registry, camera, mask);
        DrawParticles(registry, camera, mask);

        // Draws what is still queued while the camera's matrices apply. The steps after it return
        // to the state 2D drawing expects: old projection, no depth test, culling on and the
        // viewport over the whole target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>
    /// Climbs from the renderer's own object to the root and lets the nearest canvas decide: a mesh
    /// under a world-space canvas that itself sits in a screen-space one counts as world-space.
    /// </summary>
    private static bool InScreenSpaceCanvas(Renderer renderer)
    {
        for (var t = renderer.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null) return canvas.RenderMode != Morva.Engine.Ui.RenderMode.WorldSpace;
        }
        return false;
    }

    /// <summary>
    /// Draws a mesh of a screen-space canvas in the UI pass: in canvas units (screen pixels, y up), lit by the
    /// scene's lights, depth-tested among the UI's meshes only (their depths sit in front of the 3D view's).
    /// </summary>
    internal void DrawUiMesh(EngineContext context, MeshRenderer renderer, float alpha)
    {
        // The shader exists only after the first Draw or Render; before that, UI meshes are
        // skipped.
        if (!_loaded) return;
        var registry = context.GetModule<RenderRegistry>();
        float w = context.Screen.Width, h = context.Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // x and y to the screen, z (nearer when smaller, as for cameras) into the nearest hundredth of the depth range
        var proj = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 0.01f / UiDepthRange, 0,
            -1, -1, -0.99f, 1);
        // On a 1080 pixel wide screen, x = 540 maps to 540 x 2 / 1080 - 1 = 0, the middle. Depths
        // -5000, 0 and 5000 map to -1, -0.99 and -0.98, the front 0.02 of a range that is 2 long.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        // Puts the viewer in front of the canvas centre on the -Z side, so the shader's facing
        // test turns normals that way.
        SetUiLights(registry, new Vector3(w / 2, h / 2, -UiDepthRange));
        var material = FirstMaterial(renderer);
        if (alpha < 1f || material.IsTransparent) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        DrawRenderer(renderer, material);
        if (alpha < 1f || material.IsTransparent) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Canvas units of depth either side of the canvas plane that UI meshes may use.</summary>
    private const float UiDepthRange = 5000f;

    /// <summary>
    /// Takes the lights as for the main camera, then replaces the view position with the UI's
    /// viewer. Without a main camera the lights of the last camera drawn stay in force. Only
    /// _single needs the new position, since DrawRenderer draws with that program.
    /// </summary>
    private void SetUiLights(RenderRegistry registry, Vector3 viewer)
    {
        var main = registry.MainCamera;
        if (main is not null) SetLights(registry, main);
        Raylib.SetShaderValue(_shader, _single.ViewPos, viewer, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Only the first material slot counts; an empty array or a null first slot gives the default
    /// material, so callers need no null check.
    /// </summary>
    private static EngineMaterial FirstMaterial(Renderer renderer)
    {
        var mats = renderer.DrawMaterials;
        return mats.Length > 0 && mats[0] is { } m ? m : Primitives.DefaultMaterial;
    }

    private static void Clear(RenderRegistry registry, Camera camera, int x, int y, int w, int h, int tw, int th)
    {
        EngineColor c;
        // With a skybox flag but no skybox set, the background colour is used. Flags outside the
        // two cases leave the earlier picture in place for the camera to draw over.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox: c = RenderSettings.Skybox is { } sky ? sky.Color : camera.BackgroundColor; break;
            case CameraClearFlags.SolidColor: c = camera.BackgroundColor; break;
            default: return;
        }
        // Alpha is forced to 1, so a cleared background is opaque in images read back by Render
        // too.
        var color = ToRay(c with { A = 1f });
        // ClearBackground wipes the whole target, so a camera covering only part of it fills a
        // rectangle instead. With th = 100, y = 0 and h = 25, that rectangle starts at 75 from the
        // top.
        if (x == 0 && y == 0 && w == tw && h == th) Raylib.ClearBackground(color);
        // window coordinates run top-down
        else Raylib.DrawRectangle(x, th - y - h, w, h, color);
    }

    /// <summary>A camera's view volume, worked out once per camera and frame, tested against bounding spheres.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _position;
        private readonly Quaternion _toCamera;
        private readonly float _near, _far, _tanX, _tanY, _slantX, _slantY, _halfWidth, _halfHeight;
        private readonly bool _orthographic;

        public Frustum(Camera camera)
        {
            _position = camera.Transform.Position;
            // The inverse rotation turns world offsets into camera space, where Z runs forward and
            // the planes are simple to test.
            _toCamera = Quaternion.Inverse(camera.Transform.Rotation);
            _near = camera.NearClipPlane;
            _far = camera.FarClipPlane;
            _orthographic = camera.Orthographic;
            _halfHeight = camera.OrthographicSize;
            _halfWidth = _halfHeight * camera.Aspect;
            // Half the field of view gives the side planes' slope. At 90 degrees and aspect 1,
            // both tangents are 1 and both slants are the square root of 2, about 1.414.
            _tanY = MathF.Tan(camera.FieldOfView * 0.5f * EngineMath.Deg2Rad);
            _tanX = _tanY * camera.Aspect;
            // the radius scaled by each side plane's slant
            _slantX = MathF.Sqrt(1 + _tanX * _tanX);
            _slantY = MathF.Sqrt(1 + _tanY * _tanY);
        }

        /// <summary>
        /// Tests a sphere around the bounds, so it may keep an object just outside the view near an
        /// edge. Extents of (1, 2, 2) give a radius of 3.
        /// </summary>
        public bool Contains(Bounds bounds)
        {
            float radius = bounds.Extents.Length();
            var c = Vector3.Transform(bounds.Center - _position, _toCamera);
            if (c.Z + radius < _near || c.Z - radius > _far) return false;
            if (_orthographic) return MathF.Abs(c.X) <= _halfWidth + radius && MathF.Abs(c.Y) <= _halfHeight + radius;
            // The distance to a side plane is (|x| - z * tan) / slant, here multiplied out. With
            // tangent 1, slant 1.414, radius 1 and z = 5, x = 6 gives 1 and is kept, while x = 7
            // gives 2 and is culled.
            return MathF.Abs(c.X) - c.Z * _tanX <= radius * _slantX
                && MathF.Abs(c.Y) - c.Z * _tanY <= radius * _slantY;
        }
    }

    /// <summary>
    /// Takes enabled lights in registry order up to the two shader limits and ignores the rest.
    /// Every light that is not directional is handled as a point light. Both programs receive the
    /// values, because a batch may be drawn with either.
    /// </summary>
    private void SetLights(RenderRegistry registry, Camera camera)
    {
        int dirs = 0, points = 0;
        int mask = 0;
        foreach (var light in registry.Lights)
        {
            if (!light.IsActiveAndEnabled) continue;
            var col = light.Color;
            var rgb = new Vector3(col.R, col.G, col.B) * light.Intensity;
            if (light.Type == LightType.Directional && dirs < LitShader.MaxDirectional)
            {
                var d = light.Transform.Forward;
                _dirDirection[dirs * 3] = d.X; _dirDirection[dirs * 3 + 1] = d.Y; _dirDirection[dirs * 3 + 2] = d.Z;
                _dirColor[dirs * 3] = rgb.X; _dirColor[dirs * 3 + 1] = rgb.Y; _dirColor[dirs * 3 + 2] = rgb.Z;
                dirs++;
            }
            else if (light.Type != LightType.Directional && points < LitShader.MaxPoint)
            {
                var p = light.Transform.Position;
                _pointPosition[points * 3] = p.X; _pointPosition[points * 3 + 1] = p.Y; _pointPosition[points * 3 + 2] = p.Z;
                _pointColor[points * 3] = rgb.X; _pointColor[points * 3 + 1] = rgb.Y; _pointColor[points * 3 + 2] = rgb.Z;
                _pointRange[points] = light.Range;
                points++;
            }
            mask++;
        }
        var amb = registry.AmbientLight;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        var view = camera.Transform.Position;
        SetLights(_single, ambient, view, dirs, points);
        SetLights(_instanced, ambient, view, dirs, points);
    }

    /// <summary>
    /// The counts are sent even when zero, which stops the shader from using array entries left by
    /// an earlier camera; the arrays are sent only when they hold a light.
    /// </summary>
    private void SetLights(LitProgram p, Vector3 ambient, Vector3 view, int dirs, int points)
    {
        var shader = p.Shader;
        Raylib.SetShaderValue(shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.ViewPos, view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.DirCount, dirs, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, p.PointCount, points, ShaderUniformDataType.Int);
        if (dirs > 0)
        {
            Raylib.SetShaderValueV(shader, p.DirDirection, _dirDirection, ShaderUniformDataType.Vec3, dirs);
            Raylib.SetShaderValueV(shader, p.DirColor, _dirColor, ShaderUniformDataType.Vec3, dirs);
        }
        if (points > 0)
        {
            Raylib.SetShaderValueV(shader, p.PointPosition, _pointPosition, ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(shader, p.PointColor, _pointColor, ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(shader, p.PointRange, _pointRange, ShaderUniformDataType.Float, points);
        }
        Raylib.SetShaderValue(shader, p.Unlit, 0, ShaderUniformDataType.Int);
    }

    // ---- opaque batches ----

    private void AddToBatch(Renderer renderer, EngineMaterial material)
    {
        var mesh = MeshOf(renderer);
        if (mesh is null || mesh.TriangleCount == 0) return;
        var key = (mesh, material);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Mesh = mesh, Material = material };
            _batches.Add(key, batch);
        }
        if (batch.Count == 0) _usedBatches.Add(batch);
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        // raylib takes matrices with the translation in the last column
        batch.Transforms[batch.Count++] = Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix);
    }

    /// <summary>Draws the batches filled for this camera, in the order their first object came, and empties them.</summary>
    private void DrawBatches()
    {
        foreach (var batch in _usedBatches)
        {
            var gpu = Upload(batch.Mesh);
            // A mesh with nothing to upload is skipped, yet its batch is still emptied below, so
            // old objects do not pile up.
            if (gpu.Loaded)
            {
                if (batch.Count < MinInstanced)
                {
                    ApplyMaterial(_single, batch.Material);
                    for (int i = 0; i < batch.Count; i++) Raylib.DrawMesh(gpu.Mesh, _single.Material, batch.Transforms[i]);
                }
                else
                {
                    ApplyMaterial(_instanced, batch.Material);
                    Raylib.DrawMeshInstanced(gpu.Mesh, _instanced.Material, batch.Transforms, batch.Count);
                }
                DrawnMeshes += batch.Count;
            }
            batch.Count = 0;
            batch.IdleFrames = 0;
        }
        _usedBatches.Clear();
        // forget batches of meshes and materials no longer drawn, so they can be collected
        if (_batches.Count > 64)
        {
            // Ages every batch, those just drawn from 0 to 1, so one is dropped after 120 further
            // passes without objects. Keys are gathered first, so the dictionary does not change
            // while it is enumerated.
            foreach (var (key, batch) in _batches)
                if (++batch.IdleFrames > 120) _staleBatches.Add(key);
            foreach (var key in _staleBatches) _batches.Remove(key);
            _staleBatches.Clear();
        }
    }

    private static EngineMesh? MeshOf(Renderer renderer) => renderer switch
    {
        MeshRenderer m => m.DrawMesh,
        SkinnedMeshRenderer s => s.SharedMesh,
        SpriteRenderer s => s.DrawMesh,
        _ => null,
    };

    /// <summary>
    /// Draws one object at once with the single-object program. It serves transparent objects,
    /// whose sorted order batching would break, and UI meshes.
    /// </summary>
    private void DrawRenderer(Renderer renderer, EngineMaterial material)
    {
        var mesh = MeshOf(renderer);
        if (mesh is null || mesh.TriangleCount == 0) return;
        var gpu = Upload(mesh);
        if (!gpu.Loaded) return;
        ApplyMaterial(_single, material);
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
        DrawnMeshes++;
    }

    /// <summary>
    /// Sets every per-material value on each call, so nothing carries over from the material drawn
    /// before. It must run just before the draw, with the program that draw uses.
    /// </summary>
    private void ApplyMaterial(LitProgram p, EngineMaterial material)
    {
        var tex = material.MainTexture ?? _white!;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = DesktopTextures.Get(tex);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(material.Color);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        Raylib.SetShaderValue(p.Shader, p.Uv, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        // A material without this property sends black, which adds nothing.
        var e = material.HasProperty("_EmissionColor") ? material.GetColor("_EmissionColor") : EngineColor.Black;
        Raylib.SetShaderValue(p.Shader, p.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        // flat shaders (masks, sprites) draw texture times colour; unknown names draw lit
        Raylib.SetShaderValue(p.Shader, p.Unlit, ShaderLibrary.IsUnlit(ShaderLibrary.Resolve(material.Shader)) ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Draws a textured sphere centred on the camera, so it does not shift as the camera moves. It
    /// is drawn first and with depth writes off, so the scene covers it at any distance.
    /// </summary>
    private void DrawSky(Camera camera, EngineTexture sky)
    {
        var sphere = Upload(Primitives.GetMesh(PrimitiveType.Sphere));
        if (!sphere.Loaded) return;
        Rlgl.DisableDepthMask();
        Raylib.SetShaderValue(_shader, _locUnlit, 1, ShaderUniformDataType.Int);
        var material = RenderSettings.Skybox!;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DesktopTextures.Get(sky);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(EngineColor.White);
        Raylib.SetShaderValue(_shader, _locUv, new Vector4(material.MainTextureScale.X, material.MainTextureScale.Y, material.MainTextureOffset.X, material.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        float size = camera.FarClipPlane * 1.5f;
        // Row-vector order: scale first, then move to the camera. A far plane at 1000 gives a
        // scale of 1500.
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camera.Transform.Position);
        Raylib.DrawMesh(sphere.Mesh, _material, Matrix4x4.Transpose(m));
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _locUnlit, 0, ShaderUniformDataType.Int);
        Rlgl.EnableDepthMask();
    }

    // ---- meshes on the GPU ----

    private GpuMesh Upload(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
            _allMeshes.Add(gpu);
        }
        if (gpu.Version == mesh.Version) return gpu;
        if (gpu.Loaded) { Raylib.UnloadMesh(gpu.Mesh); gpu.Loaded = false; }
        // Recorded before the empty check, so an empty mesh is not examined again until its
        // version changes.
        gpu.Version = mesh.Version;
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var c = mesh.Colors; var t = mesh.Triangles;
        if (v.Length == 0 || t.Length == 0) return gpu;
        // 16-bit indices: larger meshes go up unindexed
        bool indexed = v.Length <= ushort.MaxValue;
        // Without indices a vertex is repeated for each triangle corner: 70,000 vertices with
        // 100,000 triangles become 300,000 entries.
        int count = indexed ? v.Length : t.Length;
        var m = new Raylib_cs.Mesh(count, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var tex = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : t[i];
            pos[i] = v[s];
            // Normals, texture coordinates and colours may be shorter than the vertices; the gaps
            // are filled with up, zero and white.
            nor[i] = s < n.Length ? n[s] : Vector3.UnitY;
            tex[i] = s < uv.Length ? uv[s] : Vector2.Zero;
            col[i] = s < c.Length ? ToRay(c[s]) : new Raylib_cs.Color(255, 255, 255, 255);
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
        }
        // UploadMesh writes the new buffer ids into m, so the copy into gpu.Mesh has to come after
        // it.
        Raylib.UploadMesh(ref m, false);
        gpu.Mesh = m;
        gpu.Loaded = true;
        return gpu;
    }

    // ---- billboards and strips ----

    private void DrawParticles(RenderRegistry registry, Camera camera, int mask)
    {
        if (registry.ParticleSystems.Count == 0) return;
        // The quads are built on the camera's own axes, so they face it from any angle.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Flushed first so that quads queued earlier are drawn with depth writes still on.
        // Particles are then tested against the scene without blocking each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in registry.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var renderer = ps.Renderer;
            if (renderer is not null && !renderer.Enabled) continue;
            var material = renderer?.SharedMaterial ?? ParticleSystemRenderer.DefaultMaterial;
            var texture = DesktopTextures.Get(material.MainTexture ?? _dot!);
            bool world = ps.Main.SimulationSpace == ParticleSimulationSpace.World;
            var toWorld = ps.Transform.LocalToWorldMatrix;
            var tint = material.Color;
            Raylib.BeginBlendMode(material.BlendMode == EngineBlend.Opaque ? Raylib_cs.BlendMode.Alpha
                : material.BlendMode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.LiveParticles)
            {
                // World-space particles stay where they are when the system moves; the others
                // follow its transform. Only the centre is transformed, so the system's scale does
                // not change a particle's size.
                var centre = world ? p.Position : Vector3.Transform(p.Position, toWorld);
                var col = ps.CurrentColor(p);
                col = new EngineColor(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A);
                float half = p.StartSize * 0.5f;
                float rad = p.Rotation * EngineMath.Deg2Rad;
                // Half-axes of the quad, turned in the view plane: size 2 gives half = 1, and at
                // 90 degrees a becomes up and b becomes minus right, a counter-clockwise turn as
                // the camera sees it.
                var a = (right * MathF.Cos(rad) + up * MathF.Sin(rad)) * half;
                var b = (up * MathF.Cos(rad) - right * MathF.Sin(rad)) * half;
                var rc = ToRay(col);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                Quad(centre - a - b, centre - a + b, centre + a + b, centre + a - b);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Sends the corners round the edge as bl, br, tr, tl, not in parameter order. V is 1 at the
    /// bottom because GPU images start at the top row.
    /// </summary>
    private static void Quad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br)
    {
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
    }

    private void DrawLines(RenderRegistry registry, Camera camera, int mask)
    {
        var camPos = camera.Transform.Position;
        foreach (var renderer in registry.Renderers)
        {
            if (renderer is not LineRenderer line || !line.IsActiveAndEnabled || line.PositionCount < 2) continue;
            if ((mask & (1 << line.SceneObject.Layer)) == 0) continue;
            var material = line.SharedMaterial;
            var texture = DesktopTextures.Get(material?.MainTexture ?? _white!);
            var tint = material?.Color ?? EngineColor.White;
            // An open line of 4 points has 3 segments; a loop has 4, the last one joining point 3
            // to point 0 through the modulo below.
            int n = line.PositionCount, segments = line.Loop ? n : n - 1;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < segments; i++)
            {
                var p0 = line.WorldPosition(i);
                var p1 = line.WorldPosition((i + 1) % n);
                // t follows the point index, not the length: two segments give 0, 0.5 and 1.
                // Widths from 1 to 0 with multiplier 1 then give half-widths 0.5, 0.25 and 0, so
                // neighbouring segments agree at their shared point.
                float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
                float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) * line.WidthMultiplier * 0.5f;
                float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) * line.WidthMultiplier * 0.5f;
                // widen across the segment, facing the camera
                var side = Vector3.Cross(p1 - p0, camPos - (p0 + p1) * 0.5f).Normalized();
                var c0 = Lerp(line.StartColor, line.EndColor, t0) * tint;
                var c1 = Lerp(line.StartColor, line.EndColor, t1) * tint;
                var r0 = ToRay(c0); var r1 = ToRay(c1);
                // The colour is set before each vertex, so the GPU blends from c0 to c1 along the
                // segment.
                Rlgl.Color4ub(r0.R, r0.G, r0.B, r0.A); Rlgl.TexCoord2f(t0, 1); Rlgl.Vertex3f((p0 - side * w0).X, (p0 - side * w0).Y, (p0 - side * w0).Z);
                Rlgl.Color4ub(r1.R, r1.G, r1.B, r1.A); Rlgl.TexCoord2f(t1, 1); Rlgl.Vertex3f((p1 - side * w1).X, (p1 - side * w1).Y, (p1 - side * w1).Z);
                Rlgl.Color4ub(r1.R, r1.G, r1.B, r1.A); Rlgl.TexCoord2f(t1, 0); Rlgl.Vertex3f((p1 + side * w1).X, (p1 + side * w1).Y, (p1 + side * w1).Z);
                Rlgl.Color4ub(r0.R, r0.G, r0.B, r0.A); Rlgl.TexCoord2f(t0, 0); Rlgl.Vertex3f((p0 + side * w0).X, (p0 + side * w0).Y, (p0 + side * w0).Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
    }

    private static EngineColor Lerp(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Clamps first, so a channel above 1 becomes 255 instead of wrapping in the byte cast; 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    private static Raylib_cs.Color ToRay(EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public void Unload()
    {
        // Comes before the loaded check, so the canvas renderer is unloaded even if this one never
        // drew.
        _worldUi.Unload();
        if (!_loaded) return;
        foreach (var g in _allMeshes)
            if (g.Loaded) { Raylib.UnloadMesh(g.Mesh); g.Loaded = false; }
        _allMeshes.Clear();
        // Emptied together with the list, so a later draw uploads each mesh anew instead of
        // finding a freed copy.
        _meshes.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        _screenEffects.Unload();
        Raylib.UnloadShader(_single.Shader);
        Raylib.UnloadShader(_instanced.Shader);
        _batches.Clear();
        _loaded = false;
    }
}
