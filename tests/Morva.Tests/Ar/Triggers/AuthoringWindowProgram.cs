/*
 * Shows one of three authoring scenes in a desktop window for a fixed number of frames, saves a
 * screenshot and prints the places in it worth checking. Run checks the arguments and starts the
 * host, whose callback adds the renderers and calls Build. Build sets up the resolver, camera and
 * light that all scenes need, then the chosen scene. The scenes collect their output in _points,
 * which Run prints only after the host has returned, because the explosion adds its particle
 * counts in the last frame.
 */
using System.Globalization;
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Tests.Ar.Triggers;

/// <summary>
/// "--authoring gizmo SHOT.png": the rotation gizmo around a cube; "--authoring thumbnails SHOT.png": a page of
/// three turning 3D thumbnails in masked cells; "--authoring explosion SHOT.png": a cube's explosion halfway
/// through. Each prints the screen points (pixels, y up) the test looks at.
/// </summary>
internal static class AuthoringWindowProgram
{
    public const string Switch = "--authoring";
    /// <summary>
    /// Also tells Starter which frame is the last. It must leave room for the explosion: 10 frames
    /// before the start and 45 more (0.75 s at 60 a second) before the scene is held.
    /// </summary>
    public const int Frames = 90;

    public static readonly Vector3 EditedAt = new(0, 0, 2.5f);
    public static readonly Color[] ModelColors = [new(0.9f, 0.15f, 0.15f), new(0.15f, 0.8f, 0.2f), new(0.2f, 0.35f, 0.95f)];
    public const float CellSize = 120f;

