using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Removes its scene object when created on a platform it does not belong to.</summary>
public abstract class PlatformOnly : SceneComponent
{
    /// <summary>The platform the app runs as: the desktop and headless builds stand in for the Android phone.</summary>
    public static Platform RunningPlatform => EngineContext.Current?.Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Platform.Ios,
        _ => Platform.Android,
    };

    public abstract bool DoesExistOnPlatform(Platform platform);

    /// <summary>Deactivates, then destroys, its own scene object.</summary>
    public void HandleWrongPlatform()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    protected void KeepOnlyOnOwnPlatform()
    {
        if (!DoesExistOnPlatform(RunningPlatform)) HandleWrongPlatform();
    }

    protected static Exception Unhandled(Platform platform) => ExceptionBuilder.UnhandledCase(platform);
}
