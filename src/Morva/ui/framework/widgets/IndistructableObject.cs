using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Widgets;

/// <summary>
/// An object kept for the whole run that points its canvases (its own and, when asked, its children's) at its camera
/// once the scene is loaded, and takes its sibling objects with it when it is destroyed.
/// </summary>
public class IndistructableObject : SceneComponent
{
    public const string LoadingScreenLayer = "Loading Screen";
    private const string OutlineSystemName = "Outline System";

    public List<SceneObject> siblingObjects = new();
    public bool hideAfterInit;
    public SceneObject? camera;
    [NonSerialized] public string cameraName = "";
    public bool UpdateCameraOnAllChildren = true;

    protected override void Awake()
    {
        if (Name == OutlineSystemName) Debug.Log("Being created");
        if (camera.IsAlive()) cameraName = camera.Name;
        if (hideAfterInit) SceneObject.SetActive(false);
    }

    // the app runs in one scene: its start is the moment after the scene has loaded
    protected override void Start() => OnSceneLoaded();

    /// <summary>Points the canvases at the camera again, as after a scene load.</summary>
    public void OnSceneLoaded()
    {
        if (Name == OutlineSystemName) Debug.Log("Level loading ");
        if (!camera.IsAlive() && !string.IsNullOrEmpty(cameraName)) camera = SceneObject.Scene?.Find(cameraName);
        Retarget(SceneObject);
        if (!UpdateCameraOnAllChildren) return;
        foreach (var child in Transform.Children) Retarget(child.SceneObject);
    }

    private void Retarget(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas is null || Layers.LayerToName(o.Layer) == LoadingScreenLayer) return;
        canvas.WorldCamera = camera.IsAlive() ? camera.GetComponent<Camera>() : Camera.Main;
    }

    protected override void OnDestroy()
    {
        if (Name.Contains("Ignore Instantiation", StringComparison.Ordinal)) return;
        foreach (var sibling in siblingObjects)
            if (sibling.IsAlive()) EngineObject.Destroy(sibling);
    }
}