    /// <summary>
    /// Static and not cleared, so it suits one Run per process; a second would print the first
    /// one's points again.
    /// </summary>
    private static readonly List<string> _points = new();

    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] != Switch)
        {
            Console.Error.WriteLine("usage: " + Switch + " gizmo|thumbnails|explosion SHOT.png");
            return 2;
        }
        // A new folder for each run, so that runs at the same time do not share data. It is
        // deleted once the host is done.
        var data = Path.Combine(Path.GetTempPath(), "morva-authoring-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = DesktopHost.Run(new DesktopOptions { Frames = Frames, ScreenshotPath = args[2], DataPath = data, FixedFrameDelta = 1f / 60f }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                Build(host, args[1]);
            });
            foreach (var line in _points) Console.WriteLine(line);
            return code;
        }
        finally
        {
            // A folder that is still in use is left behind, so that a failed clean-up does not
            // hide the exit code or an earlier exception.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void Build(DesktopHost host, string scenario)
    {
        // Resolve is static, so it is emptied before this scene's resolver is added, and the
        // resolver's place in the creation order is set before it is created.
        Resolve.Clear();
        EffectTemplates.Register(host.Context.Resources);
        ResolveMonoHost.PutFirstInCreationOrder(host.Context.Scene);
        using (host.Context.Scene.BeginCreationBatch()) new SceneObject("resolver").AddComponent<ResolveMonoHost>();
        var view = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        var camera = view.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = EngineMath.Euler(new Vector3(35, -25, 0));
        sun.AddComponent<Light>().Type = LightType.Directional;
        switch (scenario)
        {
            case "gizmo": Gizmo(camera); break;
            case "thumbnails": Thumbnails(); break;
            // Any other name also ends up here, as Run checks only the number of arguments and the
            // switch.
            default: Explosion(camera); break;
        }
    }

    private static SceneObject Cube(Vector3 at, float size, Color color)
    {
        var o = new SceneObject("cube");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Name = "cube", Color = color };
        o.AddComponent<BoxCollider>();
        return o;
    }

    private static void Gizmo(Camera camera)
    {
        var edited = Cube(EditedAt, 0.4f, new Color(0.85f, 0.75f, 0.55f));
        // turned three-quarters to the viewer, so that all three rings show
        edited.Transform.Rotation = EngineMath.Euler(new Vector3(25, 35, 0));
        var gizmo = AuthoringTemplates.BuildGizmo().GetComponent<RotationGizmoController>()!;
        gizmo.SetConnectedObject(edited.Transform);
        gizmo.ResetGizmoRotation();
        gizmo.UpdateGizmoScale();
        // the rings' radius in metres, with a point of each where no other ring passes
        float r = AuthoringTemplates.RingRadius * 0.96f * gizmo.Transform.LocalScale.X;
        // Two perpendicular unit directions added together have length √2, so scaling by r·√0.5
        // puts the point exactly on the ring at 45 degrees. With r = 1, d is 0.707.
        float d = r * MathF.Sqrt(0.5f);
        var t = edited.Transform;
        // Each ring lies in the plane of the two axes it does not turn about: X uses up and
        // forward, Y right and forward, Z right and up. Subtracting Forward picks the side nearer
        // the camera.
        Add("x", camera, EditedAt + (t.Up - t.Forward) * d);
        Add("y", camera, EditedAt + (t.Right - t.Forward) * d);
        Add("z", camera, EditedAt + (t.Right + t.Up) * d);
        Add("centre", camera, EditedAt);
    }

    private static void Thumbnails()
    {
        var canvasObject = new SceneObject("palette");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        for (int i = 0; i < 3; i++)
        {
            var cell = new SceneObject("cell " + i, canvasObject.Transform);
            var rect = cell.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(CellSize, CellSize);
            // i - 1 runs from -1 to 1, giving cells at -170, 0 and 170. With 120 wide cells, 50
            // units stay free between neighbours.
            rect.AnchoredPosition = new Vector2((i - 1) * 170f, 0);
            cell.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f);
            cell.AddComponent<RectMask2D>();
            var slot = new SceneObject("slot", cell.Transform);
            slot.Transform.LocalPosition = new Vector3(0, 0, -1);
            var thumbnail = new SceneObject("thumbnail", slot.Transform).AddComponent<Thumbnail3D>();
            SceneObject template;
            // Only the template is built inside the scope; the pool and the slot are ordinary
            // objects of the scene.
            using (TemplateScope.Begin())
            {
                template = Cube(Vector3.Zero, 1f, ModelColors[i]);
                template.Name = "model " + i;
                // canvas units per slot unit: the fitted model (0.9 of its slot) is larger than its cell, so the mask shows
                template.AddComponent<ThumbnailSettingsOverride>().ScaleOverride = 160f;
            }
            var pool = new SceneObject(template.Name).AddComponent<ObjectPool>();
            pool.pooledObject = template;
            pool.pooledAmount = 0;
            thumbnail.InsertObjectPool(pool, 1f);
            // Repeats the cell's offset in pixels, which is right only while one canvas unit is
            // one pixel. The 170 here and in AnchoredPosition must change together.
            var centre = new Vector2(Screen.Width / 2f + (i - 1) * 170f, Screen.Height / 2f);
            _points.Add(FormattableString.Invariant($"cell{i} {centre.X:F0} {centre.Y:F0}"));
        }
    }

    private static void Explosion(Camera camera)
    {
        var cube = Cube(new Vector3(0, 0, 2f), 0.4f, new Color(0.8f, 0.8f, 0.8f));
        cube.AddComponent<ARComponent>().identifier = "cube";
        // beside the cube, which the explosion hides
        new SceneObject("starter").AddComponent<Starter>().Record = new ARResource { model = cube, behaviourFields = [new BehaviourField("OnStartTrigger", "ExplodeOnHideBehaviour")] };
        Add("burst", camera, cube.Transform.Position);
    }

    /// <summary>
    /// Attaches the record's fields early on and holds the scene still once the burst is halfway through. Scene
    /// time runs as at 60 frames a second whatever the machine's load, so the held moment is always the same.
    /// </summary>
    private sealed class Starter : SceneComponent
    {
        public ARResource? Record;
        private int _frames;
        /// <summary>
        /// Negative means not started, since 0 is a possible scene time.
        /// </summary>
        private float _started = -1;

        protected override void Update()
        {
            // Stopping time also freezes TimeSinceStart, so the condition stays true once met and
            // the burst is held up to the screenshot.
            if (_started >= 0 && Time.TimeSinceStart - _started >= 0.75f)
            {
                Time.TimeScale = 0;
                // _frames is raised further down, so here it still counts the updates before this
                // one. Frames - 1 is therefore the last update. The closing 0 gives these lines a
                // name and two numbers, like the others.
                if (_frames == Frames - 1)
                    foreach (var p in SceneObject.Scene!.FindComponents<ParticleSystem>())
                        _points.Add("particles " + p.ParticleCount + " 0");
            }
            // Lets nine updates pass, attaches the behaviours in the tenth, and returns here in
            // all later ones, so the setup runs once.
            if (++_frames != 10 || Record is null) return;
            _started = Time.TimeSinceStart;
            Record.initializeBehavioursAndTriggers([Record]);
            // The behaviour exists only after the call above has added it from the record's
            // fields. Its random source is replaced at once, before a burst is drawn.
            Record.model!.GetComponent<ExplodeOnHideBehaviour>()!.Draw = new FirstBurst();
        }
    }

    /// <summary>Always the first burst, the orange ball.</summary>
    private sealed class FirstBurst : Random
    {
        /// <summary>
        /// Only this overload is fixed, so the outcome is certain as long as the burst is drawn
        /// through Next(int).
        /// </summary>
        public override int Next(int maxValue) => 0;
    }

    private static void Add(string what, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        // Invariant formatting and whole pixels keep the line readable by the test whatever the
        // machine's culture.
        _points.Add(FormattableString.Invariant($"{what} {p.X:F0} {p.Y:F0}"));
    }
}
