/*
 * Ties an object to the editor platform, with the check started from Awake.
 */
namespace Morva.Foundation;

/// <summary>Kept only in the editor.</summary>
public class EditorOnly : PlatformOnly
{
    public override bool DoesExistOnPlatform(Platform platform)
    {
        // An undefined value throws instead of counting as "not the editor".
        if (!Enum.IsDefined(platform)) throw Unhandled(platform);
        return platform == Platform.Editor;
    }

    protected override void Awake() => KeepOnlyOnOwnPlatform();
}
