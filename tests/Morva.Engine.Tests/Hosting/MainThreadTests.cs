/*
 * Checks that work started elsewhere comes back to the thread that steps the engine loop, which
 * here is the test's own thread. One test awaits a background task inside a component, the other
 * posts an action from a separate thread, and in both the continuation runs only when the host
 * steps.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Hosting;

[Collection("Engine")]
public class MainThreadTests
{
    private sealed class Awaiter : SceneComponent
    {
        /// <summary>
        /// -1 means not yet reached, which is what the test's wait condition looks for.
        /// </summary>
        public int ResumedOnThread = -1;
        public int ResumedInFrame = -1;
        public int WorkedOnThread = -1;

        protected internal override void Start() => _ = Work();

        private async Task Work()
        {
            // long enough that the await really suspends (an already finished task continues at once)
            await Task.Run(() =>
            {
                WorkedOnThread = Environment.CurrentManagedThreadId;
                Thread.Sleep(30);
            });
            // The wait ends on this field; the frame number is set in the same continuation,
            // before the loop thread returns to the test.
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void AwaitInAComponentResumesOnTheLoopThreadInALaterFrame()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Awaiter>();
        // Steps against real time, because the background task sleeps for real milliseconds.
        Assert.True(host.StepUntilReal(() => a.ResumedOnThread != -1, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, a.ResumedOnThread);
        Assert.NotEqual(a.WorkedOnThread, a.ResumedOnThread);
        Assert.True(a.ResumedInFrame > 1);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheLoopAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        var poster = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        // Join proves that the post has happened, so the unchanged -1 shows that it was queued and
        // not run at once.
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
