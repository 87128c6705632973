using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Ripples over a camera's view: a tap (bound in the template to <see cref="RippleAtPosition"/> or
/// <see cref="BufferRipple"/>) starts a ripple at that screen point; every frame the chosen ripple's material
/// gets its settings and the sources' positions, and the camera's image is drawn through it. With
/// <see cref="m_EnableMaskObjects"/> only what a mask camera sees on the layer <see cref="m_RippleMaskName"/>
/// ripples. A template cannot reach the scene's AR camera: an unset <see cref="m_Camera"/> is the main camera.
/// </summary>
public class CameraEffect : SceneComponent, ICameraEffect
{
    public const string MaskCameraName = "Ripple Mask Camera";
    public const string MaskTextureName = "Ripple Mask";
    public const string MaskKeyword = "SR_MASK";
    public const string MaskedObjectTag = "Respawn";

    private const int Slots = 3;

    private static Texture2D? s_white;

    /// <summary>One post-effect material per ripple type, indexed by type.</summary>
    public Material?[] m_Mat = [];
    public Camera? m_Camera;
    public ERippleType m_RippleType = ERippleType.Ripple1;
    public string m_RippleMaskName = "TransparentFX";
    /// <summary>Shader name given to masked objects while the mask is drawn.</summary>
    public string m_SdrRippleMask = ShaderLibrary.FlatColor;
    /// <summary>Shader name they get back afterwards.</summary>
    public string m_SdrGeneral = ShaderLibrary.Lit;
    public Ripple1 m_Ripple1 = new();
    public Ripple2 m_Ripple2 = new();
    public Ripple3 m_Ripple3 = new();
    public Ripple4 m_Ripple4 = new();
    public bool m_EnableMaskObjects;
    /// <summary>Kept for templates; nothing reads it.</summary>
    public bool m_ShowInternalMaps;
    /// <summary>A press of the first mouse button starts a ripple.</summary>
    public bool DebugClick;

    private RippleClick[] m_RippleClick = [];
    // nothing moves it on: new ripples always use the first slot
    private readonly int m_CurrentRippleClick = 0;
    private Camera? m_RTCam;
    private RenderTexture? m_RTRippleMask;
    private Vector3 ripplePos;
    private bool BufferedRipple;
    private bool _idle;
    private int _missing;
    private ScreenEffectRelay? _relay;

    /// <summary>The ripple sources (three; only the first is ever started).</summary>
    public IReadOnlyList<RippleClick> RippleClicks => m_RippleClick;

    /// <summary>The mask camera, made at start.</summary>
    public Camera? MaskCamera => m_RTCam;

    /// <summary>The mask's render target, made at start; it follows the screen's size.</summary>
    public RenderTexture? MaskTexture => m_RTRippleMask;

    /// <summary>The material the view is drawn through: the one of the chosen type, if any.</summary>
    public Material? CurrentMaterial => (int)m_RippleType is var i && i >= 0 && i < m_Mat.Length ? m_Mat[i] : null;

    // the ripple belongs to m_Camera's view: when that is another camera, the relay there hands it out
    Material? ICameraEffect.ScreenMaterial => _relay is null ? RippledMaterial : null;

    internal Material? RippledMaterial => _idle || !IsActiveAndEnabled ? null : CurrentMaterial;

    protected override void Awake() => RippleShaders.Register();

