/*
 * Builds the keyboard in a rig, checks its key counts, types into the expanded keyboard's composer
 * and fails if the log holds a line of another level than Info.
 */
namespace Morva.Tests.Ui.Keyboard;

[Collection("Engine")]
public sealed class KeyboardSmokeTests
{
    [Fact]
    public void TheKeyboardMakesItsKeys()
    {
        using var rig = new KeyboardRig();
        Assert.Equal(26, rig.Keyboard.CharacterKeys.Count);
        Assert.Equal(7, rig.Keyboard.FunctionKeys.Count);
        var composer = rig.StartExpanded();
        rig.TapText("hi");
        Assert.Equal("hi", composer.Text);
        Assert.Empty(rig.Host.Log.Lines.Where(l => l.Level != Morva.Engine.LogLevel.Info).Select(l => l.Text));
    }
}
