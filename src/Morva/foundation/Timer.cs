/*
 * Measures time by storing clock readings rather than counting, so nothing runs between calls.
 * startTimer records the start, checkTimer compares the time since then with a cooldown and may
 * stop the timer, and getTimeLeft relies on the cooldown last passed to checkTimer.
 */
using Morva.Engine.Hosting;

namespace Morva.Foundation;

/// <summary>A stopwatch on the engine's scaled frame clock. A start time of 0 means not running.</summary>
public class Timer
{
    public float startTime;
    public float elapsedTime;
    public float finishTime;
    public float cooldownTime;
    public float pauseTime;

    private static float Clock => Time.TimeSinceStart;

    public void startTimer()
    {
        pauseTime = 0;
        float now = Clock;
        // A start at clock 0 is stored as 0.001, because 0 would read as not running.
        startTime = now == 0 ? 0.001f : now;
    }

    public void pauseTimer()
    {
        pauseTime = Clock;
    }

    public void unpauseTimer()
    {
        // Moves the start forward by the pause: started at 10, paused at 14 and resumed at 20
        // gives 16, so elapsed time is still 4.
        startTime += Clock - pauseTime;
        pauseTime = 0;
    }

    public bool checkTimer(float coolDownTime)
    {
        cooldownTime = coolDownTime;
        if (startTime == 0) return true;
        float now = Clock;
        elapsedTime = now;
        if (now - startTime - coolDownTime >= 0)
        {
            finishTime = startTime;
            startTime = 0;
            return true;
        }
        return false;
    }

    /// <summary>Without restart an expired timer keeps running and keeps answering true.</summary>
    public bool checkTimer(float coolDownTime, bool restart)
    {
        cooldownTime = coolDownTime;
        float now = Clock;
        if (startTime == 0 && now != 0) return true;
        elapsedTime = now;
        bool over = now - startTime - coolDownTime >= 0;
        if (over && restart)
        {
            finishTime = startTime;
            startTime = 0;
        }
        return over;
    }

    public float getElapsedTime()
    {
        if (pauseTime > 0) return pauseTime - startTime;
        float now = Clock;
        elapsedTime = now;
        // Once stopped by expiry, counting goes on from finishTime, which holds the start of the
        // expired run.
        return startTime != 0 ? now - startTime : now - finishTime;
    }

    public float getTimeLeft()
    {
        if (startTime == 0) return 0;
        float now = Clock;
        elapsedTime = now;
        return MathF.Max(0, cooldownTime - (now - startTime));
    }
}
