/*
 * Accepts either phone platform and starts the inherited check at Awake.
 */
namespace Morva.Foundation;

/// <summary>Kept on phones (iOS and Android).</summary>
public class MobileDeviceOnly : PlatformOnly
{
    public override bool DoesExistOnPlatform(Platform platform)
    {
        // Undefined enum values throw instead of counting as "not a phone".
        if (!Enum.IsDefined(platform)) throw Unhandled(platform);
        return platform is Platform.Ios or Platform.Android;
    }

    protected override void Awake() => KeepOnlyOnOwnPlatform();
}
