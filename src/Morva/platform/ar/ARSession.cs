using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Layers = Morva.Engine.Scenes.Layers;
using Morva.Foundation;
using EngineInput = Morva.Engine.Input.Input;

namespace Morva.Platforms;

/// <summary>
/// The AR session of the desktop: the phone is a device walking through a virtual room. The room is drawn by its
/// own camera before the AR camera, which clears only depth, so content draws over it as over a camera picture.
/// The device's pose moves the AR camera's driver; W/A/S/D or the arrows walk, Q and E go down and up, dragging
/// with the right button looks around. Session space starts (and restarts on <see cref="Reset"/>) at the
/// device's pose. A surface in view for about a second becomes a detected plane on the "ARKitPlane" layer.
/// Disabled, the session tracks nothing.
/// </summary>
public sealed class ARSession : SceneComponent
{
    public const string ObjectName = "ar_session";
    public const string DriverName = "AR Camera Driver";
    public const string CameraName = "AR Camera";
    public const string RoomCameraName = "Room Camera";
    /// <summary>The viewer's trigger sphere under the AR camera, tagged "Player".</summary>
    public const string ViewerName = "Viewer";
    public const string ViewerTag = "Player";
    public const float ViewerRadius = 0.15f;

    /// <summary>The layer of the detected planes.</summary>
    public const string PlaneLayerName = "ARKitPlane";
    public const int PlaneLayer = 11;

    /// <summary>The layer of the camera picture (the room), which only the room camera draws.</summary>
    public const string PictureLayerName = "AR Camera Picture";
    public const int PictureLayer = 30;

    /// <summary>The device's height above the floor when the session starts.</summary>
    public const float DeviceHeight = 1.5f;

    /// <summary>Seconds a surface must stay in view before it is detected.</summary>
    public const float DetectionSeconds = 1f;

    public const float WalkSpeed = 1.4f;
    public const float ClimbSpeed = 0.8f;
    /// <summary>Degrees the view turns per pixel of right-button drag.</summary>
    public const float LookDegreesPerPixel = 0.25f;
    public const float MaxPitch = 80f;

    // rays over the view, checked against each surface every frame
    private const int SamplesPerSide = 9;
    private const float MaxDetectionDistance = 8f;

    private static readonly Color RoomBackdrop = new(0.08f, 0.08f, 0.09f);

    [Serialized] private Camera? _arCamera;
    [Serialized] private Camera? _roomCamera;
    [Serialized] private Transform? _driver;
    [Serialized] private Transform? _room;
    [Serialized] private Transform? _planesRoot;

    private Vector3 _devicePosition = new(0, DeviceHeight, 0);
    private float _yaw, _pitch;
    private Vector3 _originPosition = new(0, DeviceHeight, 0);
    private float _originYaw;
    private readonly float[] _seenFor = new float[ARRoom.Surfaces.Length];
    private readonly ARPlane?[] _planes = new ARPlane?[ARRoom.Surfaces.Length];
    private readonly List<ARPlane> _detected = new();
    private Material? _gridMaterial;
    private bool _cameraBackground = true;
    private Vector2 _lastMouse;
    private bool _looking;
    private bool _roomPlaced;
    private (Vector3, float) _appliedOrigin;

    /// <summary>The session of the running engine, if one is alive.</summary>
    public static ARSession? Current => EngineContext.Current?.FindModule<ARSessionSlot>()?.Session is { } s && s.IsAlive() ? s : null;

    /// <summary>The session of the engine an object lives in, if one is alive.</summary>
    public static ARSession? For(SceneObject? o) =>
        o?.Scene?.Context.FindModule<ARSessionSlot>()?.Session is { } s && s.IsAlive() ? s : null;

    /// <summary>Raised when a surface is detected, with its plane.</summary>
    public SubscribedEvent<ARPlane> PlaneDetected { get; private set; } = new();

    /// <summary>Raised after a reset, when every plane has been forgotten.</summary>
    public SubscribedEvent SessionReset { get; private set; } = new();

    /// <summary>The AR camera (tagged "MainCamera"), child of <see cref="CameraDriver"/>.</summary>
    public Camera? ArCamera => _arCamera;

