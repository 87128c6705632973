/*
 * Measures frame times in one of several modes picked by the first argument. Engine and Page build
 * their scene in the callback given to DesktopHost.Run, where a FrameTimer component records whole
 * frames and a TimedRenderer records one renderer's draw calls; the results are read once the host
 * returns. Bare draws the same grid of meshes in its own raylib loop. All of them drop the warm-up
 * frames and keep Measured samples, so their figures can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Raylib_cs;
using Morva.Engine.Hosting;
using Material = Morva.Engine.Rendering.Material;
using Color = Morva.Engine.Color;
using Image = Morva.Engine.Ui.Image;

namespace Morva.FrameRate;

/// <summary>
/// Frame rate of the window with many 3D objects sharing one mesh and material, unthrottled, against a bare
/// raylib loop drawing the same meshes one call each. Run under a display:
///   xvfb-run -a dotnet run -c Release --project bench/Morva.FrameRate -- engine 2000
///   xvfb-run -a dotnet run -c Release --project bench/Morva.FrameRate -- bare 2000
///   xvfb-run -a dotnet run -c Release --project bench/Morva.FrameRate -- mixed 200   (kinds and materials mixed)
///   xvfb-run -a dotnet run -c Release --project bench/Morva.FrameRate -- baremixed 200
///   xvfb-run -a dotnet run -c Release --project bench/Morva.FrameRate -- list 9     (a list page of 9 rows; list 0 is the idle page)
/// The list mode also reports the UI renderer's own time a frame.
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames with an index up to and including this one are not recorded: frame 60 only sets the
    /// starting time, and frame 61 gives the first sample.
    /// </summary>
    private const int Warmup = 60;
    private const int Measured = 300;

    /// <summary>
    /// With no arguments this runs the engine mode with 2000 objects. The count is parsed before
    /// the mode is looked at, and the bare modes ignore the screenshot argument. The result is the
    /// process exit code; an unknown mode gives 2.
    /// </summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "engine";
        int count = args.Length > 1 ? int.Parse(args[1]) : 2000;
        return mode switch
        {
            "bare" => Bare(count, mixed: false),
            "baremixed" => Bare(count, mixed: true),
            "engine" => Engine(count, mixed: false, args.Length > 2 ? args[2] : null),
            "mixed" => Engine(count, mixed: true, args.Length > 2 ? args[2] : null),
            "list" => Page(count, args.Length > 2 ? args[2] : null),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Morva.FrameRate engine|mixed|bare|baremixed|list [objects or rows] [screenshot.png]");
        return 2;
    }

    /// <summary>
    /// Fills a square grid row by row, going away from the camera in z. For 2000 objects a side is
    /// 45, so object 0 lands at x = -22.5 * 1.5 = -33.75, z = 4, and object 45 starts the second
    /// row at z = 5.5. Engine and Bare both place objects with it, which keeps the layouts equal.
    /// </summary>
    private static Vector3 GridPosition(int i, int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float x = (i % side - side / 2f) * 1.5f, z = (i / side) * 1.5f + 4f;
        return new Vector3(x, -1.5f, z);
    }

    private static void Report(string what, int count, long[] ticks)
    {
        // Percentiles are read by position, so the array is sorted first, in place; the caller's
        // frame order is lost. With 300 samples p50 is index 150 and p95 is index 285.
        Array.Sort(ticks);
        double total = 0;
        foreach (var t in ticks) total += t;
        double meanMs = total / ticks.Length * 1000.0 / Stopwatch.Frequency;
        double p50 = ticks[ticks.Length / 2] * 1000.0 / Stopwatch.Frequency;
        double p95 = ticks[ticks.Length * 95 / 100] * 1000.0 / Stopwatch.Frequency;
        // The rate comes from the mean frame time, not from averaging per-frame rates: a mean of 4
        // ms prints 250 fps.
        Console.WriteLine($"{what} {count} objects: {1000.0 / meanMs:F1} fps, frame mean {meanMs:F2} ms, p50 {p50:F2} ms, p95 {p95:F2} ms");
    }

    /// <summary>
    /// Records the time from one Update to the next, so a sample covers everything the host does in
    /// a frame, drawing included.
    /// </summary>
    private sealed class FrameTimer : SceneComponent
    {
        public readonly long[] Ticks = new long[Measured];
        private long _last;
        private int _frame;

        protected override void Update()
        {
            long now = Stopwatch.GetTimestamp();
            // Frame 61 fills slot 0 and frame 360 fills slot 299; the upper bound keeps later
            // frames from writing past the array.
            if (_frame > Warmup && _frame - Warmup - 1 < Measured) Ticks[_frame - Warmup - 1] = now - _last;
            // Set during warm-up as well, so the first sample is one frame long and not the time
            // since the start.
            _last = now;
            _frame++;
        }
    }

    /// <summary>Times the renderer it wraps.</summary>
    private sealed class TimedRenderer(IDesktopRenderer inner) : IDesktopRenderer
    {
        public readonly long[] Ticks = new long[Measured];
        private int _frame;

        /// <summary>
        /// Passed through so that wrapping a renderer does not change the order it reports to the
        /// host.
        /// </summary>
        public int Order => inner.Order;

        public void Draw(EngineContext context)
        {
            // Only the inner call lies between the two timestamps. It is elapsed time on the
            // calling thread, so work the GPU finishes after Draw returns is not counted.
            long start = Stopwatch.GetTimestamp();
            inner.Draw(context);
            long took = Stopwatch.GetTimestamp() - start;
            if (_frame > Warmup && _frame - Warmup - 1 < Measured) Ticks[_frame - Warmup - 1] = took;
            _frame++;
        }

        /// <summary>
        /// The wrapper holds no graphics resources of its own, so unloading is left to the inner
        /// renderer.
        /// </summary>
        public void Unload() => inner.Unload();
    }

    /// <summary>
    /// Climbs from the program's folder towards the root and takes the first "assets" folder that
    /// has a "fonts" folder inside, so it works from a build output folder deep in the tree.
    /// Returns null when no parent has one.
    /// </summary>
    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "fonts"))) return Path.Combine(dir.FullName, "assets");
        return null;
    }

    /// <summary>A page as the app shows one: a title bar, and a list of rows of a picture, a name and a line of detail.</summary>
    private static int Page(int rows, string? screenshot)
    {
        FrameTimer? timer = null;
        TimedRenderer? ui = null;
        // Asks for 60 + 300 + 2 = 362 frames. The last sample is taken at frame index 360, the
        // 361st frame, which leaves one to spare.
        var options = new DesktopOptions { Frames = Warmup + Measured + 2, Title = "list page", ScreenshotPath = screenshot, AssetsPath = FindAssets() };
        // The callback fills in timer and ui, which are captured from this method so that their
        // samples can still be read after the host has returned.
        int rc = DesktopHost.Run(options, host =>
        {
            // A target of 10,000 allows frames as short as 0.1 ms, so the frame cap does not hide
            // the real cost of a frame longer than that.
            Time.TargetFrameRate = 10_000;
            var canvas = new SceneObject("canvas");
            var canvasRect = canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            new SceneObject("event_system").AddComponent<EventSystem>();
            var page = new SceneObject("page", canvasRect).AddComponent<RectTransform>();
            page.Stretch();
            page.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f, 1f);
            var bar = new SceneObject("bar", page).AddComponent<RectTransform>();
            bar.Set(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, 90), System.Numerics.Vector2.Zero);
            bar.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f, 1f);
            var title = new SceneObject("title", bar).AddComponent<Text>();
            title.RectTransform.Stretch();
            title.FontSize = 34;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Color = Color.White;
            title.Content = "Friends";
            var column = new SceneObject("column", page).AddComponent<RectTransform>();
            // The -90 values match the title bar's height of 90, so the list starts below it;
            // change them together.
            column.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -90), new System.Numerics.Vector2(0, -90));
            var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
            // Rows keep their preferred height of 88 instead of sharing out the spare space, so
            // the row count does not change their size: 9 rows with a spacing of 4 need 9 * 88 + 8
            // * 4 = 824.
            group.ChildForceExpandHeight = false;
            group.Spacing = 4;
            for (int i = 0; i < rows; i++)
            {
                var row = new SceneObject("row " + i, column).AddComponent<RectTransform>();
                row.SceneObject.AddComponent<Image>().Color = Color.White;
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 88;
                var picture = new SceneObject("picture", row).AddComponent<Image>();
                picture.RectTransform.Set(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(64, 64), new System.Numerics.Vector2(16, 0));
                picture.Color = new Color(0.5f, 0.7f, 0.9f, 1f);
                var name = new SceneObject("name", row).AddComponent<Text>();
                name.RectTransform.Set(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(-100, 0), new System.Numerics.Vector2(96, 0));
                name.FontSize = 26;
                name.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
                name.Content = "Friend number " + (i + 1);
                var detail = new SceneObject("detail", row).AddComponent<Text>();
                detail.RectTransform.Set(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(-100, 0), new System.Numerics.Vector2(96, 0));
                detail.FontSize = 18;
                detail.Color = new Color(0.4f, 0.4f, 0.45f, 1f);
                detail.Content = "Last seen near the old market, " + (i + 2) + " hours ago";
            }
            timer = new SceneObject("timer").AddComponent<FrameTimer>();
            ui = new TimedRenderer(new UiRenderer());
            host.AddRenderer(ui);
        });
        // A failure code from the host is passed on. A zero code with either object still null
        // means the scene was never fully set up, so there is nothing to report and the result is
        // 1.
        if (rc != 0 || timer is null || ui is null) return rc == 0 ? 1 : rc;
        Report("list page,", rows, timer.Ticks);
        ReportRenderer("UI renderer", ui);
        return 0;
    }

    private static void ReportRenderer(string what, TimedRenderer renderer)
    {
        // Sorts the renderer's own samples in place for the median, so call it only after the run
        // has ended.
        Array.Sort(renderer.Ticks);
        double mean = renderer.Ticks.Average() * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"  {what}: mean {mean:F3} ms, p50 {renderer.Ticks[Measured / 2] * 1000.0 / Stopwatch.Frequency:F3} ms a frame on the main thread");
    }

    /// <summary>
    /// Engine and Bare index these two arrays by the same rule, so a change here alters both sides
    /// of the comparison alike.
    /// </summary>
    private static readonly PrimitiveType[] Kinds = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];
    private static readonly Color[] Palette = [new(0.3f, 0.6f, 0.9f, 1f), new(0.9f, 0.3f, 0.2f, 1f), new(0.2f, 0.8f, 0.3f, 1f)];

    private static int Engine(int count, bool mixed, string? screenshot)
    {
        FrameTimer? timer = null;
        TimedRenderer? scene = null;
        var options = new DesktopOptions { Frames = Warmup + Measured + 2, Title = "frame rate", ScreenshotPath = screenshot };
        int rc = DesktopHost.Run(options, host =>
        {
            Time.TargetFrameRate = 10_000;
            var cam = new SceneObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 6, -6);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 35f * EngineMath.Deg2Rad);
            cam.FarClipPlane = 500f;
            var light = new SceneObject("light").AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50f * EngineMath.Deg2Rad);
            // The materials are made once and shared between objects. One material per object
            // would measure a different load.
            var palette = Palette.Select((c, i) => new Material("Standard") { Name = "colour " + i, Color = c }).ToArray();
            for (int i = 0; i < count; i++)
            {
                // primitives as the app makes them, colliders included
                var kind = mixed ? Kinds[i % Kinds.Length] : PrimitiveType.Cube;
                var o = Primitives.Create(kind, "object " + i);
                // The colour moves on once per full round of kinds: objects 0 to 3 take colour 0,
                // 4 to 7 colour 1, 8 to 11 colour 2, and 12 starts again. This way all 12 pairs of
                // kind and colour occur; using i for both indexes would tie the two cycles
                // together.
                o.GetComponent<MeshRenderer>()!.SharedMaterial = mixed ? palette[i / Kinds.Length % palette.Length] : palette[0];
                o.Transform.Position = GridPosition(i, count);
                o.Transform.LocalScale = new Vector3(0.8f);
            }
            timer = new SceneObject("timer").AddComponent<FrameTimer>();
            scene = new TimedRenderer(new SceneRenderer());
            host.AddRenderer(scene);
            // Not wrapped, so its time appears in the whole-frame figures but not in the 3D
            // renderer's line.
            host.AddRenderer(new UiRenderer());
        });
        if (rc != 0 || timer is null || scene is null) return rc == 0 ? 1 : rc;
        Report(mixed ? "engine, mixed kinds," : "engine", count, timer.Ticks);
        ReportRenderer("3D renderer", scene);
        return 0;
    }

    /// <summary>The engine's mesh as a raylib mesh, unindexed, so the bare loop draws exactly the same triangles.</summary>
    private static unsafe Raylib_cs.Mesh ToRaylib(Morva.Engine.Rendering.Mesh source)
    {
        var t = source.Triangles;
        // One vertex per triangle index, with shared corners repeated: 36 indices become 36
        // vertices and 12 triangles.
        var m = new Raylib_cs.Mesh(t.Length, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        // These are views over the mesh's native buffers, so the allocations above must come
        // first, and writing to them fills the mesh itself.
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < t.Length; i++)
        {
            pos[i] = source.Vertices[t[i]];
            nor[i] = source.Normals[t[i]];
            uv[i] = source.Uv[t[i]];
        }
        // Passed by reference because the upload stores the GPU buffer ids in the struct, and the
        // returned copy needs them for drawing and unloading. It needs an open window.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe int Bare(int count, bool mixed)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opening the window creates the graphics context, so it has to come before the meshes are
        // uploaded and the materials loaded.
        Raylib.InitWindow(540, 960, "bare frame rate");
        // Zero means no frame limit in raylib.
        Raylib.SetTargetFPS(0);
        var meshes = Kinds.Select(k => ToRaylib(Primitives.GetMesh(k))).ToArray();
        var materials = Palette.Select(c =>
        {
            var material = Raylib.LoadMaterialDefault();
            // Maps is a pointer, so this write reaches the material's native data. Channels go
            // from 0..1 to bytes by truncation: 0.3 * 255 = 76.5 becomes 76.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            return material;
        }).ToArray();
        var camera = new Camera3D(new Vector3(0, 6, -6), new Vector3(0, 0, 6), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var transforms = new Matrix4x4[count];
        // Scaling comes before moving, so grid distances are not shrunk by 0.8. System.Numerics
        // keeps the translation in the fourth row and raylib expects it in the fourth column,
        // hence the transpose.
        for (int i = 0; i < count; i++)
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(GridPosition(i, count)));
        var ticks = new long[Measured];
        long last = Stopwatch.GetTimestamp();
        // Runs frames 0 to 360, which is 60 warm-up frames, one that sets the starting time, and
        // 300 samples.
        for (int frame = 0; frame <= Warmup + Measured && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(28, 32, 42, 255));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < count; i++)
            {
                int kind = mixed ? i % Kinds.Length : 0;
                int colour = mixed ? i / Kinds.Length % Palette.Length : 0;
                Raylib.DrawMesh(meshes[kind], materials[colour], transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // Read after EndDrawing, which presents the frame, so a sample runs from one presented
            // frame to the next.
            long now = Stopwatch.GetTimestamp();
            if (frame > Warmup) ticks[frame - Warmup - 1] = now - last;
            last = now;
        }
        // Meshes are released while the graphics context still exists; CloseWindow destroys it.
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        Report(mixed ? "bare raylib, mixed kinds," : "bare raylib", count, ticks);
        return 0;
    }
}
