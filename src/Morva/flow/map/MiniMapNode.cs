/*
 * Links a scene object to a MiniMap found by name in MiniMap.AllMaps. A plain node registers in
 * Start and leaves in OnDestroy, while a pooled one does so on enable and disable; _registered
 * keeps both steps from running twice. The map must be registered before the node looks for it.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Flow.Map;

/// <summary>Puts its object on the mini map of a name: at start, or each time it is enabled when it is pooled.</summary>
public class MiniMapNode : SceneComponent
{
    public string ConnectedMapName = MiniMap.DefaultMapName;
    public Image? MapIcon;
    public bool ShowOrientation;
    public float StartAngle;
    public bool PooledObject;
    /// <summary>
    /// MiniMap.LateUpdate passes over the node while this is set; this class only declares it.
    /// </summary>
    public bool CurrentlyPooled;
    public MiniMap? ConnectedMap;
    public MiniMap.TrackableObject Trackable;
    private bool _registered;

    public bool IsRegistered => _registered;

    protected override void Start()
    {
        if (!PooledObject) Register();
    }

    protected override void OnEnable()
    {
        if (!PooledObject) return;
        Register();
        if (_registered) Debug.Log("Added pooled object: " + SceneObject.Name);
    }

    protected override void OnDisable()
    {
        if (!PooledObject) return;
        Unregister();
        Debug.Log("Removed pooled object: " + SceneObject.Name);
    }

    protected override void OnDestroy()
    {
        if (!PooledObject) Unregister();
    }

    private void Register()
    {
        if (_registered) return;
        // On failure _registered stays false, so a pooled node tries again when next enabled,
        // whereas a plain node has no later attempt of its own.
        if (!MiniMap.AllMaps.TryGetValue(ConnectedMapName, out var map) || !map.IsAlive())
        {
            Debug.LogError("Map node cant connect to map, doesnt exist!");
            return;
        }
        ConnectedMap = map;
        // Passing true makes MapIcon a template, so several nodes can share one image.
        Trackable = map.TrackObject(this, MapIcon, ShowOrientation, StartAngle, true);
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        if (ConnectedMap.IsAlive()) ConnectedMap!.RemoveObject(Trackable);
    }
}
