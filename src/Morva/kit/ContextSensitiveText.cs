/*
 * Splits its work between two callbacks that share the fade fields: FixedUpdate casts the ray,
 * picks the matching context, sets the text and starts a fade, while Update blends the label's
 * colour each frame. Without a match the label's object is deactivated.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>A label chosen by the tag of what a ray ahead hits; hidden when nothing known is hit.</summary>
public class ContextSensitiveText : SceneComponent
{
    private const float FadeSeconds = 0.2f;

    /// <summary>Where the ray starts; unset means the main (AR) camera.</summary>
    public SceneObject? Origin;
    /// <summary>Whose forward the ray follows; unset means the main (AR) camera.</summary>
    public SceneObject? ForwardRef;
    public LayerMask RelevantLayers = new(Physics.DefaultRaycastLayers);
    public Text? ContextText;
    public ContextInfo[] Contexts = [];

    private Color _fadeFrom, _fadeTo;
    /// <summary>
    /// Negative until the first match starts a fade; it is not reset afterwards, so Update goes on
    /// writing the target colour once the fade is over.
    /// </summary>
    private float _fadeStart = -1f;

    protected override void FixedUpdate()
    {
        if (!ContextText.IsAlive()) return;
        var main = Camera.Main?.Transform;
        var origin = Origin.IsAlive() ? Origin!.Transform : main;
        var forward = ForwardRef.IsAlive() ? ForwardRef!.Transform : main;
        ContextInfo? match = null;
        // With no override and no main camera there is no ray, which counts as no match and hides
        // the label.
        if (origin is not null && forward is not null
            && Physics.Raycast(origin.Position, forward.Forward, out var hit, 999999f, RelevantLayers.Value))
        {
            // The first entry with a fitting tag wins, so order matters when tags repeat.
            foreach (var c in Contexts)
                if (c is not null && hit.Collider.CompareTag(c.Tag)) { match = c; break; }
        }
        if (match is null)
        {
            if (ContextText!.SceneObject.ActiveSelf) ContextText.SceneObject.SetActive(false);
            return;
        }
        ContextText!.Content = match.Info;
        // Only a new target colour starts a fade; restarting it every step would keep it from
        // finishing. It begins at the label's present colour, so an interrupted fade does not
        // jump.
        if (_fadeStart < 0f || _fadeTo != match.color)
        {
            _fadeFrom = ContextText.Color;
            _fadeTo = match.color;
            _fadeStart = Time.UnscaledTime;
        }
        if (!ContextText.SceneObject.ActiveSelf) ContextText.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_fadeStart < 0f || !ContextText.IsAlive()) return;
        // Unscaled time keeps the fade's pace independent of the time scale: 0.05 s in, t is 0.25,
        // and a channel going from 1 to 0 stands at 0.75.
        float t = Math.Clamp((Time.UnscaledTime - _fadeStart) / FadeSeconds, 0f, 1f);
        ContextText!.Color = new Color(
            _fadeFrom.R + (_fadeTo.R - _fadeFrom.R) * t, _fadeFrom.G + (_fadeTo.G - _fadeFrom.G) * t,
            _fadeFrom.B + (_fadeTo.B - _fadeFrom.B) * t, _fadeFrom.A + (_fadeTo.A - _fadeFrom.A) * t);
    }
}
