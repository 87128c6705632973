/*
 * Ties its object to the indicator registered under a name, which then makes the marker and moves
 * it in its own LateUpdate. A pooled node attaches at each enable and detaches at each disable;
 * any other attaches once in Start and detaches when destroyed. The name is looked up only at
 * those moments, so the indicator must have registered in its Awake by then.
 */
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Marks its object for the off-screen indicator of the given name.</summary>
public class ScreenSpaceIndicatorNode : SceneComponent
{
    public string IndicatorToAttachToName = "Default";
    public float IndicationDistance = 10f;
    public float ScreenSpaceDistance = 10f;
    /// <summary>The arrow or marker shown for this node.</summary>
    public SceneObject? MarkerTemplate;
    public SceneObject? ActiveUI;
    public bool PooledObject;
    public ScreenSpaceIndicator? connectedIndicator;

    protected override void Start()
    {
        if (!PooledObject) Connect();
    }

    protected override void OnEnable()
    {
        if (PooledObject) Connect();
    }

    protected override void OnDisable()
    {
        if (PooledObject) Disconnect();
    }

    protected override void OnDestroy()
    {
        if (!PooledObject) Disconnect();
    }

    private void Connect()
    {
        if (ScreenSpaceIndicator.AllMaps.TryGetValue(IndicatorToAttachToName, out var indicator) && indicator.IsAlive())
            indicator.AttachNode(this);
        else
            Debug.LogError("Map node cant connect to map, doesnt exist! (" + Name + ")");
    }

    private void Disconnect()
    {
        if (connectedIndicator.IsAlive()) connectedIndicator!.RemoveNode(this);
        // RemoveNode already clears this for a live indicator; the line also drops a reference to
        // a destroyed one.
        connectedIndicator = null;
    }
}
