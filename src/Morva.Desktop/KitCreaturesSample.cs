using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Kit;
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

    private KitSampleFloor? _floor;

    /// <summary>How far ahead of the camera, on the floor, the middle of the sample lies.</summary>
    public float Distance = 2.0f;

    public static void Create() => new SceneObject("kit creatures sample").AddComponent<KitCreaturesSample>();

    protected override void Start()
    {
        _floor = KitSampleFloor.Load(SceneObject, "kit_creatures", 2, "kit creatures sample");
    }

    protected override void Update()
    {
        if (_floor is null || !_floor.Reached(Distance)) return;
        var facing = EngineMath.LookRotation(-_floor.Ahead);
        var placed = new Dictionary<string, SceneObject>();
        foreach (var (identifier, offset) in Layout)
            if (_floor.Put(identifier, offset, facing) is { } instance) placed[identifier] = instance;
        var field = new SceneObject("kit creatures ball field");
        field.Transform.Position = _floor.At(BallField);
        SceneObject? Get(string identifier) => placed.TryGetValue(identifier, out var o) ? o : null;
        if (Get("kit_wanderer")?.GetComponent<WanderBehaviour>() is { } wanderer) wanderer.WanderOrigin = _floor.Camera.SceneObject;
        if (Get("kit_rolling_ball")?.GetComponent<WanderBehaviour>() is { } ball) ball.WanderOrigin = field;
        if (Get("kit_post") is { } post && Get("kit_orbiter") is { } orbiter)
        {
            if (orbiter.GetComponent<WanderBehaviour>() is { } around) around.WanderOrigin = post;
            if (orbiter.GetComponent<OrbitalMovementBehaviour>() is { } orbit) orbit.OrbitTarget = post;
        }
        if (Get("kit_ram_dummy") is { } dummy && Get("kit_lobber")?.GetComponent<WanderBehaviour>() is { } lobber) lobber.WanderOrigin = dummy;
    }
}
