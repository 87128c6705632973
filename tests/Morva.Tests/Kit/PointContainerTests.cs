/*
 * Checks how point containers change their count, which events they raise in what order, and what
 * displays and regeneration make of the count. Container builds a container whose listeners write
 * into a log, and the event tests compare a log joined into one string, so a missing, extra or
 * misplaced event fails. Those events arrive within the call and need no frames, whereas the scale
 * animation and regeneration run on time and step the host.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>Points: the order of events, thresholds, displays and regeneration.</summary>
[Collection("Engine")]
public sealed class PointContainerTests
{
    /// <summary>
    /// Sets the starting values before any listener is attached, so the log holds only what the
    /// test does later. Each entry reads the count when the event fires, which shows whether it
    /// fired before or after the change.
    /// </summary>
    private static (T Points, List<string> Log) Container<T>(int points, int max) where T : PointContainer, new()
    {
        var c = new SceneObject("points").AddComponent<T>();
        c.Points = points;
        c.MaxPoints = max;
        var log = new List<string>();
        c.PointsAddedEvent.AddListener(() => log.Add("added " + c.Points));
        c.PointsRemovedEvent.AddListener(() => log.Add("removed " + c.Points));
        c.PointsFilledEvent.AddListener(() => log.Add("filled " + c.Points));
        c.PointsEmptiedEvent.AddListener(() => log.Add("emptied " + c.Points));
        c.PointsRegainedEvent.AddListener(() => log.Add("regained " + c.Points));
        c.PointsAddedDelegate = () => log.Add("added delegate");
        return (c, log);
    }

    /// <summary>
    /// The filled event comes before the count changes on adding (95 plus 10 logs "filled 95"), but
    /// the emptied event comes after it. Growing lifts the maximum to 105 and fills nothing, and a
    /// container that is already full does not fill again. Setting 60 makes 60 the maximum too,
    /// hence "60/60".
    /// </summary>
    [Theory]
    [InlineData(95, 100, "add", 10, true, "105/105", "added delegate|added 105")]
    [InlineData(95, 100, "add", 10, false, "100/100", "filled 95|added delegate|added 100")]
    [InlineData(100, 100, "add", 10, false, "100/100", "added delegate|added 100")]
    [InlineData(0, 100, "add", 5, false, "5/100", "regained 0|added delegate|added 5")]
    [InlineData(0, 100, "add", 0, false, "0/100", "added delegate|added 0")]
    [InlineData(10, 100, "remove", 30, false, "0/100", "emptied 0|removed 0")]
    [InlineData(0, 100, "remove", 5, false, "0/100", "emptied 0|removed 0")]
    [InlineData(40, 100, "set", 60, false, "60/60", "filled 60")]
    [InlineData(40, 100, "empty", 0, false, "0/100", "emptied 0")]
    [InlineData(40, 100, "reset", 0, false, "100/100", "")]
    public void Point_operations_fire_their_events_in_order(int points, int max, string op, int amount, bool grow, string after, string events)
    {
        using var host = new HeadlessHost();
        var (c, log) = Container<PointContainer>(points, max);
        switch (op)
        {
            case "add": c.AddPoints(amount, grow); break;
            case "remove": c.RemovePoints(amount); break;
            case "set": c.SetPoints(amount); break;
            case "empty": c.Empty(); break;
            case "reset": c.ResetPoints(); break;
        }
        Assert.Equal(after, c.Points + "/" + c.MaxPoints);
        Assert.Equal(events, string.Join("|", log));
    }

    [Fact]
    public void PointPercent_of_a_container_without_capacity_is_zero()
    {
        using var host = new HeadlessHost();
        // With a maximum of zero the percentage has no divisor, yet it must come out as 0, and
        // adding without growth must stay clamped at 0.
        var (c, _) = Container<PointContainer>(0, 0);
        Assert.Equal(0f, c.PointPercent());
        c.RemovePoints(3);
        c.AddPoints(2, false);
        Assert.Equal((0, 0), (c.Points, c.MaxPoints));
    }

    /// <summary>
    /// Going up, a threshold counts when reached exactly: 20 plus 30 is 50 and fires 0.5. Coming
    /// down, landing exactly on it already counts as not enough: 60 less 10 is 50 and fires, and
    /// the next 10 down to 40 adds nothing. "set 50" also lowers the maximum to 50, so the
    /// container is full and no threshold is lost.
    /// </summary>
    [Theory]
    [InlineData("20,40", "enough 0.25|enough 0.5")]
    [InlineData("20,30", "enough 0.25|enough 0.5")]
    [InlineData("20,40,-10", "enough 0.25|enough 0.5|not enough 0.5")]
    [InlineData("20,40,-10,-10", "enough 0.25|enough 0.5|not enough 0.5")]
    [InlineData("20,40,-40", "enough 0.25|enough 0.5|not enough 0.25|not enough 0.5")]
    [InlineData("20,40,empty", "enough 0.25|enough 0.5|not enough 0.25|not enough 0.5")]
    [InlineData("20,40,set 50", "enough 0.25|enough 0.5")]
    public void Thresholds_fire_once_per_crossing_and_count_when_reached_exactly(string steps, string expected)
    {
        using var host = new HeadlessHost();
        var (c, _) = Container<VariableEventPointContainer>(0, 100);
        var log = new List<string>();
        foreach (var percent in new[] { 0.25f, 0.5f })
        {
            var info = new PointEventInfo { TriggerPercent = percent };
            info.EnoughTrigger.AddListener(() => log.Add("enough " + percent));
            info.NotEnoughTrigger.AddListener(() => log.Add("not enough " + percent));
            // The triggers are listed in ascending order, and one change that crosses both logs
            // 0.25 before 0.5 in either direction.
            c.TriggerPoints.Add(info);
        }
        foreach (var step in steps.Split(','))
        {
            // A step is a word, "set" with a number, or a signed number, so the words must be
            // ruled out before parsing. A negative number is removed with its sign turned: "-10"
            // removes 10.
            if (step == "empty") c.Empty();
            else if (step.StartsWith("set ")) c.SetPoints(int.Parse(step[4..]));
            else if (int.Parse(step) > 0) c.AddPoints(int.Parse(step), false);
            else c.RemovePoints(-int.Parse(step));
        }
        Assert.Equal(expected, string.Join("|", log));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    public void A_sprite_sheet_shows_one_sprite_per_point_clamped(int points, int sprite)
    {
        using var host = new HeadlessHost();
        var image = new SceneObject("image").AddComponent<RectTransform>().SceneObject.AddComponent<Image>();
        var c = new SceneObject("sheet").AddComponent<SpriteSheetPointContainer>();
        c.SpriteRenderer = image;
        // The maximum lies above the five sprites, so 9 points are a valid count and it is the
        // sprite index that gets clamped, to the last one, s4.
        c.MaxPoints = 10;
        c.Sprites = Enumerable.Range(0, 5).Select(i => new Sprite(new Texture2D(2, 2), new Morva.Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)) { Name = "s" + i }).ToList();
        c.Points = points;
        c.UpdateGraphics();
        Assert.Equal("s" + sprite, image.Sprite!.Name);

        var before = image.Sprite;
        // With no sprites left there is no index to clamp to, and the image must keep the sprite
        // it had.
        c.Sprites.Clear();
        c.UpdateGraphics();
        Assert.Same(before, image.Sprite);
    }

    [Fact]
    public void A_scale_container_blends_its_object_through_the_curve()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("ball").AddComponent<ScalePointContainer>();
        c.MaxPoints = 100;
        c.Points = 0;
        c.ScaleCurve = Morva.Engine.AnimationCurve.Linear(0, 0, 1, 1);
        host.Step();
        Assert.Equal(Vector3.One, c.Transform.LocalScale);
        // Half of 100 points gives 0.5 on the linear curve and a scale of 2, applied within the
        // call, without another step.
        c.AddPoints(50, false);
        Assert.Equal(new Vector3(2, 2, 2), c.Transform.LocalScale);

        // The animation goes from the current 2 to 5 in 0.5 s, so halfway is about 3.5, and the
        // range leaves room for a frame either way. Stepping past the end must stop exactly at 5.
        c.StartRoutine(c.AnimateScaleOverTime(new Vector3(5, 5, 5), 0.5f));
        host.StepSeconds(0.25f);
        Assert.InRange(c.Transform.LocalScale.X, 3f, 4f);
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(5, 5, 5), c.Transform.LocalScale);
    }

    [Fact]
    public void Regeneration_adds_once_per_period_and_pausing_stops_it()
    {
        using var host = new HeadlessHost(0.05f);
        var (c, _) = Container<PointContainer>(0, 1000);
        var regen = c.SceneObject.AddComponent<PointRegeneration>();
        regen.ConnectedPoints = c;
        // Frames last 0.05 s, so a cooldown of 0.12 s is passed on the third one. A refill is 12
        // from the percentage of 1000 plus 3 direct, 15 in all.
        regen.HealthRegenCooldown = 0.12f;
        regen.HealthPercentToRegenerate = 0.0125f; // 12.5 rounds to the even 12
        regen.DirectHealthToRegenerate = 3;
        host.Step(); // start
        host.Step(3); // 0.15 s since start: one refill
        Assert.Equal(15, c.Points);
        Assert.True(host.Log.Contains("adding points"));
        regen.Pause(true);
        host.Step(10);
        Assert.Equal(15, c.Points);
        regen.Pause(false);
        // Two frames after resuming make 0.10 s, too short for a refill. Had the 0.03 s left over
        // from the first period been kept, they would reach 0.13 s and refill already, so the wait
        // starts afresh.
        host.Step(2);
        Assert.Equal(15, c.Points);
        host.Step(1);
        Assert.Equal(30, c.Points);
    }
}
