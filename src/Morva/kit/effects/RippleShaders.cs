/*
 * Holds the fragment shader sources for four full-screen distortions and hands them to the shader
 * library under fixed names. Register must run before a material can find one of these shaders by
 * name; NameOf turns a ripple type into that same name, with unlisted types falling back to the
 * first. The first two shaders are driven by three ripple records and share the helpers in Common,
 * which is put in front of their own text. The other two are driven by the running time and stand
 * alone.
 */
using Morva.Engine.Rendering;

namespace Morva.Kit;

/// <summary>
/// The full-screen shaders of <see cref="CameraEffect"/>'s four ripples, by the names their materials give:
/// "Morva/Ripple1" .. "Morva/Ripple4". Each reads the property names the effect writes; with the keyword "SR_MASK"
/// the first two bend the view only where "_MaskTex" is lit.
/// </summary>
public static class RippleShaders
{
    public const string Ripple1 = "Morva/Ripple1";
    public const string Ripple2 = "Morva/Ripple2";
    public const string Ripple3 = "Morva/Ripple3";
    public const string Ripple4 = "Morva/Ripple4";

    /// <summary>
    /// Shared by the whole process, so registration happens once however many effects ask for it.
    /// </summary>
    private static bool s_registered;

    /// <summary>The shader name of each ripple type, indexed by <see cref="ERippleType"/>.</summary>
    public static string NameOf(ERippleType type) => type switch
    {
        ERippleType.Ripple2 => Ripple2,
        ERippleType.Ripple3 => Ripple3,
        ERippleType.Ripple4 => Ripple4,
        _ => Ripple1,
    };

    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        // Common goes first because GLSL needs uniforms and functions declared before they are
        // used.
        ShaderLibrary.RegisterScreenShader(Ripple1, Common + RingsSource);
        ShaderLibrary.RegisterScreenShader(Ripple2, Common + WavesSource);
        // Compiled without Common: it reads no ripple record and no mask.
        ShaderLibrary.RegisterScreenShader(Ripple3, WaterSource);
        ShaderLibrary.RegisterScreenShader(Ripple4, SteadySource);
    }

    // fragTexCoord has y up; the ripple records keep y from the top; "_MaskTex" (an engine texture) is read at (u, 1 - v)
    private const string Common = """
        uniform vec4 _Ripple1;
        uniform vec4 _Ripple2;
        uniform vec4 _Ripple3;
        #ifdef SR_MASK
        uniform sampler2D _MaskTex;
        #endif

        // offset from a ripple's centre, in units of the screen's height
        vec2 fromCentre(vec4 r, vec2 uv)
        {
            vec2 d = uv - vec2(r.x, 1.0 - r.y);
            d.x *= _ScreenParams.x / _ScreenParams.y;
            return d;
        }

        vec2 toUv(vec2 d)
        {
            return vec2(d.x * _ScreenParams.y / _ScreenParams.x, d.y);
        }

        float maskAt(vec2 uv)
        {
        #ifdef SR_MASK
            return texture(_MaskTex, vec2(uv.x, 1.0 - uv.y)).r;
        #else
            return 1.0;
        #endif
        }

        """;

    /// <summary>
    /// A ring's radius is progress * _Spread * 2 in screen heights, and band is the distance from
    /// it in units of _Gap. With _Spread 0.3, _Gap 0.1, _Amplitude 0.8 and progress 0.5 the radius
    /// is 0.3; at distance 0.35 band is 0.5, fade 0.25 and the bend 0.008. Progress of 1 or more
    /// means an idle record. The 1e-4 test keeps d / dist from dividing by zero at the centre.
    /// </summary>
    private const string RingsSource = """
        uniform float _Spread;
        uniform float _Amplitude;
        uniform float _Gap;

        // a ring that runs out from the centre as progress goes 0 -> 1 and fades as it goes
        vec3 ring(vec4 r, vec2 uv)
        {
            if (r.z >= 1.0) return vec3(0.0);
            vec2 d = fromCentre(r, uv);
            float dist = length(d);
            float band = (dist - r.z * _Spread * 2.0) / max(_Gap, 0.005);
            if (abs(band) >= 1.0 || dist < 1e-4) return vec3(0.0);
            float fade = (1.0 - r.z) * (1.0 - abs(band));
            float bend = sin(band * 3.14159265) * _Amplitude * 0.04 * fade;
            return vec3(toUv(d / dist * bend), fade * _Amplitude * 0.25);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 w = ring(_Ripple1, uv) + ring(_Ripple2, uv) + ring(_Ripple3, uv);
            float m = maskAt(uv);
            vec4 c = texture(_MainTex, uv + w.xy * m);
            finalColor = vec4(c.rgb + vec3(w.z * m), c.a);
        }
        """;

    /// <summary>
    /// Only strength (w) ends a wave; progress (z) just moves it outwards, at _Velocity 16 and
    /// progress 0.5 to 0.48 screen heights. _Spread 0.3 gives a width of 0.075, the distance from
    /// the front at which the envelope has dropped to about 0.37. The brightness term keeps the
    /// sine's sign, so crests lighten and troughs darken.
    /// </summary>
    private const string WavesSource = """
        uniform float _Spread;
        uniform float _Frequence;
        uniform float _Velocity;

        // a train of waves travelling out, as strong as the ripple still is
        vec3 wave(vec4 r, vec2 uv)
        {
            if (r.w <= 0.0) return vec3(0.0);
            vec2 d = fromCentre(r, uv);
            float dist = length(d);
            if (dist < 1e-4) return vec3(0.0);
            float ahead = dist - r.z * _Velocity * 0.06;
            float width = max(_Spread * 0.25, 0.01);
            float envelope = exp(-(ahead * ahead) / (width * width));
            float s = sin(ahead * _Frequence * 6.2831853) * r.w * envelope;
            return vec3(toUv(d / dist * s), s * 4.0);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 w = wave(_Ripple1, uv) + wave(_Ripple2, uv) + wave(_Ripple3, uv);
            float m = maskAt(uv);
            vec4 c = texture(_MainTex, uv + w.xy * m);
            finalColor = vec4(c.rgb + vec3(w.z * m), c.a);
        }
        """;

    /// <summary>
    /// Mirroring takes 2 * _Level - y: with _Level 0.2, a pixel at 0.05 shows the view at 0.35. The
    /// clamp comes before the doubled wobble is added, so a sample can still land slightly outside
    /// 0..1.
    /// </summary>
    private const string WaterSource = """
        uniform float _Amplitude;
        uniform float _Level;
        uniform float _ReflectionLevel;
        uniform float _Velocity;
        uniform vec4 _Overlay;

        void main()
        {
            vec2 uv = fragTexCoord;
            float t = _Time * _Velocity;
            vec2 wobble = vec2(sin(uv.y * 45.0 + t), cos(uv.x * 38.0 + t * 0.8)) * _Amplitude;
            vec4 c = texture(_MainTex, uv + wobble);
            if (uv.y < _Level)
            {
                // below the water line: the view above it, mirrored and tinted
                vec2 mirrored = vec2(uv.x, clamp(2.0 * _Level - uv.y, 0.0, 1.0)) + wobble * 2.0;
                vec3 reflection = texture(_MainTex, mirrored).rgb * _Overlay.rgb;
                c.rgb = mix(c.rgb * _Overlay.rgb, reflection, _ReflectionLevel);
            }
            finalColor = c;
        }
        """;

    /// <summary>
    /// The mask is sampled whether or not "SR_MASK" is set, and its red value scales the bend: 0
    /// leaves a pixel still, while 1 with _Amplitude 0.05 shifts it by up to 0.01 on each axis.
    /// </summary>
    private const string SteadySource = """
        uniform float _Speed;
        uniform float _Frequency;
        uniform float _Amplitude;
        uniform sampler2D _MaskTex;

        void main()
        {
            vec2 uv = fragTexCoord;
            float m = texture(_MaskTex, vec2(uv.x, 1.0 - uv.y)).r;
            float t = _Time * _Speed * 6.2831853;
            vec2 bend = vec2(sin(uv.y * _Frequency * 6.2831853 + t), cos(uv.x * _Frequency * 6.2831853 + t)) * _Amplitude * 0.2 * m;
            finalColor = texture(_MainTex, uv + bend);
        }
        """;
}