    /// <summary>The camera that draws the room, before the AR camera.</summary>
    public Camera? RoomCamera => _roomCamera;

    /// <summary>The object the session moves with the device's pose; the AR camera's parent.</summary>
    public Transform? CameraDriver => _driver;

    public Transform? Room => _room;

    /// <summary>The detected planes, in the order they were found.</summary>
    public IReadOnlyList<ARPlane> Planes => _detected;

    /// <summary>The device's position in the room (floor at y 0, +z north).</summary>
    public Vector3 DevicePosition => _devicePosition;

    /// <summary>The device's heading in degrees (0 north, clockwise) and its pitch (positive looks down).</summary>
    public float DeviceYaw => _yaw;
    public float DevicePitch => _pitch;

    /// <summary>Whether walking and looking follow the keyboard and mouse (tests set the pose themselves).</summary>
    public bool ManualControl { get; set; } = true;

    /// <summary>
    /// The camera picture: on, the room shows behind the content; off, the AR camera clears to the scene's sky
    /// (<see cref="RenderSettings.Skybox"/>) and the room and the planes' grids are not drawn.
    /// </summary>
    public bool CameraBackgroundEnabled
    {
        get => _cameraBackground;
        set
        {
            _cameraBackground = value;
            ApplyBackground();
        }
    }

    /// <summary>
    /// Builds the session object "ar_session" under <paramref name="parent"/>: the room, the room camera, and
    /// the AR camera (tag "MainCamera") under its driver object.
    /// </summary>
    public static ARSession Create(Transform? parent = null)
    {
        NameLayers();
        var root = parent is null ? new SceneObject(ObjectName) : new SceneObject(ObjectName, parent);
        int roomLayer = PictureLayer;
        var room = ARRoom.Build(root.Transform, roomLayer);
        var planes = new SceneObject("Planes", root.Transform);

        var driver = new SceneObject(DriverName, root.Transform);
        var roomCameraObject = new SceneObject(RoomCameraName, driver.Transform);
        var roomCamera = roomCameraObject.AddComponent<Camera>();
        roomCamera.Depth = -10;
        roomCamera.ClearFlags = CameraClearFlags.SolidColor;
        roomCamera.BackgroundColor = RoomBackdrop;
        roomCamera.CullingMask = 1 << roomLayer;
        roomCamera.NearClipPlane = 0.05f;
        roomCamera.FarClipPlane = 50f;

        var cameraObject = new SceneObject(CameraName, driver.Transform) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = ~((1 << roomLayer) | (1 << TileMapView.Layer)); // the map draws through its own camera
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 1000f;

        // sound zones and other triggers of the content notice the viewer through this sphere; rays pass through it
        var viewer = new SceneObject(ViewerName, cameraObject.Transform) { Tag = ViewerTag, Layer = Layers.IgnoreRaycast };
        var sphere = viewer.AddComponent<SphereCollider>();
        sphere.Radius = ViewerRadius;
        sphere.IsTrigger = true;
        var viewerBody = viewer.AddComponent<Rigidbody>();
        viewerBody.IsKinematic = true;
        viewerBody.UseGravity = false;

        var light = new SceneObject("AR Light", root.Transform).AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.7f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Transform.LocalEulerAngles = new Vector3(50, 30, 0);

        // the scene's sky shows once the camera picture gives way (a photosphere, or the background turned off)
        RenderSettings.Skybox ??= DefaultSkybox.Load();
        RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.57f);

