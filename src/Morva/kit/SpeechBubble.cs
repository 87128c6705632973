/*
 * Shows speech as a bubble that types its text while a mouth moves. TextChanged is the entry
 * point, called by the subscription made in Awake or by OnEnable replaying a change held back
 * while inactive. A non-empty text restarts the Speak routine and pops the bubble in; an empty one
 * stops the routine and shrinks the bubble. Speak writes the label and drives the mouth, and
 * begins again after each pass while Loop is set. Awake records the resting scales first, since
 * later tweens alter them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Kit;

/// <summary>
/// Types the text of an authored text object into a bubble, letter by letter, with a moving mouth; an empty
/// text pops the bubble out. A text set while the bubble's object is inactive is typed when it is next enabled.
/// </summary>
public class SpeechBubble : SceneComponent
{
    public SceneObject? Bubble;
    public Text? SpeechText;
    public TextARComponent? TextComponent;
    public SceneObject? Mouth;
    public float SpeechDelayBetweenLetters = 0.01f;
    public bool Loop = true;
    public float LoopEndDelay = 0.3f;

    private Routine? SpeechRoutine;
    private string word = "";
    private float originalMouthYScale;
    private Vector3 originalBubbleScale = Vector3.One;
    private string bufferedTextChange = "";
    /// <summary>
    /// Kept apart from the string because an empty text is also a valid pending change: it pops the
    /// bubble out.
    /// </summary>
    private bool bufferedText;
    private float LastAnimateRequestTime;
    private float LastAnimateRequestLength;
    private CancelToken? _subscription;

    protected override void Awake()
    {
        if (Mouth.IsAlive()) originalMouthYScale = Mouth!.Transform.LocalScale.Y;
        if (Bubble.IsAlive())
        {
            originalBubbleScale = Bubble!.Transform.LocalScale;
            // A bubble with nothing to say starts at zero scale but is not deactivated here.
            if (SpeechText is null || string.IsNullOrEmpty(SpeechText.Content)) Bubble.Transform.LocalScale = Vector3.Zero;
        }
        if (TextComponent.IsAlive()) _subscription = TextComponent!.TextChanged.Subscribe(TextChanged);
        else Debug.LogWarning("speech bubble '" + Name + "' has no text object to speak");
    }

    protected override void OnEnable()
    {
        if (!bufferedText) return;
        // Cleared before the replay, because TextChanged sets it again if the component still
        // counts as inactive.
        bufferedText = false;
        TextChanged(bufferedTextChange);
    }

    protected override void OnDestroy() => _subscription?.Cancel();

    public void TextChanged(string s)
    {
        // Only the latest change is held, so several texts set while inactive end in one typing of
        // the last.
        if (!SceneObject.ActiveInHierarchy || !Enabled)
        {
            bufferedTextChange = s ?? "";
            bufferedText = true;
            return;
        }
        if (!string.IsNullOrEmpty(s))
        {
            word = s;
            if (Bubble.IsAlive()) Bubble!.SetActive(true);
            // Two running routines would both write the label and the mouth, so the old one stops
            // first.
            StopRoutine(SpeechRoutine);
            SpeechRoutine = StartRoutine(Speak(SpeechDelayBetweenLetters));
            if (Bubble.IsAlive())
            {
                // An earlier pop-out or Awake may have left the scale at zero, so the full size is
                // put back before the tween from zero starts.
                Bubble!.Transform.LocalScale = originalBubbleScale;
                Tween.ScaleFrom(Bubble.Transform, Vector3.Zero, 0.6f, EaseType.EaseOutBounce);
            }
        }
        else
        {
            if (Bubble.IsAlive()) Tween.ScaleTo(Bubble!.Transform, Vector3.Zero, 0.5f, EaseType.Spring);
            StopRoutine(SpeechRoutine);
            SpeechRoutine = null;
            // The stopped routine may have left the mouth in the middle of a movement.
            ResetMouth();
        }
    }

    private IEnumerator Speak(float delay)
    {
        while (true)
        {
            SetLabel("");
            ResetMouth();
            // steps by text element, so that an emoji or a combined letter never shows by halves
            var letters = StringInfo.GetTextElementEnumerator(word);
            var shown = new System.Text.StringBuilder(word.Length);
            bool any = letters.MoveNext();
            while (any)
            {
                shown.Append(letters.GetTextElement());
                SetLabel(shown.ToString());
                // Moves ahead before waiting, so that the last letter is known while it is being
                // shown.
                bool last = !letters.MoveNext();
                // When looping, the last letter closes the mouth over LoopEndDelay, and the break
                // leads to the outer loop, which clears the label and types the word again.
                if (last && Loop)
                {
                    if (Mouth.IsAlive())
                    {
                        var m = Mouth!.Transform.LocalScale;
                        Tween.ScaleTo(Mouth.Transform, new Vector3(m.X, 0f, m.Z), LoopEndDelay);
                    }
                    yield return new WaitForSeconds(LoopEndDelay);
                    break;
                }
                ResetMouth();
                // With the default delay of 0.01 this asks for a punch of 0.03 to just under 0.07
                // seconds.
                AnimateMouth(SpeechDelayBetweenLetters * (3f + 4f * Random.Shared.NextSingle()));
                if (last)
                {
                    SetLabel(word);
                    // The routine ends by itself here, so the field must not keep pointing to it.
                    SpeechRoutine = null;
                    yield break;
                }
                yield return new WaitForSeconds(delay);
                any = true;
            }
            // Loop is read again after the end pause; switching it off meanwhile ends the typing
            // with the full text still shown.
            if (!Loop) yield break;
        }
    }

    public void AnimateMouth(float time)
    {
        float now = Time.TimeSinceStart;
        // A request is dropped until the length of the last accepted one has passed, so calls for
        // each letter don't pile up punches.
        if (!(now - LastAnimateRequestTime > LastAnimateRequestLength)) return;
        LastAnimateRequestTime = now;
        LastAnimateRequestLength = time;
        if (Mouth.IsAlive()) Tween.PunchScale(Mouth!.Transform, new Vector3(0f, 5f * originalMouthYScale, 0f), time);
    }

    private void SetLabel(string s)
    {
        if (SpeechText.IsAlive()) SpeechText!.Content = s;
    }

    private void ResetMouth()
    {
        if (!Mouth.IsAlive()) return;
        // a closing or punching tween still running would undo the reset
        Tween.StopAll(Mouth!.Transform);
        var m = Mouth.Transform.LocalScale;
        Mouth.Transform.LocalScale = new Vector3(m.X, originalMouthYScale, m.Z);
    }
}
