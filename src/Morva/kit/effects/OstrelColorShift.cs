/*
 * Start takes the material from the mesh renderer, and without one Update does nothing. Otherwise
 * a timer in seconds decides when to draw a new target, while the blend advances once per frame.
 */
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Drifts its material's colour towards a new random colour, 1% of the way each frame, picking another every 10 s.</summary>
public class OstrelColorShift : SceneComponent
{
    public Material? material;
    public float shiftTime = 10f;
    /// <summary>
    /// Starts equal to shiftTime so the first update draws a colour at once.
    /// </summary>
    public float currentTime = 10f;
    public Color nextColor = Color.White;

    protected override void Start()
    {
        material = GetComponent<MeshRenderer>()?.Material;
        if (material is null) KitWarnings.Once(this, nameof(material), "has no mesh renderer to colour");
    }

    protected override void Update()
    {
        if (material is null) return;
        if (currentTime >= shiftTime)
        {
            var r = Random.Shared;
            nextColor = new Color(r.NextSingle(), r.NextSingle(), r.NextSingle(), 1f);
            currentTime = 0f;
        }
        // Each step covers 1% of what remains: after 100 frames about 37% of the gap is left.
        material.Color = Color.Lerp(material.Color, nextColor, 0.01f);
        currentTime += Time.DeltaTime;
    }
}
