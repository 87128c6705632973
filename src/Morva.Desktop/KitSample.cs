using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-sample" option: loads the content kit's sample bundle "kit_core" from the backend into pools and,
/// once the AR session has found the floor, places its objects on it ahead of the device, with the
/// interactive-content hook the scene view runs: click the target to burst it, click the blue ball to shrink
/// it, look at the lamp to light it (right-drag to look, W/A/S/D to walk).
/// </summary>
internal sealed class KitSample : SceneComponent
{
    // right, up and ahead of the spot on the floor: a little to the left, clear of the room's table
    private static readonly Vector3 TargetOffset = new(-1.3f, 0.5f, 0);

    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_target", TargetOffset),
        ("kit_crate", new Vector3(-1.72f, 0.11f, 0)),
        ("kit_crate", new Vector3(-0.88f, 0.11f, 0)),
        ("kit_crate", new Vector3(-1.3f, 0.11f, 0.45f)),
        ("kit_points_ball", new Vector3(-2.25f, 0.3f, 0.4f)),
        ("kit_lamp", new Vector3(-0.3f, 0, 0.6f)),
        ("kit_pad", new Vector3(-0.45f, 0, -1.0f)),
    };

    private KitSampleFloor? _floor;

    /// <summary>How far ahead of the camera, on the floor, the target stands.</summary>
    public float Distance = 2.2f;

    public static void Create() => new SceneObject("kit sample").AddComponent<KitSample>();

    protected override void Start()
    {
        _floor = KitSampleFloor.Load(SceneObject, "kit_core", 3, "kit sample");
    }

    protected override void Update()
    {
        if (_floor is null || !_floor.Reached(Distance)) return;
        var facing = EngineMath.LookRotation(_floor.Ahead);
        int placed = 0;
        foreach (var (identifier, offset) in Layout)
            if (_floor.Put(identifier, offset, facing) is not null) placed++;
        _floor.AddClicks();
        // the device looks down at the target once
        _floor.TurnDeviceTo(_floor.Origin + _floor.Right * TargetOffset.X + Vector3.UnitY * TargetOffset.Y);
        Debug.Log("kit sample: " + placed + " objects placed on the floor");
        var hook = SceneObject.AddComponent<InteractiveElementHook>();
        hook.ArCamera = _floor.Camera;
        hook.IsLoadingFinished = true;
    }
}
