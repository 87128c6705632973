/*
 * Synthesizes short mono waveforms and files them in the resource tree as audio clips under
 * "sounds/". Register drives it: Tones or Click returns a sample array, and Add wraps that in a
 * clip and registers it. The waveforms and the clips share one sample rate, so changing how a
 * waveform is timed without it would shift pitch and length.
 */
using Morva.Engine.Media;
using Morva.Engine.Resources;

namespace Morva.Ui.Social.Templates;

/// <summary>
/// The interface sounds ("sounds/..."), synthesized once at registration: short tones and clicks, so the app needs
/// no sound files for them.
/// </summary>
public static class InterfaceSounds
{
    public const string Folder = "sounds";
    public const string Error = "ui_error";
    public const string CameraClick = "ui_camera_click";
    public const string AuthoringLoaded = "ui_authoring_loaded";
    public const string PopEditLoaded = "ui_pop_edit_loaded";
    public const string PopReset = "ui_pop_reset";
    /// <summary>
    /// A prefix: Register appends 0, 1 or 2, giving names such as "ui_content_create_0".
    /// </summary>
    public const string ContentCreate = "ui_content_create_";

    private const int Rate = 22050;

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Add(resources, Error, Tones(0.14f, 0.55f, (330f, 0f), (247f, 0.16f)));
        Add(resources, CameraClick, Click());
        Add(resources, AuthoringLoaded, Tones(0.1f, 0.45f, (523f, 0f), (659f, 0.09f), (784f, 0.18f)));
        Add(resources, PopEditLoaded, Tones(0.1f, 0.45f, (659f, 0f), (523f, 0.09f)));
        Add(resources, PopReset, Tones(0.16f, 0.45f, (392f, 0f), (294f, 0.12f), (196f, 0.24f)));
        float[] notes = [587f, 698f, 880f];
        // Two overlapping notes, the second a fifth higher: 587 Hz is joined by 880.5 Hz after
        // 0.07 s.
        for (int i = 0; i < notes.Length; i++)
            Add(resources, ContentCreate + i, Tones(0.12f, 0.45f, (notes[i], 0f), (notes[i] * 1.5f, 0.07f)));
    }

    private static void Add(ResourceTree resources, string name, float[] samples)
    {
        var clip = AudioClip.Create(name, samples.Length, 1, Rate);
        clip.SetData(samples, 0);
        resources.RegisterAsset(Folder + "/" + name, clip);
    }

    // Sine notes, each starting at its offset and fading out over its length.
    private static float[] Tones(float noteLength, float volume, params (float Hz, float Start)[] notes)
    {
        float end = 0f;
        foreach (var n in notes) end = MathF.Max(end, n.Start + noteLength);
        // Sized to the latest note end, whatever the order of the notes: for Error 0.16 + 0.14 =
        // 0.30 s, about 6,600 samples.
        var data = new float[(int)(end * Rate) + 1];
        foreach (var (hz, start) in notes)
        {
            int first = (int)(start * Rate), count = (int)(noteLength * Rate);
            for (int i = 0; i < count && first + i < data.Length; i++)
            {
                float t = i / (float)Rate;
                // The ramp over the first 120 samples, about 5 ms, avoids a click at the onset;
                // the linear fall brings the note to near zero at its end.
                float envelope = MathF.Min(1f, i / 120f) * (1f - i / (float)count);
                // Adds instead of assigning, because a note may start before the previous one has
                // faded out.
                data[first + i] += volume * envelope * MathF.Sin(2f * MathF.PI * hz * t);
            }
        }
        return data;
    }

    // A shutter: a burst of decaying noise, then a softer second one.
    private static float[] Click()
    {
        var data = new float[(int)(0.12f * Rate)];
        // The fixed seed makes the noise repeatable.
        var random = new Random(7);
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            // The second burst enters at half strength at 0.06 s, when the first has decayed to
            // about 0.005.
            float a = MathF.Exp(-t * 90f) + 0.5f * (t > 0.06f ? MathF.Exp(-(t - 0.06f) * 110f) : 0f);
            data[i] = 0.6f * a * (float)(random.NextDouble() * 2 - 1);
        }
        return data;
    }
}
