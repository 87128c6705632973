/*
 * Carries, as an immutable value, whether a held key clicks again, with one delay before the first
 * repeat and another between later ones.
 */
namespace Morva.Ui.Social.Models;

/// <summary>How a held key repeats its click.</summary>
public readonly struct KeyPressProtocol
{
    /// <summary>
    /// Holds the same contents as the struct's default value: no repeat and both delays 0.
    /// </summary>
    public static readonly KeyPressProtocol NoRepeat = new(false, 0, 0);

    public KeyPressProtocol(bool canRepeatClickOnHold, float initialDelayBeforeRepeatClick, float delayBeforeNextRepeatClick)
    {
        CanRepeatClickOnHold = canRepeatClickOnHold;
        InitialDelayBeforeRepeatClick = initialDelayBeforeRepeatClick;
        DelayBeforeNextRepeatClick = delayBeforeNextRepeatClick;
    }

    public bool CanRepeatClickOnHold { get; }
    public float InitialDelayBeforeRepeatClick { get; }
    public float DelayBeforeNextRepeatClick { get; }
}