    protected override void Start()
    {
        m_RippleClick = new RippleClick[Slots];
        for (int i = 0; i < Slots; i++) m_RippleClick[i] = new RippleClick();
        if (!m_Camera.IsAlive()) m_Camera = Camera.Main;
        if (!m_Camera.IsAlive())
        {
            _idle = true;
            KitWarnings.Once(this, nameof(m_Camera), "is not set and there is no main camera: no ripples");
            return;
        }
        if (m_Mat.Length == 0) KitWarnings.Once(this, nameof(m_Mat), "is empty: the view is not rippled");
        var maskObject = new SceneObject(MaskCameraName, m_Camera.Transform);
        m_RTCam = maskObject.AddComponent<Camera>();
        // it renders only on request
        m_RTCam.Enabled = false;
        m_RTRippleMask = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 24) { Name = MaskTextureName };
        // the desktop looks for screen effects on the camera it draws: this component may sit elsewhere
        if (!ReferenceEquals(m_Camera.SceneObject, SceneObject))
        {
            _relay = m_Camera.SceneObject.AddComponent<ScreenEffectRelay>();
            _relay.Source = this;
        }
    }

    protected override void OnDestroy()
    {
        if (_relay.IsAlive()) Destroy(_relay);
        if (m_RTCam.IsAlive()) Destroy(m_RTCam.SceneObject);
    }

    /// <summary>Starts a ripple in the current slot at a screen point (pixels, origin bottom left).</summary>
    public void RippleAtPosition(Vector3 mousePosition, bool ResetProgress)
    {
        if (m_RippleClick.Length == 0) return;
        var click = m_RippleClick[m_CurrentRippleClick];
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        click.MouseX = mousePosition.X / w;
        click.MouseY = 1f - mousePosition.Y / h;
        if (ResetProgress) click.Progress = 0f;
        if (m_RippleType == ERippleType.Ripple2) click.Strength = m_Ripple2.StrengthInit;
    }

    /// <summary>Queues a ripple at a screen point for the next frame.</summary>
    public void BufferRipple(Vector3 mousePos)
    {
        ripplePos = mousePos;
        BufferedRipple = true;
    }

    protected override void Update()
    {
        if (_idle || m_RippleClick.Length == 0) return;
        switch (m_RippleType)
        {
            case ERippleType.Ripple3:
                if (Mat(2) is { } water)
                {
                    water.SetFloat("_Amplitude", m_Ripple3.Amplitude);
                    water.SetFloat("_Level", m_Ripple3.Level);
                    water.SetFloat("_ReflectionLevel", m_Ripple3.ReflectionLevel);
                    water.SetFloat("_Velocity", m_Ripple3.Velocity);
                    water.SetColor("_Overlay", m_Ripple3.Overlay);
                }
                return;
            case ERippleType.Ripple4:
                if (Mat(3) is { } steady)
                {
                    steady.SetFloat("_Speed", m_Ripple4.Speed);
                    steady.SetFloat("_Frequency", m_Ripple4.Frequency);
                    steady.SetFloat("_Amplitude", m_Ripple4.Amplitude);
                    // no mask: the wave shows everywhere
                    steady.SetTexture("_MaskTex", m_Ripple4.Mask ?? White());
                }
                return;
        }

        if (DebugClick && Morva.Engine.Input.Input.GetMouseButtonDown(0))
            RippleAtPosition(new Vector3(Morva.Engine.Input.Input.MousePosition, 0f), true);
        if (BufferedRipple)
        {
            RippleAtPosition(ripplePos, true);
            BufferedRipple = false;
        }

        var rings = Mat(0);
        var waves = Mat(1);
        if (m_EnableMaskObjects) RenderMask(rings, waves);
        else
        {
            rings?.DisableKeyword(MaskKeyword);
            waves?.DisableKeyword(MaskKeyword);
        }

        // per rendered frame, not per second
        foreach (var click in m_RippleClick)
        {
            click.Progress += 0.01f;
            click.Strength = MathF.Max(click.Strength - m_Ripple2.StrengthDecay, 0f);
        }

        if (rings is not null)
        {
            rings.SetFloat("_Spread", m_Ripple1.Spread);
            rings.SetFloat("_Amplitude", m_Ripple1.Amplitude);
            rings.SetFloat("_Gap", m_Ripple1.Gap);
            rings.SetVector("_Ripple1", Source(0, false));
            rings.SetVector("_Ripple2", Source(1, false));
            rings.SetVector("_Ripple3", Source(2, false));
        }
        if (waves is not null)
        {
            waves.SetFloat("_Spread", m_Ripple2.Spread);
            waves.SetFloat("_Frequence", m_Ripple2.Frequence);
            waves.SetFloat("_Velocity", m_Ripple2.Velocity);
            waves.SetVector("_Ripple1", Source(0, true));
            waves.SetVector("_Ripple2", Source(1, true));
            waves.SetVector("_Ripple3", Source(2, true));
        }
    }

    private Vector4 Source(int slot, bool strength)
    {
        var c = m_RippleClick[slot];
        return new Vector4(c.MouseX, c.MouseY, c.Progress, strength ? c.Strength : 0f);
    }

    private Material? Mat(int index)
    {
        if (index < m_Mat.Length && m_Mat[index] is { } m) return m;
        // once per slot, and without building the message every frame
        if ((_missing & (1 << index)) == 0)
        {
            _missing |= 1 << index;
            KitWarnings.Once(this, nameof(m_Mat) + "[" + index + "]", "is not set");
        }
        return null;
    }

    private void RenderMask(Material? rings, Material? waves)
    {
        if (m_RTCam is null || m_RTRippleMask is null || !m_Camera.IsAlive()) return;
        // the mask covers the screen whatever its size now
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        if (m_RTRippleMask.Width != w || m_RTRippleMask.Height != h) m_RTRippleMask.Resize(w, h);
        m_RTCam.CopyFrom(m_Camera);
        m_RTCam.ClearFlags = CameraClearFlags.Depth;
        m_RTCam.BackgroundColor = Color.Black;
        m_RTCam.TargetTexture = m_RTRippleMask;
        int layer = Layers.NameToLayer(m_RippleMaskName);
        if (layer < 0) KitWarnings.Once(this, nameof(m_RippleMaskName), "names no layer: the mask is empty");
        m_RTCam.CullingMask = layer >= 0 ? LayerMask.FromLayer(layer) : new LayerMask(0);
        var masked = SceneObject.Scene?.FindObjectsWithTag(MaskedObjectTag) ?? [];
        SwapShaders(masked, m_SdrRippleMask);
        try { m_RTCam.Render(); }
        finally { SwapShaders(masked, m_SdrGeneral); }
        foreach (var m in (ReadOnlySpan<Material?>)[rings, waves])
        {
            if (m is null) continue;
            m.EnableKeyword(MaskKeyword);
            m.SetTexture("_MaskTex", m_RTRippleMask);
        }
    }

    private static void SwapShaders(SceneObject[] objects, string shader)
    {
        foreach (var o in objects)
            if (o.IsAlive() && o.GetComponent<Renderer>() is { } r && r.Material is { } m) m.Shader = shader;
    }

    private static Texture2D White()
    {
        if (s_white is null)
        {
            var t = new Texture2D(1, 1) { Name = "white" };
            t.Fill(new Color32(255, 255, 255, 255));
            t.Apply();
            s_white = t;
        }
        return s_white;
    }

    /// <summary>After the camera rendered on request: its image goes to the output through the chosen material (on the CPU).</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, CurrentMaterial);
}
