/*
 * Checks how input injected between frames is spread over them. A key pressed and released before
 * the same BeginFrame shows as down in one frame and up in the next, so a quick tap is not lost.
 * The left mouse button is also reported as touch 0.
 */
using System.Numerics;
using Morva.Engine.Input;

namespace Morva.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void APressAndReleaseInjectedTogetherSpanTwoFramesEveryTime()
    {
        var input = new InputState();
        // Repeating the tap shows that no state left from one round disturbs the next.
        for (int round = 0; round < 3; round++)
        {
            input.PressKey(Key.A);
            input.ReleaseKey(Key.A);
            input.BeginFrame();
            Assert.True(input.GetKeyDown(Key.A), $"round {round}: down");
            Assert.True(input.GetKey(Key.A));
            input.BeginFrame();
            Assert.True(input.GetKeyUp(Key.A), $"round {round}: up");
            Assert.False(input.GetKey(Key.A));
        }
    }

    [Fact]
    public void TheLeftButtonIsFingerZeroWithTheMovesBetweenFrames()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(10, 20));
        input.PressMouseButton(0);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.SetMousePosition(new Vector2(15, 20));
        input.ReleaseMouseButton(0);
        input.BeginFrame();
        var t = input.GetTouch(0);
        // The move and the release came before one BeginFrame, so the ending touch still carries
        // the move: (15, 20) - (10, 20) = (5, 0).
        Assert.Equal((TouchPhase.Ended, new Vector2(5, 0)), (t.Phase, t.DeltaPosition));
        input.BeginFrame();
        // An ended touch is reported for a single frame.
        Assert.Equal(0, input.TouchCount);
    }
}
