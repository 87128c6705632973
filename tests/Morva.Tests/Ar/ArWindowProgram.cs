/*
 * Opens a desktop window on a small AR scene, either to take a screenshot with reference positions
 * or to measure the frame rate. Run checks the arguments and starts the host, whose callback adds
 * the renderers and calls Scene to build the content. In the screenshot modes a Projector
 * component rewrites the static list _projections every frame, and Run prints it once the window
 * has closed. The fps mode goes through Fps, which adds a grid of cubes and times the frames with
 * a FrameMeter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Tests.Ar;

/// <summary>
/// "--ar room SHOT.png" shows the AR session's room with a model, a text and a picture ahead and prints where
/// they project; "--ar photosphere SHOT.png" the same under a photosphere sky; "--ar fps N" runs N content
/// objects in the session and prints the frame rate.
/// </summary>
internal static class ArWindowProgram
{
    public const string Switch = "--ar";

    /// <summary>
    /// Positions are in the session's world, whose origin is the device, so the contents lie about
    /// 2 m ahead of it along z.
    /// </summary>
    public static readonly Vector3 ModelAt = new(-0.35f, -0.35f, 2.2f);
    public static readonly Vector3 PictureAt = new(0.3f, -0.25f, 2.2f);
    public static readonly Vector3 TextAt = new(0f, 0.3f, 2.5f);
    /// <summary>
    /// At -1.5 the point is on the room's floor, which lies that far below the session's origin.
    /// </summary>
    public static readonly Vector3 FloorAt = new(-0.5f, -1.5f, 2.0f);

    /// <summary>
    /// Returns 2 for a wrong argument count or switch, otherwise the host's exit code. A mode other
    /// than fps or photosphere shows the room.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] != Switch)
        {
            Console.Error.WriteLine("usage: " + Switch + " room|photosphere SHOT.png | " + Switch + " fps N");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "morva-ar-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (args[1] == "fps") return Fps(int.Parse(args[2], CultureInfo.InvariantCulture), data);
            bool sky = args[1] == "photosphere";
            // Declared outside the callback so that the planes can still be counted after the host
            // has returned.
            ARSession? session = null;
            int code = DesktopHost.Run(new DesktopOptions { Frames = 120, ScreenshotPath = args[2], DataPath = data }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                session = Scene(sky);
                new SceneObject("projector").AddComponent<Projector>().Session = session;
            });
            // The host has returned, so the list holds the positions of the last frame. A line is
            // a name and two whole numbers, such as "model 200 500".
            foreach (var line in _projections) Console.WriteLine(line);
            Console.WriteLine("planes " + (session?.Planes.Count ?? 0));
            return code;
        }
        finally
        {
            // An IOException is swallowed here so that a file still in use cannot replace the exit
            // code or hide an earlier exception.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static readonly List<string> _projections = new();

    /// <summary>Takes, every frame, where the objects project, so that the last frame's positions are the screenshot's.</summary>
    private sealed class Projector : SceneComponent
    {
        public ARSession? Session;

        protected override void LateUpdate()
        {
            if (Session?.ArCamera is not { } camera) return;
            // Clearing first keeps one set of lines however many frames run.
            _projections.Clear();
            Add("model", camera, ModelAt);
            // The points 0.1 to either side of the centre fall on the two differently coloured
            // halves of the picture.
            Add("picture-left", camera, PictureAt - new Vector3(0.1f, 0, 0));
            Add("picture-right", camera, PictureAt + new Vector3(0.1f, 0, 0));
            Add("text", camera, TextAt);
            Add("floor", camera, FloorAt);
        }

        private static void Add(string what, Camera camera, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            // The invariant culture and F0 give plain whole numbers on any machine, so the output
            // can be parsed the same way everywhere.
            _projections.Add(FormattableString.Invariant($"{what} {p.X:F0} {p.Y:F0}"));
        }
    }

    private static ARSession Scene(bool sky)
    {
        // The bundles are registered before any of the media templates below is built.
        MediaTemplates.RegisterBuiltInBundles();
        var session = ARSession.Create();
        // Without manual control, keys and mouse cannot shift the view while the window is open,
        // so the pose stays at 20 degrees downward.
        session.ManualControl = false;
        session.SetDevicePose(new Vector3(0, ARSession.DeviceHeight, 0), 0f, 20f);

        Model(ModelAt, new Color(0.95f, 0.55f, 0.1f), 0.25f);

        // Template closes its scope before it returns, so Instantiate makes the visible copy
        // outside the scope.
        var card = EngineObject.Instantiate(Template(MediaTemplates.BuildImage)).GetComponent<ImageBitARComponent>()!;
        card.Transform.Position = PictureAt;
        card.Transform.LocalScale = new Vector3(0.35f);
        // the picture: magenta on the viewer's left, cyan on the right
        var picture = new Texture2D(64, 32) { Name = "halves" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                picture.SetPixel(x, y, x < 32 ? new Color32(255, 0, 255, 255) : new Color32(0, 255, 255, 255));
        // Apply comes after the last SetPixel and before the card gets the picture, so the card
        // receives the finished texture.
        picture.Apply();
        card.imageResource = new ImageResource { image = picture };

        var text = EngineObject.Instantiate(Template(() => MediaTemplates.BuildText(1))).GetComponent<TextARComponent>()!;
        text.Transform.Position = TextAt;
        text.Transform.LocalScale = new Vector3(0.4f);
        text.text = "Hello";

        if (sky)
        {
            SceneObject sunset;
            // Only the template's material is needed, as the sky; the object itself is not
            // instantiated.
            using (TemplateScope.Begin()) sunset = MediaTemplates.BuildPhotosphereTemplate(0);
            RenderSettings.Skybox = sunset.GetComponent<MeshRenderer>()!.SharedMaterial;
            // With the camera picture off, the AR camera clears to the skybox; otherwise the room
            // would be shown in its place.
            session.CameraBackgroundEnabled = false;
        }
        return session;
    }

    private static SceneObject Template(Func<SceneObject> build)
    {
        using var scope = TemplateScope.Begin();
        return build();
    }

    /// <summary>
    /// Each call creates a material of its own, so in the fps mode the number of materials grows
    /// with the number of cubes.
    /// </summary>
    private static ARComponent Model(Vector3 at, Color color, float size)
    {
        var o = new SceneObject("model");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "model", Color = color };
        var c = o.AddComponent<ARComponent>();
        c.identifier = "cube";
        return c;
    }

    private static int Fps(int count, string data)
    {
        // The first 60 frames are left out as start-up cost, which leaves 300 to be timed.
        const int frames = 360, warmUp = 60;
        var watch = new Stopwatch();
        int frame = 0;
        int code = DesktopHost.Run(new DesktopOptions { Frames = frames, DataPath = data }, host =>
        {
            host.AddRenderer(new SceneRenderer());
            host.AddRenderer(new UiRenderer());
            var session = Scene(sky: false);
            // The smallest square grid that holds all cubes: 10 cubes give a side of 4. Cube 5 is
            // then in column 1, row 1, at x = (1 - 2) * 0.3 = -0.3 and z = 2 + 0.3 = 2.3. The
            // division i / side is done in whole numbers, which yields the row.
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
                Model(new Vector3((i % side - side / 2f) * 0.3f, -1.2f, 2f + i / side * 0.3f), new Color(0.3f + 0.7f * (i % 3) / 2f, 0.5f, 0.8f), 0.15f);
            new SceneObject("meter").AddComponent<FrameMeter>().OnFrame = () =>
            {
                // The counter goes up before the comparison, so the watch starts in the 60th
                // update.
                if (++frame == warmUp) watch.Start();
            };
        });
        double seconds = watch.Elapsed.TotalSeconds;
        // 300 frames in 5 seconds print as fps 60.0. The lower bound on the seconds avoids a
        // division by zero when the watch was never started.
        Console.WriteLine(FormattableString.Invariant($"objects {count} frames {frames - warmUp} seconds {seconds:F2} fps {(frames - warmUp) / Math.Max(seconds, 1e-6):F1}"));
        return code;
    }

    private sealed class FrameMeter : SceneComponent
    {
        /// <summary>
        /// The callback is assigned after the component is added, so Update allows for it being
        /// null.
        /// </summary>
        public Action? OnFrame;
        protected override void Update() => OnFrame?.Invoke();
    }
}
