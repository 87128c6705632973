/*
 * Checks the lookup of keys by name and the keys and buttons behind "Fire1". The button test
 * injects one press and watches from a component's Update, as app code would.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Input;

namespace Morva.Engine.Tests.Input;

[Collection("Engine")]
public class KeyNamesAndButtonsTests
{
    /// <summary>
    /// Case does not matter. "7000" guards against number parsing, since Enum.TryParse would accept
    /// it as a Key value.
    /// </summary>
    [Theory]
    [InlineData("z", Key.Z)]
    [InlineData("Z", Key.Z)]
    [InlineData("space", Key.Space)]
    [InlineData("left control", Key.LeftControl)]
    [InlineData("1", Key.Alpha1)]
    [InlineData("", null)]
    [InlineData("no such key", null)]
    [InlineData("7000", null)]
    public void Keys_are_found_by_name(string name, Key? expected) => Assert.Equal(expected, Morva.Engine.Input.Input.KeyNamed(name));

    [Theory]
    [InlineData("mouse", true)]
    [InlineData("ctrl", true)]
    [InlineData("other key", false)]
    public void Fire1_is_the_left_mouse_button_or_left_ctrl(string press, bool down)
    {
        using var host = new HeadlessHost();
        // Any other case presses the right Ctrl key, which shows that only the left one counts.
        if (press == "mouse") host.Input.PressMouseButton(0);
        else host.Input.PressKey(press == "ctrl" ? Key.LeftControl : Key.RightControl);
        bool seen = false;
        // A button goes down for one frame only, so the probe collects the answer during both
        // updates; a read after the steps could miss it.
        host.Scene.CreateObject("probe").AddComponent<Probe>().OnUpdate = () => seen |= Morva.Engine.Input.Input.GetButtonDown("Fire1");
        host.Step(2);
        Assert.Equal(down, seen);
        Assert.False(Morva.Engine.Input.Input.GetButtonDown("NoSuchButton"));
    }

    private sealed class Probe : Morva.Engine.Scenes.SceneComponent
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
