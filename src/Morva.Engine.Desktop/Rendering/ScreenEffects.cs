using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Morva.Engine.Scenes;
using Morva.Engine.Rendering;
using Camera = Morva.Engine.Rendering.Camera;
using EngineMaterial = Morva.Engine.Rendering.Material;

namespace Morva.Engine.Desktop.Rendering;

/// <summary>
/// Full-screen effects of screen cameras: a camera with an enabled <see cref="ICameraEffect"/> whose
/// <see cref="ICameraEffect.ScreenMaterial"/> names a registered full-screen shader is drawn into an off-screen
/// target, which is then drawn over the frame through that shader with the material's properties as uniforms.
/// A camera that clears only depth starts from the frame drawn so far. One program per shader and keyword set; a shader that does not compile is logged once and the view is drawn plainly.
/// </summary>
internal sealed class ScreenEffects
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Prelude = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform vec4 _ScreenParams;
        uniform float _Time;

        """;

    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;

    private sealed class Program
    {
        public Shader Shader;
        public bool Valid;
        public int ScreenParams, Time;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    // which program a material used last, until its shader or keywords change
    private sealed class Choice
    {
        public string Shader = "";
        public int KeywordVersion = -1;
        public Program? Program;
    }

    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<EngineMaterial, Choice> _choices = new();
    private readonly List<ICameraEffect> _effects = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _keywords = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    private Program? _program;
    private EngineMaterial? _material;

    /// <summary>When the camera has a screen effect, binds the off-screen target the camera then draws into.</summary>
    public bool Begin(Camera camera, int width, int height)
    {
        _material = null;
        _program = null;
        if (DesktopHost.DrawTarget is null) return false;
        var material = EffectMaterial(camera);
        if (material is null) return false;
        var program = ProgramFor(material);
        if (program is null) return false;
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _hasTarget = true;
        }
        _material = material;
        _program = program;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // a camera that keeps the colour below (the AR camera over the camera picture) draws over what the frame
        // holds so far, and the effect works on the whole view
        if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            var frame = DesktopHost.DrawTarget.Value.Texture;
            Raylib.DrawTextureRec(frame, new Rectangle(0, 0, frame.Width, -frame.Height), Vector2.Zero, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        return true;
    }

    /// <summary>Binds the frame's target again and draws the camera's image over it through the effect's shader.</summary>
    public void End(int width, int height)
    {
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(DesktopHost.DrawTarget!.Value);
        var program = _program!;
        var material = _material!;
        Raylib.BeginShaderMode(program.Shader);
        SetUniforms(program, material, width, height);
        // the pass replaces the view (it already holds what was below): a pixel the view left transparent must not
        // let the frame show through
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        // GPU targets hold the bottom row first: a negative height draws upright, so fragTexCoord has y up
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        _material = null;
        _program = null;
    }

    private EngineMaterial? EffectMaterial(Camera camera)
    {
        _effects.Clear();
        camera.SceneObject.GetComponents(_effects);
        EngineMaterial? found = null;
        foreach (var e in _effects)
        {
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            if (e.ScreenMaterial is { } m && ShaderLibrary.IsScreenShader(m.Shader)) { found = m; break; }
        }
        _effects.Clear();
        return found;
    }

    private Program? ProgramFor(EngineMaterial material)
    {
        var choice = _choices.GetValue(material, static _ => new Choice());
        if (choice.KeywordVersion == material.KeywordVersion && string.Equals(choice.Shader, material.Shader, StringComparison.Ordinal)) return choice.Program;
        choice.Shader = material.Shader;
        choice.KeywordVersion = material.KeywordVersion;
        choice.Program = null;
        if (!ShaderLibrary.TryGetScreenShader(material.Shader, out var fragment)) return null;
        _keywords.Clear();
        foreach (var k in material.Keywords) _keywords.Add(k);
        _keywords.Sort(StringComparer.Ordinal);
        var key = material.Shader + "|" + string.Join(",", _keywords);
        if (!_programs.TryGetValue(key, out var program))
        {
            var source = new StringBuilder("#version 330\n");
            foreach (var k in _keywords)
                if (IsIdentifier(k)) source.Append("#define ").Append(k).Append('\n');
            source.Append(Prelude).Append(fragment);
            program = new Program { Shader = Raylib.LoadShaderFromMemory(Vertex, source.ToString()) };
            program.Valid = Raylib.IsShaderValid(program.Shader) && program.Shader.Id != Rlgl.GetShaderIdDefault();
            if (program.Valid)
            {
                unsafe
                {
                    // the drawn texture goes to unit 0, which _MainTex reads
                    program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(program.Shader, "_MainTex");
                }
                program.ScreenParams = Raylib.GetShaderLocation(program.Shader, "_ScreenParams");
                program.Time = Raylib.GetShaderLocation(program.Shader, "_Time");
            }
            else if (_failed.Add(key)) Debug.LogWarning("screen shader '" + material.Shader + "' does not compile: the view is drawn without it");
            _programs[key] = program;
        }
        choice.Program = program.Valid ? program : null;
        return choice.Program;
    }

    // a keyword becomes a #define: nothing but a plain name may reach the source
    private static bool IsIdentifier(string k)
    {
        if (k.Length == 0 || char.IsAsciiDigit(k[0])) return false;
        foreach (char c in k)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private static void SetUniforms(Program p, EngineMaterial m, int width, int height)
    {
        var shader = p.Shader;
        if (p.ScreenParams >= 0)
            Raylib.SetShaderValue(shader, p.ScreenParams, new Vector4(width, height, 1f + 1f / width, 1f + 1f / height), ShaderUniformDataType.Vec4);
        if (p.Time >= 0) Raylib.SetShaderValue(shader, p.Time, (float)Raylib.GetTime(), ShaderUniformDataType.Float);
        foreach (var kv in m.Floats)
        {
            int loc = p.Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, kv.Value, ShaderUniformDataType.Float);
        }
        foreach (var kv in m.Vectors)
        {
            int loc = p.Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, kv.Value, ShaderUniformDataType.Vec4);
        }
        foreach (var kv in m.Colors)
        {
            int loc = p.Location(kv.Key);
            var c = kv.Value;
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        foreach (var kv in m.Textures)
        {
            if (kv.Value is null || kv.Key == EngineMaterial.MainTextureProperty) continue;
            int loc = p.Location(kv.Key);
            // engine textures go up top row first: sample them at (u, 1 - v) with v up
            if (loc >= 0) Raylib.SetShaderValueTexture(shader, loc, DesktopTextures.Get(kv.Value));
        }
    }

    public void Unload()
    {
        foreach (var p in _programs.Values)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
