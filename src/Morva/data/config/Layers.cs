using Morva.Engine.Scenes;
using Morva.Platforms;
using EngineLayers = Morva.Engine.Scenes.Layers;

namespace Morva.Data.Config;

/// <summary>The app's render and hit-test layers.</summary>
public static class Layers
{
    public const string TutorialSubjectName = "tutorial_subject";
    public const string UiName = "UI";
    public const string SceneAuthoringUiName = "Scene Authoring UI";
    public const string KeyboardUiName = "Keyboard";
    /// <summary>The AR session's detected planes.</summary>
    public const string ARKitPlaneName = ARSession.PlaneLayerName;
    /// <summary>The picture behind the AR content (the desktop's virtual room), drawn by its own camera.</summary>
    public const string ArCameraPictureName = ARSession.PictureLayerName;

    /// <summary>The engine layers the app names (the engine's own "UI" layer is 5).</summary>
    public const int SceneAuthoringUiLayer = 8;
    public const int KeyboardUiLayer = 9;
    public const int TutorialSubjectLayer = 10;
    public const int ARKitPlaneLayer = ARSession.PlaneLayer;
    public const int ArCameraPictureLayer = ARSession.PictureLayer;

    public static readonly LayerMask AllUi;
    public static readonly int TutorialSubject;

    static Layers()
    {
        RegisterProjectLayers();
        AllUi = LayerMask.GetMask(SceneAuthoringUiName, UiName, KeyboardUiName);
        TutorialSubject = EngineLayers.NameToLayer(TutorialSubjectName);
    }

    /// <summary>Names the app's layers in the engine's layer table; call before objects are put on them by name.</summary>
    public static void RegisterProjectLayers()
    {
        Name(SceneAuthoringUiLayer, SceneAuthoringUiName);
        Name(KeyboardUiLayer, KeyboardUiName);
        Name(TutorialSubjectLayer, TutorialSubjectName);
        Name(ARKitPlaneLayer, ARKitPlaneName);
        Name(ArCameraPictureLayer, ArCameraPictureName);
    }

    private static void Name(int layer, string name)
    {
        if (EngineLayers.NameToLayer(name) < 0) EngineLayers.SetName(layer, name);
    }
}
