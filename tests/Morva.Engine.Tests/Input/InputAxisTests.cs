/*
 * Checks the two readings of an input axis: the raw one jumps to -1, 0 or 1, while the smoothed
 * one moves by 3 per second. The first two tests drive an InputState directly with chosen frame
 * times, and the last goes through the host's loop and the static Input class. Key events take
 * effect at BeginFrame, so each check follows one.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Input;

namespace Morva.Engine.Tests.Input;

[Collection("Engine")]
public class InputAxisTests
{
    [Theory]
    [InlineData(Key.L, "Horizontal", 1f)]
    [InlineData(Key.J, "Horizontal", -1f)]
    [InlineData(Key.I, "Vertical", 1f)]
    [InlineData(Key.K, "Vertical", -1f)]
    // the AR camera's keys move no axis
    [InlineData(Key.W, "Vertical", 0f)]
    [InlineData(Key.D, "Horizontal", 0f)]
    [InlineData(Key.UpArrow, "Vertical", 0f)]
    [InlineData(Key.E, "Vertical", 0f)]
    public void Axes_read_their_keys_raw_at_once_and_smoothed_over_a_third_of_a_second(Key key, string axis, float end)
    {
        var input = new InputState();
        input.PressKey(key);
        input.BeginFrame(0.1f);
        Assert.Equal(end, input.GetAxisRaw(axis));
        // One frame of 0.1 s at 3 per second gives 0.3.
        Assert.Equal(end * 0.3f, input.GetAxis(axis), 4);
        // Three more frames would make 1.2, but the value stops at the end, 1.
        for (int i = 0; i < 3; i++) input.BeginFrame(0.1f);
        Assert.Equal(end, input.GetAxis(axis), 4);
        input.ReleaseKey(key);
        input.BeginFrame(0.1f);
        Assert.Equal(0f, input.GetAxisRaw(axis));
        // Falls back at the same speed: 1 - 0.3 = 0.7.
        Assert.Equal(end * 0.7f, input.GetAxis(axis), 4);
        // An unknown or null axis name reads as 0 and does not throw.
        Assert.Equal(0f, input.GetAxis("NoSuchAxis"));
        Assert.Equal(0f, input.GetAxisRaw(null));
    }

    [Fact]
    public void Pressing_the_other_end_passes_through_rest_and_both_ends_cancel()
    {
        var input = new InputState();
        input.PressKey(Key.L);
        for (int i = 0; i < 5; i++) input.BeginFrame(0.1f);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 4);
        input.ReleaseKey(Key.L);
        input.PressKey(Key.J);
        input.BeginFrame(0.0f);   // the release and the press arrive in one frame
        input.BeginFrame(0.1f);
        // Starting from 1, plain smoothing would give 0.7 here; -0.3 shows that the value was set
        // to 0 first when the direction turned.
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 4);
        // J is still held, so now both ends are down.
        input.PressKey(Key.L);
        input.BeginFrame(0.1f);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void The_frame_loop_moves_the_smoothed_axis_with_real_frame_time()
    {
        using var host = new HeadlessHost();
        host.Input.PressKey(Key.I);
        host.Step(10);
        float after10 = Morva.Engine.Input.Input.GetAxis("Vertical");
        // Only a range is checked: after ten frames the axis must be on its way but not there yet.
        Assert.InRange(after10, 0.3f, 0.99f);
        host.Step(20);
        Assert.Equal(1f, Morva.Engine.Input.Input.GetAxis("Vertical"));
        Assert.Equal(1f, Morva.Engine.Input.Input.GetAxisRaw("Vertical"));
    }
}
