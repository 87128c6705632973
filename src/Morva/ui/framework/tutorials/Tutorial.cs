using Morva.Engine.Scenes;
using Morva.Ui.Framework.Emblems;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>One tutorial bubble as a screen describes it: what it explains, where it sits and what it points at.</summary>
public sealed class Tutorial
{
    public enum XThird
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public enum YThird
    {
        Bottom = 0,
        Center = 1,
        Top = 2,
    }

    public Tutorial(TutorialCode code, TutorialCode[]? prerequisites, SceneObject? targetObject, bool useDecoyButton, Emblem? emblem,
        XThird x, YThird y, Action? onDismissed)
    {
        Code = code;
        Prerequisites = prerequisites ?? [];
        TargetObject = targetObject;
        // a decoy stands in for the target: without a target there is nothing to stand in for
        UseDecoyButton = useDecoyButton && targetObject is not null;
        Emblem = emblem;
        X = x;
        Y = y;
        OnDismissed = onDismissed;
    }

    public TutorialCode Code { get; }
    public TutorialCode[] Prerequisites { get; }
    public SceneObject? TargetObject { get; }
    public bool UseDecoyButton { get; }
    public Emblem? Emblem { get; }
    public XThird X { get; }
    public YThird Y { get; }
    public Action? OnDismissed { get; }
}
