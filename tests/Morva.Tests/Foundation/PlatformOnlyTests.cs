/*
 * Checks the components that keep a scene object on some platforms and remove it on others.
 * DoesExistOnPlatform gives the answer for a platform, and adding the component applies it to its
 * object, first by deactivating and then by destroying it.
 */
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class PlatformOnlyTests
{
    [Fact]
    public void Objects_for_other_platforms_remove_themselves_when_created()
    {
        using var s = new ResolverTestScene();
        var ios = new SceneObject("ios");
        ios.AddComponent<IosOnly>();
        var editor = new SceneObject("editor");
        editor.AddComponent<EditorOnly>();
        var mobile = new SceneObject("mobile");
        mobile.AddComponent<MobileDeviceOnly>();
        var android = new SceneObject("android");
        android.AddComponent<AndroidOnly>();

        // Deactivation is immediate, but IsAlive is checked after a step, when the destruction has
        // taken effect. The surviving pair shows that the test host counts as Android.
        Assert.False(ios.ActiveSelf);
        Assert.False(editor.ActiveSelf);
        s.Host.Step();
        Assert.False(ios.IsAlive());
        Assert.False(editor.IsAlive());
        Assert.True(mobile.IsAlive() && mobile.ActiveInHierarchy);
        Assert.True(android.IsAlive() && android.ActiveInHierarchy);
    }

    /// <summary>
    /// Mobile is true for both iOS and Android, and false for the editor.
    /// </summary>
    [Theory]
    [InlineData(Platform.Editor, false, true, false, false)]
    [InlineData(Platform.Ios, false, false, true, true)]
    [InlineData(Platform.Android, true, false, false, true)]
    public void Platform_table(Platform p, bool android, bool editor, bool ios, bool mobile)
    {
        Assert.Equal(android, new AndroidOnly().DoesExistOnPlatform(p));
        Assert.Equal(editor, new EditorOnly().DoesExistOnPlatform(p));
        Assert.Equal(ios, new IosOnly().DoesExistOnPlatform(p));
        Assert.Equal(mobile, new MobileDeviceOnly().DoesExistOnPlatform(p));
    }

    [Fact]
    public void A_value_outside_the_enum_is_an_unhandled_case()
    {
        // The cast makes a value with no enum member; it must throw rather than count as absent.
        var e = Assert.Throws<InvalidOperationException>(() => new MobileDeviceOnly().DoesExistOnPlatform((Platform)9));
        Assert.Equal("unhandled Platform 9", e.Message);
    }
}