        var session = root.AddComponent<ARSession>();
        session._arCamera = camera;
        session._roomCamera = roomCamera;
        session._driver = driver.Transform;
        session._room = room.Transform;
        session._planesRoot = planes.Transform;
        session.ApplyPose();
        return session;
    }

    /// <summary>Names the session's layers in the engine's layer table (once).</summary>
    public static void NameLayers()
    {
        if (Layers.NameToLayer(PlaneLayerName) < 0) Layers.SetName(PlaneLayer, PlaneLayerName);
        if (Layers.NameToLayer(PictureLayerName) < 0) Layers.SetName(PictureLayer, PictureLayerName);
    }

    protected override void Awake()
    {
        if (SceneObject.Scene?.Context.GetModule<ARSessionSlot>() is { } slot && !slot.Session.IsAlive()) slot.Session = this;
        ApplyPose();
    }

    protected override void OnDestroy()
    {
        if (SceneObject.Scene?.Context.FindModule<ARSessionSlot>() is { } slot && slot.Session == this) slot.Session = null;
    }

    protected override void OnCloned(Component source)
    {
        PlaneDetected = new SubscribedEvent<ARPlane>();
        SessionReset = new SubscribedEvent();
    }

    /// <summary>Restarts tracking: the device's pose becomes the origin of session space and every plane is forgotten.</summary>
    public void Reset()
    {
        _originPosition = _devicePosition;
        _originYaw = _yaw;
        for (int i = 0; i < _planes.Length; i++)
        {
            if (_planes[i] is { } plane && plane.SceneObject.IsAlive()) EngineObject.Destroy(plane.SceneObject);
            _planes[i] = null;
            _seenFor[i] = 0f;
        }
        _detected.Clear();
        ApplyPose();
        SessionReset.Invoke();
    }

    /// <summary>Puts the device at a room position (floor at y 0) with a heading and a pitch in degrees.</summary>
    public void SetDevicePose(Vector3 roomPosition, float yaw, float pitch)
    {
        _devicePosition = roomPosition;
        _yaw = EngineMath.Wrap360(yaw);
        _pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        ApplyPose();
    }

    /// <summary>A room point in session (world) space.</summary>
    public Vector3 RoomToWorld(Vector3 roomPoint) => Vector3.Transform(roomPoint - _originPosition, OriginInverse);

    private Quaternion OriginInverse => EngineMath.Euler(0, -_originYaw, 0);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (ManualControl) Steer(dt);
        ApplyPose();
        DeviceSensors.MagneticHeading = _yaw;
        Detect(dt);
    }

    private void Steer(float dt)
    {
        var mouse = EngineInput.MousePosition;
        bool right = EngineInput.GetMouseButton(1);
        if (right && _looking)
        {
            var delta = mouse - _lastMouse;
            _yaw = EngineMath.Wrap360(_yaw + delta.X * LookDegreesPerPixel);
            // screen y grows upward: dragging up looks up
            _pitch = Math.Clamp(_pitch - delta.Y * LookDegreesPerPixel, -MaxPitch, MaxPitch);
        }
        _looking = right;
        _lastMouse = mouse;
        if (TypingTaken()) return;

        float forward = Axis(Key.W, Key.UpArrow) - Axis(Key.S, Key.DownArrow);
        float strafe = Axis(Key.D, Key.RightArrow) - Axis(Key.A, Key.LeftArrow);
        float climb = Axis(Key.E, Key.None) - Axis(Key.Q, Key.None);
        if (forward == 0 && strafe == 0 && climb == 0) return;
        float yaw = _yaw * EngineMath.Deg2Rad;
        var ahead = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var side = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var move = (ahead * forward + side * strafe) * (WalkSpeed * dt) + new Vector3(0, climb * ClimbSpeed * dt, 0);
        var p = _devicePosition + move;
        // the device stays inside the room
        p.X = Math.Clamp(p.X, -ARRoom.Width / 2 + 0.2f, ARRoom.Width / 2 - 0.2f);
        p.Z = Math.Clamp(p.Z, -ARRoom.Depth / 2 + 0.2f, ARRoom.Depth / 2 - 0.2f);
        p.Y = Math.Clamp(p.Y, 0.2f, ARRoom.WallHeight - 0.1f);
        _devicePosition = p;
    }

    private static float Axis(Key a, Key b) => EngineInput.GetKey(a) || (b != Key.None && EngineInput.GetKey(b)) ? 1f : 0f;

    /// <summary>Keys belong to a text field (the system's or the app's keyboard) while one takes typing.</summary>
    private static bool TypingTaken() =>
        EventSystem.Current?.CurrentSelectedObject?.GetComponent<InputField>() is { IsFocused: true, ReadOnly: false };

    private void ApplyPose()
    {
        if (_room is null || _driver is null) return;
        // the room moves only on a reset; setting it every frame would re-place all of its parts
        if (!_roomPlaced || _appliedOrigin != (_originPosition, _originYaw))
        {
            _roomPlaced = true;
            var inverse = OriginInverse;
            _room.Rotation = inverse;
            _room.Position = Vector3.Transform(-_originPosition, inverse);
            _appliedOrigin = (_originPosition, _originYaw);
        }
        // the device's pose is the session's to set: tracking overrides any other move of the driver
        _driver.Position = RoomToWorld(_devicePosition);
        _driver.Rotation = EngineMath.Euler(_pitch, _yaw - _originYaw, 0);
    }

    private void ApplyBackground()
    {
        if (_roomCamera.IsAlive()) _roomCamera!.Enabled = _cameraBackground;
        if (_arCamera.IsAlive()) _arCamera!.ClearFlags = _cameraBackground ? CameraClearFlags.Depth : CameraClearFlags.Skybox;
        if (_room.IsAlive()) _room!.SceneObject.SetActive(_cameraBackground);
        // the planes stay detected (and hit by rays); only their grids go
        foreach (var plane in _detected)
            if (plane.SceneObject.GetComponent<MeshRenderer>() is { } grid) grid.Enabled = _cameraBackground;
    }

    // ---- plane detection ----

    private void Detect(float dt)
    {
        if (!_arCamera.IsAlive()) return;
        var surfaces = ARRoom.Surfaces;
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (_planes[i] is not null) continue;
            var (_, center, size) = surfaces[i];
            if (InView(_arCamera!, center, size)) _seenFor[i] += dt;
            else _seenFor[i] = 0f;
            if (_seenFor[i] >= DetectionSeconds - 1e-4f) AddPlane(i);
        }
    }

    private bool InView(Camera camera, Vector3 roomCenter, Vector2 size)
    {
        // the surface only counts when seen from above
        if (_devicePosition.Y <= roomCenter.Y + 0.05f) return false;
        var toRoom = EngineMath.Euler(0, _originYaw, 0);
        for (int x = 0; x < SamplesPerSide; x++)
            for (int y = 0; y < SamplesPerSide; y++)
            {
                // rays through a grid over the view, met with the surface's plane in the room
                var ray = camera.ViewportPointToRay(new Vector3((x + 0.5f) / SamplesPerSide, (y + 0.5f) / SamplesPerSide, 0));
                var direction = Vector3.Transform(ray.Direction, toRoom);
                if (direction.Y > -1e-4f) continue;
                var origin = _originPosition + Vector3.Transform(ray.Origin, toRoom);
                float t = (roomCenter.Y - origin.Y) / direction.Y;
                if (t <= 0f || t > MaxDetectionDistance) continue;
                var p = origin + direction * t;
                if (MathF.Abs(p.X - roomCenter.X) <= size.X / 2 && MathF.Abs(p.Z - roomCenter.Z) <= size.Y / 2) return true;
            }
        return false;
    }

    private void AddPlane(int index)
    {
        var (name, center, size) = ARRoom.Surfaces[index];
        var o = new SceneObject("ARPlane " + name, _planesRoot) { Layer = PlaneLayer };
        // a hair above the surface, so that the grid is not lost in it
        o.Transform.Position = RoomToWorld(center + new Vector3(0, 0.002f, 0));
        o.Transform.Rotation = OriginInverse;
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = new Vector3(size.X, 0.01f, size.Y);
        collider.Center = new Vector3(0, -0.005f, 0);
        o.AddComponent<MeshFilter>().SharedMesh = ARRoom.PlaneMesh(size);
        var grid = o.AddComponent<MeshRenderer>();
        grid.SharedMaterial = _gridMaterial ??= ARRoom.GridMaterial();
        grid.Enabled = _cameraBackground;
        var plane = new ARPlane(name, o, o.Transform.Position, size);
        _planes[index] = plane;
        _detected.Add(plane);
        PlaneDetected.Invoke(plane);
    }
}
