using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-props" option: loads the content kit's props sample "kit_props" and the firecracker chains of
/// "models.firecrackers" from the backend into pools and, once the AR session has found the floor, places them
/// ahead of the device: a chain that crackles from the bottom up, swings and bangs, a chain that waits for a
/// click on it or Z, a talking sign between them, a marquee on the left wall, a context label, a ball ramp with
/// its danger sensor, a sound zone, a column, the indicator and radar canvases, and a beacon behind the viewer.
/// </summary>
internal sealed class KitPropsSample : SceneComponent
{
    public const string SignText = "Hello! I am a talking sign. Click the right chain or press Z to light it.";

    // room points (the room's near side is at negative z): where the device stands and looks, and where each
    // object goes; the chains hang from their points
    private static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.6f);
    private static readonly Vector3 LookAtPoint = new(0, 1.15f, 0.5f);
    private static readonly (string Bundle, string Identifier, Vector3 Room)[] Layout =
    {
        ("models.firecrackers", "firecracker_chain", new Vector3(-0.42f, 2.05f, 0.3f)),
        ("models.firecrackers", "firecracker_chain_manual", new Vector3(0.5f, 2.05f, 0.45f)),
        ("kit_props", "kit_sign", new Vector3(0.02f, 0, -0.85f)),
        ("kit_props", "kit_marquee", new Vector3(-3.9f, 1.6f, 0.6f)),
        ("kit_props", "kit_context_label", new Vector3(0, 1.5f, -1.6f)),
        ("kit_props", "kit_indicator", Vector3.Zero),
        ("kit_props", "kit_radar", Vector3.Zero),
        ("kit_props", "kit_beacon", Vector3.Zero),
        ("kit_props", "kit_ramp", new Vector3(1.45f, 0, -0.45f)),
        ("kit_props", "kit_sound_zone", new Vector3(-1.3f, 0, -1.9f)),
        ("kit_props", "kit_column", new Vector3(1.9f, 0, 1.0f)),
    };

    private KitSampleFloor? _props;
    private LoadAssets? _firecrackers;
    private ARSession? _watched;
    private bool _moveBack;
    private readonly List<SceneObject> _relight = new();
    private Transform? _column;
    private readonly List<(SceneObject Instance, string Identifier, Vector3 Room)> _shown = new();
    private bool _placed;
    private readonly List<(Transform Ball, Vector3 Local)> _balls = new();
    private float _time, _nextRoll = 5f;

    public static void Create() => new SceneObject("kit props sample").AddComponent<KitPropsSample>();

    protected override void Start()
    {
        _props = new KitSampleFloor(Loader("kit_props"), "kit props sample");
    }

    private LoadAssets Loader(string bundle)
    {
        var loader = new SceneObject("kit props loader " + bundle, Transform).AddComponent<LoadAssets>();
        loader.assetBundleName = bundle;
        loader.objectPoolSize = 2;
        return loader;
    }

    protected override void Update()
    {
        if (!_placed)
        {
            Place();
            return;
        }
        foreach (var chain in _relight)
            if (chain.IsAlive()) chain.SetActive(true);
        _relight.Clear();
        if (_moveBack) MoveBack();
        // the ramp's balls roll down again every few seconds
        _time += Time.DeltaTime;
        if (_time < _nextRoll) return;
        _nextRoll = _time + 5f;
        foreach (var (ball, local) in _balls)
        {
            if (!ball.IsAlive()) continue;
            ball.LocalPosition = local;
            if (ball.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
    }

    private void Place()
    {
        if (_props is null) return;
        if (!_props.Loaded())
        {
            _placed = _props.Done;
            return;
        }
        // the firecrackers load after the props (one bundle at a time), unless the palette has their pools already
        if (Morva.Ar.Records.ModelPools.Find("firecracker_chain") is null)
        {
            _firecrackers ??= Loader("models.firecrackers");
            if (_firecrackers.loadingFailed)
            {
                Debug.LogWarning("kit props sample: the firecracker chains did not load");
                _placed = true;
            }
            if (!_firecrackers.completedLoading) return;
        }
        var session = ARSession.Current;
        if (session is null || !session.ArCamera.IsAlive())
        {
            Debug.LogWarning("kit props sample: no AR session to place the sample in");
            _placed = true;
            return;
        }
        if (!ReferenceEquals(_watched, session))
        {
            // the app restarts the session when its AR view opens, which moves session space to the device: the
            // sample then moves back to its room points
            _watched = session;
            session.SessionReset.Subscribe(() => _moveBack = _placed);
        }
        if (!session.Planes.Any(p => p.Surface == "floor")) return;
        _placed = true;
        Pose(session);
        foreach (var (bundle, identifier, room) in Layout)
        {
            var instance = Take(bundle, identifier);
            if (instance is null) continue;
            instance.Transform.SetParent(null, true);
            _shown.Add((instance, identifier, room));
            Put(session, instance, identifier, room);
            instance.SetActive(true);
            switch (identifier)
            {
                case "kit_sign": instance.GetComponent<TextARComponent>()!.text = SignText; break;
                case "kit_marquee": instance.GetComponent<TextARComponent>()!.text = "Firecrackers tonight - mind the balls on the ramp"; break;
                case "kit_ramp":
                    foreach (var name in new[] { "ball_a", "ball_b" })
                        if (instance.Transform.Find(name) is { } ball) _balls.Add((ball, ball.LocalPosition));
                    break;
                case "kit_column":
                    if (instance.GetComponent<ColumnCreator>() is { } creator)
                    {
                        _column = creator.SpawnDefaultColumn().Transform;
                        _column.Position = instance.Transform.Position;
                        _column.LocalScale = new Vector3(0.12f);
                    }
                    break;
            }
        }
    }

    private SceneObject? Take(string bundle, string identifier) => bundle == "kit_props"
        ? _props?.Take(identifier)
        : Morva.Ar.Records.ModelPools.Find(identifier)?.GetPooledObject()
          ?? _firecrackers?.objectPools.FirstOrDefault(p => p.SceneObject.Name == identifier)?.GetPooledObject();

    // the device steps back to the room's near side and looks across it
    private static void Pose(ARSession session)
    {
        var d = LookAtPoint - DeviceAt;
        session.SetDevicePose(DeviceAt, MathF.Atan2(d.X, d.Z) * EngineMath.Rad2Deg, -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * EngineMath.Rad2Deg);
    }

    private static void Put(ARSession session, SceneObject instance, string identifier, Vector3 room)
    {
        var at = session.RoomToWorld(room);
        // the fronts (the forward axis) face the viewer at the room's near side
        var towards = session.RoomToWorld(DeviceAt) - at;
        var turn = EngineMath.Euler(0, MathF.Atan2(towards.X, towards.Z) * EngineMath.Rad2Deg, 0);
        if (identifier == "kit_beacon" && session.ArCamera is { } camera)
            at = camera.Transform.Position - camera.Transform.Forward * 3f;
        instance.Transform.Position = at;
        instance.Transform.Rotation = identifier == "kit_marquee" ? turn * EngineMath.Euler(0, 90, 0) : turn;
    }

    private void MoveBack()
    {
        _moveBack = false;
        if (ARSession.Current is not { } session) return;
        Pose(session);
        for (int i = 0; i < _shown.Count; i++)
        {
            var (instance, identifier, room) = _shown[i];
            if (!instance.IsAlive()) continue;
            if (instance.GetComponent<firecracker>() is { } chain)
            {
                // a chain starts again at its hook: the old one goes, a fresh one comes from the pool
                instance.Transform.SetParent(null, true);
                if (chain.Elements.Count > 0 && chain.Elements[0].IsAlive()) Destroy(chain.Elements[0]);
                instance.SetActive(false);
                var fresh = Take("models.firecrackers", identifier);
                if (fresh is null) continue;
                fresh.Transform.SetParent(null, true);
                Put(session, fresh, identifier, room);
                _relight.Add(fresh);
                _shown[i] = (fresh, identifier, room);
                continue;
            }
            Put(session, instance, identifier, room);
            if (identifier == "kit_column" && _column.IsAlive()) _column!.Position = instance.Transform.Position;
        }
    }
}
