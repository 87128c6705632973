using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Platforms;
using Morva.Tests.Bundles;

namespace Morva.Tests.Kit;

/// <summary>
/// The sample bundle "kit_core" as built into assets/bundles, placed in a plain 3D scene: a camera on the
/// target with the crates around it, the points ball, the lamp and the pad with its ball, plus the
/// interactive-content hook the scene view runs. Used headless and in the window.
/// </summary>
internal sealed class KitCoreStage
{
    public static readonly Vector3 TargetAt = new(0, 0.5f, 0.5f);
    public static readonly Vector3[] CratesAt = { new(-0.42f, 0.11f, 0.5f), new(0.42f, 0.11f, 0.5f), new(0f, 0.11f, 0.95f) };

    private KitCoreStage(ContentBundle bundle) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public Camera Camera { get; private set; } = null!;
    public InteractiveElementHook Hook { get; private set; } = null!;
    public SceneObject Target { get; private set; } = null!;
    public SceneObject[] Crates { get; private set; } = [];
    public SceneObject Ball { get; private set; } = null!;
    public SceneObject Lamp { get; private set; } = null!;
    public SceneObject Pad { get; private set; } = null!;

    /// <summary>The bundle file read as the app reads a downloaded one.</summary>
    public static ContentBundle LoadBundle()
    {
        var file = Path.Combine(BundleBackend.AssetsFolder(), "bundles", "Staging", "AssetBundles", "Linux", "kit_core");
        return new ContentBundle(ContentBundleReader.Read("kit_core", File.ReadAllBytes(file)));
    }

    /// <summary>Builds the stage in the current scene.</summary>
    public static KitCoreStage Build()
    {
        var stage = new KitCoreStage(LoadBundle());
        var cameraObject = new SceneObject("AR camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 1.7f, -3f);
        cameraObject.Transform.LookAt(TargetAt);
        stage.Camera = cameraObject.AddComponent<Camera>();
        stage.Camera.ClearFlags = CameraClearFlags.SolidColor;
        stage.Camera.BackgroundColor = new Color(0.12f, 0.16f, 0.24f);
        stage.Camera.FieldOfView = 60f;
        cameraObject.AddComponent<PhysicsRaycaster>();

        var sun = new SceneObject("sun");
        sun.Transform.Rotation = EngineMath.Euler(50, -30, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var floor = Primitives.Create(PrimitiveType.Cube, "floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0.5f);
        floor.Transform.LocalScale = new Vector3(4, 0.1f, 4);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Standard") { Color = new Color(0.55f, 0.57f, 0.6f) };

        new SceneObject("events").AddComponent<EventSystem>();
        stage.Hook = new SceneObject("interactive content").AddComponent<InteractiveElementHook>();
        stage.Hook.ArCamera = stage.Camera;
        stage.Hook.IsLoadingFinished = true;

        stage.Target = stage.Place("target", TargetAt);
        stage.Crates = CratesAt.Select(p => stage.Place("crate", p)).ToArray();
        stage.Ball = stage.Place("points_ball", new Vector3(-0.95f, 0.3f, 0.9f));
        stage.Lamp = stage.Place("lamp", new Vector3(1.0f, 0f, 1.1f));
        stage.Pad = stage.Place("pad", new Vector3(0.85f, 0f, -0.75f));
        return stage;
    }

    public SceneObject Place(string template, Vector3 position)
    {
        var t = (SceneObject?)Bundle.LoadAsset(template, typeof(SceneObject)) ?? throw new InvalidOperationException("no template " + template);
        var copy = EngineObject.Instantiate(t);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>The screen point of a world point, for taps.</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
