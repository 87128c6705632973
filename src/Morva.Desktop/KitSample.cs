using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-sample" option: loads the content kit's sample bundle "kit_core" from the backend into pools and
/// places its objects on the floor in front of the camera, with the interactive-content hook the scene view
/// runs: click the target to burst it, click the blue ball to shrink it, look at the lamp to light it.
/// </summary>
internal sealed class KitSample : SceneComponent
{
    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_target", new Vector3(0, 0.5f, 0)),
        ("kit_crate", new Vector3(-0.42f, 0.11f, 0)),
        ("kit_crate", new Vector3(0.42f, 0.11f, 0)),
        ("kit_crate", new Vector3(0, 0.11f, 0.45f)),
        ("kit_points_ball", new Vector3(-0.95f, 0.3f, 0.4f)),
        ("kit_lamp", new Vector3(1.0f, 0, 0.6f)),
        ("kit_pad", new Vector3(0.85f, 0, -1.25f)),
    };

    private LoadAssets? _loader;
    private bool _placed;

    /// <summary>How far ahead of the camera, on the floor, the target stands.</summary>
    public float Distance = 2.5f;

    public static void Create() => new SceneObject("kit sample").AddComponent<KitSample>();

    protected override void Start()
    {
        _loader = SceneObject.AddComponent<LoadAssets>();
        _loader.assetBundleName = "kit_core";
        _loader.objectPoolSize = 3;
    }

    protected override void Update()
    {
        if (_placed || _loader is null) return;
        if (_loader.loadingFailed)
        {
            Debug.LogWarning("kit sample: " + (_loader.loadingFailure?.LocalizedMessage ?? "the bundle did not load"));
            _placed = true;
            return;
        }
        if (!_loader.completedLoading) return;
        var camera = Camera.Main;
        if (!camera.IsAlive()) return;
        _placed = true;
        var eye = camera.Transform.Position;
        var ahead = camera.Transform.Forward with { Y = 0 };
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        var right = Vector3.Cross(Vector3.UnitY, ahead);
        var origin = new Vector3(eye.X, 0, eye.Z) + ahead * Distance;
        var facing = EngineMath.LookRotation(ahead);
        foreach (var (identifier, offset) in Layout)
        {
            var pool = _loader.objectPools.FirstOrDefault(p => p.SceneObject.Name == identifier);
            var instance = pool?.GetPooledObject();
            if (instance is null) continue;
            instance.Transform.SetParent(null, true);
            instance.Transform.Position = origin + right * offset.X + Vector3.UnitY * offset.Y + ahead * offset.Z;
            instance.Transform.Rotation = facing;
            instance.SetActive(true);
        }
        if (camera.GetComponent<PhysicsRaycaster>() is null) camera.SceneObject.AddComponent<PhysicsRaycaster>();
        var hook = SceneObject.AddComponent<InteractiveElementHook>();
        hook.ArCamera = camera;
        hook.IsLoadingFinished = true;
    }
}
