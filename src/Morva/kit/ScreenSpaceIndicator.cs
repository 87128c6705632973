using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Off-screen direction markers on a UI element: each connected node within its indication distance of the
/// tracking object shows a marker on a circle round the element, at the top for a node ahead, at the bottom for
/// one behind, pointing outward. Indicators register by name so that nodes find them.
/// </summary>
public class ScreenSpaceIndicator : SceneComponent
{
    public string ScreenSpaceIndicatorName = "Default";
    /// <summary>Whose distance to a node counts; unset means the main (AR) camera.</summary>
    public SceneObject? TrackingRef;
    public SceneObject? ForwardRef;
    public List<ScreenSpaceIndicatorNode> ConnectedNodes = new();

    public static Dictionary<string, ScreenSpaceIndicator> AllMaps = new();

    protected override void Awake()
    {
        if (!AllMaps.TryAdd(ScreenSpaceIndicatorName, this))
        {
            if (AllMaps[ScreenSpaceIndicatorName].IsAlive())
            {
                Debug.LogError("Mini map name already exists! Please choose another name (" + Name + ")");
                return;
            }
            AllMaps[ScreenSpaceIndicatorName] = this;
        }
    }

    protected override void OnDestroy()
    {
        // only this indicator's own entry goes; a refused duplicate removes nothing
        if (AllMaps.TryGetValue(ScreenSpaceIndicatorName, out var registered) && ReferenceEquals(registered, this))
            AllMaps.Remove(ScreenSpaceIndicatorName);
    }

    public void AttachNode(ScreenSpaceIndicatorNode n)
    {
        if (n is null || ConnectedNodes.Contains(n)) return;
        ConnectedNodes.Add(n);
        n.connectedIndicator = this;
        if (n.MarkerTemplate is null) return;
        var marker = EngineObject.Instantiate(n.MarkerTemplate);
        marker.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        marker.Transform.SetParent(Transform, true);
        marker.Transform.LocalScale = n.MarkerTemplate.Transform.LocalScale;
        n.ActiveUI = marker;
    }

    public void RemoveNode(ScreenSpaceIndicatorNode n)
    {
        if (n is null) return;
        ConnectedNodes.Remove(n);
        if (n.ActiveUI.IsAlive()) Destroy(n.ActiveUI!);
        n.ActiveUI = null;
        if (ReferenceEquals(n.connectedIndicator, this)) n.connectedIndicator = null;
    }

    private ScreenCanvasKeeper _canvas;

    protected override void LateUpdate()
    {
        _canvas.Keep(this);
        var camera = Camera.Main;
        var tracking = TrackingRef.IsAlive() ? TrackingRef!.Transform : camera?.Transform;
        if (camera is null || tracking is null) return;
        int h = camera.PixelWidth / 2;
        for (int i = ConnectedNodes.Count - 1; i >= 0; i--)
        {
            var node = ConnectedNodes[i];
            if (!node.IsAlive()) { ConnectedNodes.RemoveAt(i); continue; }
            var ui = node.ActiveUI;
            if (!ui.IsAlive()) continue;
            bool shown = Place(node, camera, tracking.Position, h, out var position, out var degrees);
            if (ui!.ActiveSelf != shown) ui.SetActive(shown);
            if (!shown) continue;
            ui.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * EngineMath.Deg2Rad);
            ui.Transform.LocalPosition = new Vector3(position, 0f);
        }
    }

    /// <summary>Where a node's marker sits on the circle (local position) and its turn in degrees; false when too far.</summary>
    public static bool Place(ScreenSpaceIndicatorNode node, Camera camera, Vector3 trackingAt, int halfWidth, out Vector2 position, out float degrees)
    {
        position = default;
        degrees = 0f;
        if (Vector3.Distance(node.Transform.Position, trackingAt) > node.IndicationDistance) return false;
        var screen = camera.WorldToScreenPoint(node.Transform.Position);
        float hw = Math.Max(1, halfWidth);
        var v = new Vector2((screen.X - hw) / hw, screen.Z / node.IndicationDistance);
        v = v.LengthSquared() > 0f ? Vector2.Normalize(v) : new Vector2(0f, 1f);
        float s = screen.Z < 0f ? -1f : 1f;
        degrees = (MathF.Atan2(v.Y, s * v.X) - MathF.PI / 2f) * EngineMath.Rad2Deg;
        position = new Vector2(s * v.X, v.Y) * node.ScreenSpaceDistance;
        return true;
    }
}
