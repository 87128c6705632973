/*
 * Answers the inherited platform question for iOS and starts the inherited check at Awake.
 */
namespace Morva.Foundation;

/// <summary>Kept only on iOS.</summary>
public class IosOnly : PlatformOnly
{
    public override bool DoesExistOnPlatform(Platform platform)
    {
        // An undefined enum value throws rather than passing as "not iOS".
        if (!Enum.IsDefined(platform)) throw Unhandled(platform);
        return platform == Platform.Ios;
    }

    protected override void Awake() => KeepOnlyOnOwnPlatform();
}
