using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Fades listed colours of a renderer's materials along a curve between two alphas when told to
/// (<see cref="Flicker"/>), ending at their own alphas (on) or at the lowest (off).
/// </summary>
public class TransparencyFlicker : SceneComponent
{
    public Renderer? Renderer;
    public float MinAlpha;
    public float MaxAlpha = 1f;
    public MaterialInfo[] MaterialIndices = [];
    public float FlickerTime = 1f;
    /// <summary>Evaluated on 0..1 over the flicker; none: linear.</summary>
    public AnimationCurve? FlickerCurve;
    public float lastTime;
    /// <summary>Kept for templates; nothing reads it.</summary>
    public float nextFlickerChange;
    public float[] OriginalAlphas = [];
    public bool flickering;
    public bool flickerOnOrOff;

    // the renderer's own materials and the colour property of each usable entry (null: skipped)
    private Material?[] _materials = [];
    private string?[] _properties = [];

    protected override void Awake()
    {
        if (!Renderer.IsAlive()) Renderer = GetComponent<Renderer>();
        if (Renderer is null)
        {
            KitWarnings.Once(this, nameof(Renderer), "is not set and the object has none: nothing flickers");
            return;
        }
        _materials = Renderer.Materials;
        int n = MaterialIndices?.Length ?? 0;
        OriginalAlphas = new float[n];
        _properties = new string?[n];
        for (int i = 0; i < n; i++)
        {
            var info = MaterialIndices![i];
            if (info is null) continue;
            if (info.MaterialIndex < 0 || info.MaterialIndex >= _materials.Length || _materials[info.MaterialIndex] is null)
            {
                KitWarnings.Once(this, nameof(MaterialIndices) + "[" + i + "]", "names material " + info.MaterialIndex + " of " + _materials.Length + ": skipped");
                continue;
            }
            string property = string.IsNullOrEmpty(info.ColorName) ? Material.ColorProperty : info.ColorName;
            var material = _materials[info.MaterialIndex]!;
            if (!material.HasProperty(property))
            {
                KitWarnings.Once(this, nameof(MaterialIndices) + "[" + i + "]", "names colour '" + property + "' the material lacks: skipped");
                continue;
            }
            _properties[i] = property;
            OriginalAlphas[i] = material.GetColor(property).A;
        }
    }

    /// <summary>Starts a flicker now; it ends at the own alphas (true) or at <see cref="MinAlpha"/> (false).</summary>
    public void Flicker(bool OnOrOff)
    {
        flickerOnOrOff = OnOrOff;
        lastTime = Time.TimeSinceStart;
        flickering = true;
    }

    protected override void Update()
    {
        if (!flickering) return;
        float t = Time.TimeSinceStart - lastTime;
        if (t < FlickerTime)
        {
            float k = FlickerTime > 0f ? t / FlickerTime : 1f;
            float curve = FlickerCurve?.Evaluate(k) ?? k;
            SetAlpha(MinAlpha + curve * (MaxAlpha - MinAlpha));
            return;
        }
        flickering = false;
        if (flickerOnOrOff)
            for (int i = 0; i < _properties.Length; i++) Write(i, OriginalAlphas[i]);
        else SetAlpha(MinAlpha);
    }

    /// <summary>Writes an alpha, kept between the two limits, into every listed colour.</summary>
    public void SetAlpha(float alpha)
    {
        float lo = MathF.Min(MinAlpha, MaxAlpha), hi = MathF.Max(MinAlpha, MaxAlpha);
        alpha = Math.Clamp(alpha, lo, hi);
        for (int i = 0; i < _properties.Length; i++) Write(i, alpha);
    }

    private void Write(int entry, float alpha)
    {
        var property = _properties[entry];
        if (property is null) return;
        var material = _materials[MaterialIndices[entry].MaterialIndex]!;
        material.SetColor(property, material.GetColor(property) with { A = alpha });
    }
}
