using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-creatures" option: loads the content kit's creature sample "kit_creatures" from the backend into
/// pools and, once the AR session has found the floor, places it ahead of the device: a wanderer walks around
/// the viewer, a follower chases a ball that rolls about, an orbiter swings round its post, a rammer rams its
/// dummy and a lobber circles the dummy lobbing shots at it. The references a template cannot hold (the viewer,
/// the post, the dummy, the ball's field) are set here.
/// </summary>
internal sealed class KitCreaturesSample : SceneComponent
{
    // right and ahead of the spot on the floor
    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_wanderer", new Vector3(0.0f, 0, -0.45f)),
        ("kit_rolling_ball", new Vector3(-0.1f, 0, 0.6f)),
        ("kit_follower", new Vector3(-0.9f, 0, 1.3f)),
        ("kit_post", new Vector3(0.55f, 0, -0.2f)),
        ("kit_orbiter", new Vector3(1.0f, 0, 0.5f)),
        ("kit_ram_dummy", new Vector3(-0.5f, 0, 0.3f)),
        ("kit_rammer", new Vector3(-0.5f, 0, 1.0f)),
        ("kit_lobber", new Vector3(-0.5f, 0, -0.1f)),
    };

    private static readonly Vector3 BallField = new(-0.1f, 0, 0.6f);

    private LoadAssets? _loader;
    private bool _placed;

    /// <summary>How far ahead of the camera, on the floor, the middle of the sample lies.</summary>
    public float Distance = 2.0f;

    public static void Create() => new SceneObject("kit creatures sample").AddComponent<KitCreaturesSample>();

    protected override void Start()
    {
        _loader = SceneObject.AddComponent<LoadAssets>();
        _loader.assetBundleName = "kit_creatures";
        _loader.objectPoolSize = 2;
    }

    protected override void Update()
    {
        if (!_placed) Place();
    }

    private void Place()
    {
        if (_loader is null) return;
        if (_loader.loadingFailed)
        {
            Debug.LogWarning("kit creatures sample: " + (_loader.loadingFailure?.LocalizedMessage ?? "the bundle did not load"));
            _placed = true;
            return;
        }
        if (!_loader.completedLoading) return;
        var session = ARSession.Current;
        var camera = session?.ArCamera ?? Camera.Main;
        if (!camera.IsAlive()) return;
        float floor = 0f;
        if (session is not null)
        {
            var plane = session.Planes.FirstOrDefault(p => p.Surface == "floor");
            if (plane is null) return;
            floor = plane.Center.Y;
        }
        _placed = true;
        var eye = camera.Transform.Position;
        var ahead = camera.Transform.Forward with { Y = 0 };
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        var right = Vector3.Cross(Vector3.UnitY, ahead);
        var origin = new Vector3(eye.X, floor, eye.Z) + ahead * Distance;
        Vector3 At(Vector3 offset) => origin + right * offset.X + Vector3.UnitY * offset.Y + ahead * offset.Z;
        var facing = EngineMath.LookRotation(-ahead);
        var placed = new Dictionary<string, SceneObject>();
        foreach (var (identifier, offset) in Layout)
        {
            var pool = _loader.objectPools.FirstOrDefault(p => p.SceneObject.Name == identifier);
            var instance = pool?.GetPooledObject();
            if (instance is null) continue;
            instance.Transform.SetParent(null, true);
            instance.Transform.Position = At(offset);
            instance.Transform.Rotation = facing;
            if (instance.GetComponent<StandLevel>() is null) instance.AddComponent<StandLevel>();
            instance.SetActive(true);
            placed[identifier] = instance;
        }
        var field = new SceneObject("kit creatures ball field");
        field.Transform.Position = At(BallField);
        SceneObject? Get(string identifier) => placed.TryGetValue(identifier, out var o) ? o : null;
        if (Get("kit_wanderer")?.GetComponent<WanderBehaviour>() is { } wanderer) wanderer.WanderOrigin = camera.SceneObject;
        if (Get("kit_rolling_ball")?.GetComponent<WanderBehaviour>() is { } ball) ball.WanderOrigin = field;
        if (Get("kit_post") is { } post && Get("kit_orbiter") is { } orbiter)
        {
            if (orbiter.GetComponent<WanderBehaviour>() is { } around) around.WanderOrigin = post;
            if (orbiter.GetComponent<OrbitalMovementBehaviour>() is { } orbit) orbit.OrbitTarget = post;
        }
        if (Get("kit_ram_dummy") is { } dummy && Get("kit_lobber")?.GetComponent<WanderBehaviour>() is { } lobber) lobber.WanderOrigin = dummy;
    }
}
