/*
 * Opens a real window and draws one of several fixed scenes, chosen by the first command-line
 * argument. Main parses the remaining arguments into options and passes DesktopHost.Run a build
 * method, which adds the renderers and then fills the scene; the host's result becomes the exit
 * code. MainCamera and Sun give each scene the same background and main light, so the scenes
 * differ only in what they add. The "meshes" mode also times its run through a component that
 * counts updates, and prints the result once the host has returned.
 */
using System.Diagnostics;
using System.Numerics;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Rendering;

/// <summary>
/// The entry point of the test assembly, run as a child process by the window tests (a window is process-wide):
/// "scene" draws a lit scene with a textured cube and particles; "screeneffect" a view through a full-screen shader
/// with a flat-coloured cube and a sprite; "meshes N" draws N cubes and prints the frame rate.
/// Other host options (--frames, --screenshot) follow the mode.
/// </summary>
public static class SceneWindowProgram
{
    public static int Main(string[] args)
    {
        // Starting the assembly without a mode is no error and opens no window.
        if (args.Length == 0) return 0;
        // "meshes" is followed by its count, so two arguments are dropped there and one elsewhere:
        // "meshes 500 --frames 60" leaves "--frames 60" for the parser.
        var options = DesktopOptions.Parse(args.Skip(args[0] == "meshes" ? 2 : 1).ToArray());
        // An unknown mode gives exit code 2, which lets the calling process tell it from a normal
        // end.
        return args[0] switch
        {
            "scene" => DesktopHost.Run(options, BuildScene),
            "worldcanvas" => DesktopHost.Run(options, BuildWorldCanvases),
            "screeneffect" => DesktopHost.Run(options, BuildScreenEffect),
            "meshes" => RunMeshes(options, int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)),
            _ => 2,
        };
    }

    /// <summary>
    /// The cell size is a whole-number division, so cells must be between 1 and size, or the
    /// divisions below fail. With 64 and 8 a cell is 8 pixels: pixel (8, 0) gives 1 + 0, odd, so b,
    /// and (8, 8) gives 1 + 1, even, so a. Point filtering keeps the edges between cells sharp.
    /// </summary>
    internal static Texture2D Checker(int size, int cells, Color32 a, Color32 b)
    {
        var t = new Texture2D(size, size) { Name = "checker", FilterMode = FilterMode.Point };
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        // Comes after the last SetPixel, so that the finished pattern is what gets applied.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Clearing to one solid colour gives every pixel that no object covers a known value.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.16f, 0.24f);
        return cam;
    }

    private static void Sun()
    {
        var sun = new SceneObject("Sun");
        // A pitch of 50 degrees tilts the light downwards, and the yaw of -30 turns it sideways,
        // so the visible faces of a cube are lit unequally.
        sun.Transform.Rotation = EngineMath.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.9f;
    }

    private static void BuildScene(DesktopHost host)
    {
        // The host is given its renderer here; the objects built below only describe the scene.
        host.AddRenderer(new SceneRenderer());
        MainCamera(new Vector3(0, 3.2f, -6.5f), new Vector3(0, 0.5f, 0.3f));
        Sun();
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(-1.8f, 1.5f, -1f);
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = new Color(0.3f, 0.6f, 1f);
        point.Range = 5f;
        point.Intensity = 1.5f;

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Name = "Ground", Color = new Color(0.45f, 0.5f, 0.45f) };

        var cube = Primitives.Create(PrimitiveType.Cube, "Crate");
        // Half of the 1.2 edge is 0.6, so the crate stands exactly on the ground at y = 0.
        // Position and scale have to change together.
        cube.Transform.Position = new Vector3(0, 0.6f, 0);
        cube.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        cube.Transform.Rotation = EngineMath.Euler(0, 35, 0);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material
        {
            Name = "Checker",
            MainTexture = Checker(64, 8, new Color32(235, 120, 40, 255), new Color32(250, 235, 210, 255)),
        };

        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        // Like the crate, the ball touches the ground: its diameter is 0.8 and its centre is at
        // 0.4.
        ball.Transform.Position = new Vector3(1.15f, 0.4f, -1.1f);
        ball.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        ball.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Name = "Blue", Color = new Color(0.3f, 0.5f, 0.95f) };

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(-1.15f, 0.05f, -0.9f);
        sparks.Transform.Rotation = EngineMath.Euler(-90, 0, 0);   // emit upwards
        var ps = sparks.AddComponent<ParticleSystem>();
        // A fixed seed makes the random lifetimes, speeds and sizes repeat between runs. At 60 per
        // second and 1.2 to 1.8 s of life, about 90 sparks are alive once the system has settled.
        ps.RandomSeed = 3;
        ps.Main.StartLifetime = new MinMaxCurve(1.2f, 1.8f);
        ps.Main.StartSpeed = new MinMaxCurve(1.5f, 2.5f);
        ps.Main.StartSize = new MinMaxCurve(0.15f, 0.28f);
        ps.Main.StartColor = new Color(1f, 0.8f, 0.3f);
        ps.Main.StartColorMax = new Color(1f, 0.35f, 0.1f);
        ps.Main.GravityModifier = 0.25f;
        ps.Emission.RateOverTime = 60f;
        ps.Shape.Angle = 20f;
        ps.Shape.Radius = 0.15f;
        ps.ColorOverLifetime.Enabled = true;

        var line = new SceneObject("Path").AddComponent<LineRenderer>();
        // The points lie 0.02 above the ground, since a line at the same height as the plane would
        // compete with it for depth.
        line.SetPositions([new Vector3(-1.6f, 0.02f, -2.2f), new Vector3(-0.5f, 0.02f, -2.5f), new Vector3(0.6f, 0.02f, -2.1f), new Vector3(1.6f, 0.02f, -2.6f)]);
        line.StartColor = new Color(0.2f, 1f, 0.6f);
        line.EndColor = new Color(0.9f, 1f, 0.2f);
        line.StartWidth = line.EndWidth = 0.06f;
    }

    /// <summary>
    /// Two world-space canvases ahead of the camera: a red one half hidden behind a blue cube, and a green one on a
    /// layer the camera does not draw; a transparent yellow quad in front of the red canvas.
    /// </summary>
    private static void BuildWorldCanvases(DesktopHost host)
    {
        host.AddRenderer(new SceneRenderer());
        // The canvases need the UI renderer besides the scene renderer that draws the cube and the
        // glass.
        host.AddRenderer(new Morva.Engine.Desktop.Ui.UiRenderer());
        var camera = MainCamera(new Vector3(0, 0, -5), new Vector3(0, 0, 0));
        // Clears bit 9 and leaves the others set, so the green panel on layer 9 is skipped while
        // the red one on layer 0 is drawn.
        camera.CullingMask = ~(1 << 9);
        Sun();
        WorldPanel("red", new Vector3(0, 0, 0), new Color(0.9f, 0.1f, 0.1f), 0);
        WorldPanel("green", new Vector3(0, 2.2f, 0), new Color(0.1f, 0.9f, 0.1f), 9);
        var cube = Primitives.Create(PrimitiveType.Cube, "Blocker");
        // The cube's front face is at z = -1.25, which is 3.75 from the camera; the panel is 5
        // away. Seen from there it covers the panel from about x = 0.27 to the right and over its
        // full height, so the left part stays red only if the two are tested by depth.
        cube.Transform.Position = new Vector3(1.0f, 0, -1f);
        cube.Transform.LocalScale = new Vector3(1.6f, 1.6f, 0.5f);
        var blue = new Material { Name = "Blue", Color = new Color(0.1f, 0.2f, 0.9f) };
        blue.SetColor("_EmissionColor", new Color(0.05f, 0.1f, 0.4f));
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = blue;
        var glass = Primitives.Create(PrimitiveType.Quad, "Glass");
        // At z = -0.5 the quad lies between the camera and the red panel. With alpha 0.5 the red
        // must show through the yellow, so the panel has to be in the picture before the quad is
        // blended.
        glass.Transform.Position = new Vector3(-1.2f, -0.6f, -0.5f);
        glass.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Name = "Glass", Color = new Color(1f, 1f, 0f, 0.5f), BlendMode = BlendMode.Transparent };
    }

    /// <summary>Hands the camera's drawing a full-screen material.</summary>
    private sealed class ScreenEffect : SceneComponent, ICameraEffect
    {
        public Material? Material;
        /// <summary>
        /// Offers the same material that OnRenderImage draws with, so both ways of applying the
        /// effect give the same picture.
        /// </summary>
        public Material? ScreenMaterial => Material;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }

    /// <summary>
    /// The view through a screen shader that inverts the left half (keyword "INVERT", amount "_Amount") and paints
    /// the top eighth in "_Band"; a flat-coloured cube on the right and a red sprite below it.
    /// </summary>
    private static void BuildScreenEffect(DesktopHost host)
    {
        host.AddRenderer(new SceneRenderer());
        // Registered before the material below asks for the shader by name. The source uses
        // _MainTex, fragTexCoord and finalColor without declaring them, so the library has to
        // supply these. The band is painted after the inversion and therefore keeps its colour in
        // the left half too.
        ShaderLibrary.RegisterScreenShader("Test/Split", """
            uniform float _Amount;
            uniform vec4 _Band;
            void main()
            {
                vec4 c = texture(_MainTex, fragTexCoord);
            #ifdef INVERT
                if (fragTexCoord.x < 0.5) c.rgb = mix(c.rgb, 1.0 - c.rgb, _Amount);
            #endif
                if (fragTexCoord.y > 0.875) c.rgb = _Band.rgb;
                finalColor = vec4(c.rgb, 1.0);
            }
            """);
        var camera = MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
        Sun();
        var material = new Material("Test/Split");
        // An amount of 1 inverts completely: the background (0.12, 0.16, 0.24) becomes (0.88,
        // 0.84, 0.76) on the left. This works only with the keyword enabled below, since the
        // inversion sits inside #ifdef INVERT.
        material.SetFloat("_Amount", 1f);
        material.SetColor("_Band", new Color(0f, 1f, 0f));
        material.EnableKeyword("INVERT");
        camera.SceneObject.AddComponent<ScreenEffect>().Material = material;

        var cube = Primitives.Create(PrimitiveType.Cube, "Flat");
        // Cube and sprite both stand at x = 1.2, in the half that is not inverted, so their own
        // colours can be read directly. The cube is turned to show several faces, which must all
        // have the same colour under the flat shader.
        cube.Transform.Position = new Vector3(1.2f, 0.8f, 0);
        cube.Transform.Rotation = EngineMath.Euler(30, 40, 0);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderLibrary.FlatColor) { Color = new Color(0.8f, 0.2f, 0.2f) };

        var picture = new Texture2D(100, 50) { Name = "red" };
        picture.Fill(new Color32(230, 20, 20, 255));
        picture.Apply();
        var sprite = new SceneObject("Sprite");
        sprite.Transform.Position = new Vector3(1.2f, -1.2f, 0);
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture);
    }

    /// <summary>
    /// The size is given in canvas units and scaled by 0.01, so 300 by 200 becomes 3 by 2 in the
    /// world. The layer is set on the canvas and on its child alike, so that the camera's mask
    /// treats both the same way.
    /// </summary>
    private static void WorldPanel(string name, Vector3 position, Color color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        var rect = o.AddComponent<Morva.Engine.Ui.RectTransform>();
        rect.SizeDelta = new Vector2(300, 200);
        rect.LocalScale = new Vector3(0.01f);
        rect.Position = position;
        o.AddComponent<Morva.Engine.Ui.Canvas>().RenderMode = Morva.Engine.Ui.RenderMode.WorldSpace;
        var image = new SceneObject("panel", rect) { Layer = layer }.AddComponent<Morva.Engine.Ui.Image>();
        // Makes the image fill the canvas rectangle, so the whole panel shows the colour.
        image.RectTransform.Stretch();
        image.Color = color;
    }

    /// <summary>
    /// Run returns only when the window is done, so the renderer, the watch and the start frame are
    /// kept in locals that the callbacks fill and the code after Run reads.
    /// </summary>
    private static int RunMeshes(DesktopOptions options, int count)
    {
        var watch = new Stopwatch();
        int startFrame = 0;
        SceneRenderer? renderer = null;
        int exit = DesktopHost.Run(options with { Frames = options.Frames ?? 300 }, host =>
        {
            renderer = new SceneRenderer();
            host.AddRenderer(renderer);
            MainCamera(new Vector3(0, 42, -26), new Vector3(0, 0, 0));
            Sun();
            var material = new Material { MainTexture = Checker(32, 4, new Color32(200, 200, 210, 255), new Color32(90, 110, 140, 255)) };
            // The side of the smallest square grid that holds all cubes: 1000 gives 32. Cube 33
            // then stands in column 33 % 32 = 1 and row 33 / 32 = 1, at x = (1 - 16) * 1.3 =
            // -19.5.
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                var cube = new SceneObject($"Cube{i}");
                cube.Transform.Position = new Vector3((i % side - side / 2f) * 1.3f, 0, (i / side - side / 2f) * 1.3f);
                // All cubes share one mesh and one material but have their own transforms, which
                // Spin changes on each update.
                cube.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
                cube.AddComponent<MeshRenderer>().SharedMaterial = material;
                cube.AddComponent<Spin>();
            }
            // measure after a warm-up, once shaders and meshes are up
            new SceneObject("Meter").AddComponent<Meter>().OnFrame = frame =>
            {
                if (frame == 30) { watch.Start(); startFrame = frame; }
            };
        });
        double seconds = watch.Elapsed.TotalSeconds;
        // The fallback of 300 has to match the one passed to Run. With it, 300 - 30 = 270 frames
        // are counted. In a run of fewer than 30 frames the watch never starts and seconds stays
        // 0, where Math.Max keeps the division defined.
        int frames = (options.Frames ?? 300) - startFrame;
        Console.WriteLine($"meshes {count} drawn {renderer?.DrawnMeshes} frames {frames} seconds {seconds:F2} fps {frames / Math.Max(seconds, 1e-6):F1}");
        return exit;
    }

    private sealed class Spin : SceneComponent
    {
        /// <summary>
        /// Scaling by the frame time gives 90 degrees per second, a full turn in four seconds at
        /// any frame rate.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(new Vector3(0, 90f * Morva.Engine.Hosting.Time.DeltaTime, 0));
    }

    private sealed class Meter : SceneComponent
    {
        public Action<int>? OnFrame;
        private int _frame;
        /// <summary>
        /// The number is raised before the call, so the listener sees 1 first and 30 on the
        /// thirtieth update. While no listener is set the argument is not evaluated either, so such
        /// updates are not counted.
        /// </summary>
        protected internal override void Update() => OnFrame?.Invoke(++_frame);
    }
}
