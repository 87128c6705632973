using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-effects" option, visual effects: loads the sample "kit_effects" from the backend into pools and,
/// once the AR session has found the floor, places its effects ahead of the device: a click ripples the AR view,
/// a drag paints the wall, the object under the pointer glows (the hover highlight), the bird wanders in front
/// of the viewer, the ghost flickers every few seconds, and the orb, waterfall, spinner, swing and pop move.
/// </summary>
internal sealed class KitVisualEffectsSample : SceneComponent
{
    // right, up and ahead of the spot on the floor
    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_fx_ripples", Vector3.Zero),
        ("kit_fx_highlight", Vector3.Zero),
        ("kit_fx_paint_wall", new Vector3(0.45f, 0.75f, -0.6f)),
        ("kit_fx_ghost", new Vector3(-0.5f, 1.2f, 0.4f)),
        ("kit_fx_orb", new Vector3(-0.15f, 1.1f, 1.0f)),
        ("kit_fx_waterfall", new Vector3(0.1f, 1.1f, 2.2f)),
        ("kit_fx_spinner", new Vector3(-0.45f, 0f, -1.0f)),
        ("kit_fx_swing", new Vector3(0.05f, 0f, -1.25f)),
        ("kit_fx_pop", new Vector3(-0.25f, 0f, -1.6f)),
        ("kit_fx_bird", new Vector3(0.1f, 1.3f, -0.6f)),
    };

    private static readonly Color Glow = new(0.35f, 0.3f, 0.05f);

    private KitSampleFloor? _floor;
    private TransparencyFlicker? _ghost;
    private LookAtHighlight? _highlight;
    private SceneObject? _glowing;
    private float _time, _nextFlicker = 2f;
    private bool _flickerOn;

    /// <summary>How far ahead of the camera, on the floor, the sample's middle lies.</summary>
    public float Distance = 2.8f;

    public static void Create() => new SceneObject("kit visual effects sample").AddComponent<KitVisualEffectsSample>();

    protected override void Start()
    {
        _floor = KitSampleFloor.Load(SceneObject, "kit_effects", 1, "kit visual effects sample");
    }

    protected override void Update()
    {
        if (_floor is null) return;
        if (!_floor.Done)
        {
            Place();
            return;
        }
        _time += Time.DeltaTime;
        if (_ghost.IsAlive() && _time >= _nextFlicker)
        {
            _nextFlicker = _time + 3f;
            _flickerOn = !_flickerOn;
            _ghost.Flicker(_flickerOn);
        }
    }

    // the highlight only moves the object to another layer: the sample makes that visible
    protected override void LateUpdate()
    {
        var now = _highlight.IsAlive() ? _highlight.lastLookedAt : null;
        if (ReferenceEquals(now, _glowing)) return;
        SetGlow(_glowing, Color.Black);
        SetGlow(now, Glow);
        _glowing = now;
    }

    private static void SetGlow(SceneObject? o, Color c)
    {
        if (!o.IsAlive()) return;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            r.Material?.SetColor("_EmissionColor", c);
    }

    private void Place()
    {
        if (!_floor!.Reached(Distance)) return;
        foreach (var (identifier, offset) in Layout)
        {
            if (_floor.Put(identifier, offset, EngineMath.LookRotation(-_floor.Ahead)) is not { } instance) continue;
            if (identifier == "kit_fx_ghost") _ghost = instance.GetComponent<TransparencyFlicker>();
            if (identifier == "kit_fx_highlight") _highlight = instance.GetComponent<LookAtHighlight>();
        }
        _floor.AddClicks();
        KitSampleFloor.AddEvents();
        // the device turns to the middle of the sample once
        _floor.TurnDeviceTo(_floor.Origin + Vector3.UnitY * 0.8f, yaw: false);
    }
}
