namespace Morva.Foundation;

/// <summary>Kept only where the app runs on Android.</summary>
public class AndroidOnly : PlatformOnly
{
    public override bool DoesExistOnPlatform(Platform platform)
    {
        if (!Enum.IsDefined(platform)) throw Unhandled(platform);
        return platform == Platform.Android;
    }

    protected override void Awake() => KeepOnlyOnOwnPlatform();
}
