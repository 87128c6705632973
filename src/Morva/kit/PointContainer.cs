using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// A whole-number points counter (health, ammunition, charge) with filled, emptied and regained events; the
/// kinds derived from it show the points.
/// </summary>
public class PointContainer : SceneComponent
{
    /// <summary>Kept within 0..MaxPoints except by a growing add.</summary>
    public int Points;
    public int MaxPoints = 100;

    public Action? PointsFilledDelegate;
    public Action? PointsAddedDelegate;
    public Action? PointsEmptiedDelegate;

    public AudioClip? AddPointSound;
    public AudioClip? RemovePointSound;
    public AudioClip? PointsEmptiedSound;
    public AudioClip? PointsFilledSound;

    public UiEvent PointsAddedEvent = new();
    public UiEvent PointsRemovedEvent = new();
    public UiEvent PointsFilledEvent = new();
    public UiEvent PointsEmptiedEvent = new();
    public UiEvent PointsRegainedEvent = new();

    protected override void Start() => UpdateGraphics();

    public virtual void AddPoints(int points, bool Grow)
    {
        if (points > 0 && Points == 0) PointsRegainedEvent.Invoke();
        Utilities.PlayAtCamera(AddPointSound);
        if (Grow)
        {
            Points += points;
            MaxPoints = Points;
        }
        else
        {
            // the filled listeners still see the points before the add
            if (Points != MaxPoints && Points + points >= MaxPoints) PointsFilled();
            Points = Math.Clamp(Points + points, 0, Math.Max(MaxPoints, 0));
        }
        PointsAddedDelegate?.Invoke();
        PointsAddedEvent.Invoke();
        UpdateGraphics();
    }

    public virtual void RemovePoints(int points)
    {
        Points = Math.Clamp(Points - points, 0, Math.Max(MaxPoints, 0));
        Utilities.PlayAtCamera(RemovePointSound);
        if (Points <= 0) PointsEmptied();
        PointsRemovedEvent.Invoke();
        UpdateGraphics();
    }

    public virtual void SetPoints(int points)
    {
        Points = points;
        MaxPoints = points;
        PointsFilled();
        UpdateGraphics();
    }

    public virtual void Empty()
    {
        Points = 0;
        UpdateGraphics();
        PointsEmptied();
    }

    /// <summary>Shows the points; nothing in the plain counter.</summary>
    public virtual void UpdateGraphics() { }

    public virtual void PointsFilled()
    {
        PointsFilledDelegate?.Invoke();
        Utilities.PlayAtCamera(PointsFilledSound);
        PointsFilledEvent.Invoke();
    }

    public virtual void PointsEmptied()
    {
        PointsEmptiedDelegate?.Invoke();
        Utilities.PlayAtCamera(PointsEmptiedSound);
        PointsEmptiedEvent.Invoke();
    }

    /// <summary>Back to full, with no event and no display update.</summary>
    public virtual void ResetPoints() => Points = MaxPoints;

    /// <summary>Points / MaxPoints; 0 for a container without capacity.</summary>
    public float PointPercent() => MaxPoints == 0 ? 0f : (float)Points / MaxPoints;
}
