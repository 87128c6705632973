using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;
using Morva.Tests.Bundles;

namespace Morva.Tests.Kit;

/// <summary>
/// What the kit stages share: a sample bundle read as the app reads a downloaded one, the AR session in its room
/// with the device looking at a room point, and templates copied to room points.
/// </summary>
internal static class KitRoom
{
    /// <summary>The bundle file built into assets/bundles.</summary>
    public static ContentBundle LoadBundle(string name)
    {
        var file = Path.Combine(BundleBackend.AssetsFolder(), "bundles", "Staging", "AssetBundles", "Linux", name);
        return new ContentBundle(ContentBundleReader.Read(name, File.ReadAllBytes(file)));
    }

    /// <summary>The session in the current scene, running by itself (it finds the floor over the first frames).</summary>
    public static ARSession OpenSession()
    {
        var session = ARSession.Create();
        session.ManualControl = false;
        return session;
    }

    /// <summary>Stands the device at <paramref name="deviceAt"/> looking at <paramref name="lookAt"/> (room points).</summary>
    public static void Look(ARSession session, Vector3 deviceAt, Vector3 lookAt)
    {
        var d = lookAt - deviceAt;
        session.SetDevicePose(deviceAt, MathF.Atan2(d.X, d.Z) * EngineMath.Rad2Deg, -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * EngineMath.Rad2Deg);
    }

    /// <summary>Clicks on scene objects reach them through the AR camera.</summary>
    public static void AddClicks(ARSession session) => session.ArCamera!.SceneObject.AddComponent<PhysicsRaycaster>();

    /// <summary>Pointer events reach the UI and the scene.</summary>
    public static void AddEvents()
    {
        if (EventSystem.Current is null) new SceneObject("events").AddComponent<EventSystem>();
    }

    public static bool FloorFound(ARSession session) => session.Planes.Any(p => p.Surface == "floor");

    /// <summary>A copy of the bundle's template at a room point.</summary>
    public static SceneObject Copy(ContentBundle bundle, string template, ARSession session, Vector3 roomPoint)
    {
        var copy = EngineObject.Instantiate(Template(bundle, template));
        copy.Transform.Position = session.RoomToWorld(roomPoint);
        return copy;
    }

    /// <summary>A copy of the bundle's template standing level at a room point.</summary>
    public static SceneObject Stand(ContentBundle bundle, string template, ARSession session, Vector3 roomPoint)
    {
        var copy = Copy(bundle, template, session, roomPoint);
        copy.AddComponent<StandLevel>();
        return copy;
    }

    public static SceneObject Template(ContentBundle bundle, string template) =>
        (SceneObject?)bundle.LoadAsset(template, typeof(SceneObject)) ?? throw new InvalidOperationException("no template " + template);

    /// <summary>The screen point of a world point (y up).</summary>
    public static Vector2 ScreenPoint(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
