namespace Morva.Engine.Ui;

/// <summary>Easing curves of the tweening helper (ease-in quadratic first).</summary>
public enum EaseType
{
    EaseInQuad = 0, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInSine, EaseOutSine, EaseInOutSine,
    Linear, Spring,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInBack, EaseOutBack, EaseInOutBack,
}
