/*
 * Builds bundle files in memory as zip archives, reads them back through ContentBundleReader and
 * checks what the loaded templates hold. Bundle writes the manifest, a cube model and any media,
 * with Wav, Png, Object and Component supplying the contents. The round-trip tests assert on
 * members of the loaded object or of a copy of it. The theory puts one bad component on a template
 * and expects a null result, a logged message and an untouched scene. Each test creates its
 * HeadlessHost before its bundles, and reads load errors from that host's log.
 */
using System.IO.Compression;
using System.Numerics;
using Morva.BundleBuilder;
using Morva.Engine;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Bundles;

/// <summary>What the bundle format carries for content-kit templates, read back as a downloaded bundle is, and what it refuses.</summary>
[Collection("Engine")]
public sealed class KitFormatTests
{
    /// <summary>
    /// The sample count is seconds times rate, cut to a whole number, in one channel: 0.25 s at
    /// 8000 gives 2000 samples. No sample data is set, because the tests look only at the length.
    /// </summary>
    private static byte[] Wav(float seconds, int rate = 8000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        using var buffer = new MemoryStream();
        WavFile.Write(clip, buffer);
        return buffer.ToArray();
    }

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    /// <summary>A bundle file: its templates by name, plus media entries by path.</summary>
    private static ContentBundle Bundle(string name, JObject templates, Dictionary<string, byte[]>? media = null, params ContentBundle[] dependencies)
    {
        // A template's JSON sits inside its entry in the assets list. Media are listed by path
        // alone, and their bytes go into the zip under that same path, so the two must match.
        var assets = new JArray();
        foreach (var (key, template) in templates) assets.Add(new JObject { ["path"] = "assets/" + name + "/" + key + ".template", ["template"] = template });
        foreach (var path in (media ?? new()).Keys) assets.Add(new JObject { ["path"] = path });
        using var buffer = new MemoryStream();
        // A zip gets its central directory when the archive is disposed, so this block has to end
        // before buffer.ToArray() below. The third argument leaves the buffer open after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true))
        {
            Write(zip, "bundle.json", System.Text.Encoding.UTF8.GetBytes(new JObject { ["format"] = "morva-bundle/1", ["name"] = name, ["assets"] = assets }.ToString()));
            // Goes into each bundle, used or not; the orb template of the materials test names it
            // as its model.
            Write(zip, "models/cube.obj", System.Text.Encoding.UTF8.GetBytes(ObjWriter.Write(Primitives.GetMesh(PrimitiveType.Cube))));
            foreach (var (path, bytes) in media ?? new()) Write(zip, path, bytes);
        }
        var data = ContentBundleReader.Read(name, buffer.ToArray());
        // Dependencies are handed over as a function that returns the array given here. With no
        // such arguments the array is empty, and assets of other bundles cannot be reached by
        // name.
        return new ContentBundle(data, () => dependencies);
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        // The entry's stream closes when this method returns, before the next entry is created. A
        // ZipArchive in Create mode allows only one entry to be open for writing at a time.
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    /// <summary>
    /// The parameter names become the JSON keys, so renaming name or components would change the
    /// format that is written.
    /// </summary>
    private static JObject Object(string name, params object[] components) => JObject.FromObject(new { name, components });

    /// <summary>
    /// Stays a plain object until an enclosing JObject.FromObject serialises it; type and fields
    /// are then the keys the reader looks for.
    /// </summary>
    private static object Component(string type, object fields) => new { type, fields };

    /// <summary>
    /// Names assets in several ways: spark and ping by bare name from the dependency, own.wav by
    /// its full path, icon by bare name as a Sprite, and holder as a component on another template
    /// of the same bundle. Since holder is listed after target, that last reference points forward
    /// in the list.
    /// </summary>
    [Fact]
    public void Assets_of_the_bundle_and_its_dependencies_reach_the_members_that_name_them()
    {
        using var host = new HeadlessHost();
        var shared = Bundle("shared", new JObject { ["spark"] = Object("spark", Component("GoalElement", new { })) },
            new() { ["assets/shared/ping.wav"] = Wav(0.5f) });
        var bundle = Bundle("kit_core", new JObject
        {
            ["target"] = Object("target",
                Component("SpawnObjectGoalCompleteEffect", new { EffectObject = new JObject { ["$asset"] = "spark" } }),
                Component("PointContainer", new { AddPointSound = new JObject { ["$asset"] = "ping" }, RemovePointSound = new JObject { ["$asset"] = "assets/kit_core/own.wav" } }),
                Component("Classification", new { ClassificationImage = new JObject { ["$asset"] = "icon", ["component"] = "Sprite" } }),
                Component("PointRegeneration", new { ConnectedPoints = new JObject { ["$asset"] = "holder", ["component"] = "ScalePointContainer" } })),
            ["holder"] = Object("holder", Component("ScalePointContainer", new { MaxPoints = 7 })),
        }, new() { ["assets/kit_core/own.wav"] = Wav(0.25f), ["assets/kit_core/icon.png"] = Png(16, 8) }, shared);

        var target = (SceneObject)bundle.LoadAsset("target", typeof(SceneObject))!;
        // Identity is checked, not equality: the member must hold the very object that the shared
        // bundle hands out, not a second one built for kit_core.
        Assert.Same(shared.LoadAsset("spark", typeof(SceneObject)), target.GetComponent<SpawnObjectGoalCompleteEffect>()!.EffectObject);
        var points = target.GetComponent<PointContainer>()!;
        // The two lengths differ, 0.5 s in the dependency and 0.25 s in the bundle itself, so
        // swapped sounds would show. The 3 is the number of decimals compared.
        Assert.Equal(0.5f, points.AddPointSound!.Length, 3);
        Assert.Equal(0.25f, points.RemovePointSound!.Length, 3);
        Assert.Same(bundle.LoadAsset("icon", typeof(Sprite)), target.GetComponent<Classification>()!.ClassificationImage);
        Assert.Equal((16, 8), (target.GetComponent<Classification>()!.ClassificationImage!.Texture.Width, target.GetComponent<Classification>()!.ClassificationImage!.Texture.Height));
        Assert.Equal(7, target.GetComponent<PointRegeneration>()!.ConnectedPoints!.MaxPoints);
        // The same PNG was loaded as a Sprite above; the type asked for decides what comes out of
        // one file.
        Assert.IsType<Texture2D>(bundle.LoadAsset("icon", typeof(Texture2D)));
        Assert.IsType<AudioClip>(bundle.LoadAsset("own", typeof(AudioClip)));
    }

    /// <summary>
    /// Puts values of many kinds on one template and checks them on an instantiated copy, so they
    /// have to survive both the reading and the copying. The last part runs the whole chain: the
    /// trigger sets a bool, the bool moves the animator to another state, and that state's clip
    /// calls the trigger again.
    /// </summary>
    [Fact]
    public void Curves_masks_records_listeners_with_constants_and_animator_controllers_round_trip()
    {
        using var host = new HeadlessHost();
        var bundle = Bundle("kit_core", new JObject
        {
            ["ball"] = JObject.FromObject(new
            {
                name = "ball",
                components = new object[]
                {
                    Component("ScalePointContainer", new { ScaleCurve = new object[] { new[] { 0, 0 }, new[] { 1, 2, 0.5, 0.25 } } }),
                    Component("OnCollideEvent", new { triggerMask = 5 }),
                    Component("OnHitDestroy", new { hitMask = new[] { "Default", "UI" } }),
                    Component("Morva.Kit.TriggerEvent", new { triggerMask = "Water" }),
                    Component("VariableEventPointContainer", new
                    {
                        TriggerPoints = new object[]
                        {
                            new { TriggerPercent = 0.25, EnoughTrigger = new JObject { ["$calls"] = new JArray(new JObject { ["target"] = "", ["component"] = "ScalePointContainer", ["method"] = "RemovePoints", ["argument"] = 5 }) } },
                            new { TriggerPercent = 0.5 },
                        },
                    }),
                    Component("ParticleSystem", new
                    {
                        Main = new { Duration = 2, Loop = false, StartLifetime = new[] { 1, 3 }, StartSize = 0.5, StartSpeed = new { Mode = "TwoConstants", ConstantMin = 1, ConstantMax = 4 }, StartColorMax = "#FF0000" },
                        Emission = new { RateOverTime = 0, Bursts = new[] { new { Time = 0.5, Count = 30 } } },
                    }),
                    Component("AnimatorBoolSwitcher", new { VariableName = "lit", animator = new JObject { ["$ref"] = "", ["component"] = "Animator" } }),
                    Component("AnimationTrigger", new
                    {
                        EventToTrigger = new JObject
                        {
                            ["$calls"] = new JArray(
                                new JObject { ["target"] = "", ["component"] = "AnimatorBoolSwitcher", ["method"] = "SetBool", ["argument"] = true },
                                new JObject { ["target"] = "", ["component"] = "ScalePointContainer", ["method"] = "SetPoints", ["argument"] = 40 }),
                        },
                    }),
                    Component("Animator", new
                    {
                        Controller = JObject.Parse("""
                            {"parameters": {"lit": "Bool"}, "default": "off",
                             "states": [{"name": "off"},
                                        {"name": "on", "speed": 2, "clip": {"loop": true, "curves": [{"path": "", "property": "LocalScale", "x": [[0, 1], [1, 2]], "y": [[0, 1]], "z": [[0, 1]]}],
                                                                           "events": [{"time": 0.25, "function": "Trigger"}]}}],
                             "transitions": [{"from": "off", "to": "on", "conditions": [{"parameter": "lit", "mode": "If"}]}]}
                            """),
                    }),
                },
            }),
        });
        var template = (SceneObject)bundle.LoadAsset("ball", typeof(SceneObject))!;
        // A refused template loads as null with its reason in the log only, so the log is used as
        // the failure message.
        Assert.True(template is not null, string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        var ball = EngineObject.Instantiate(template);

        var curve = ball.GetComponent<ScalePointContainer>()!.ScaleCurve;
        Assert.Equal(2, curve.Length);
        // A key of two numbers is time and value; four numbers add the tangents. [1, 2, 0.5, 0.25]
        // therefore reads as time 1, value 2, in tangent 0.5 and out tangent 0.25.
        Assert.Equal((1f, 2f, 0.5f, 0.25f), (curve[1].Time, curve[1].Value, curve[1].InTangent, curve[1].OutTangent));
        // The three masks are written in three ways: a number taken as the bits themselves, a list
        // of layer names, and a single name. Default is layer 0 and UI layer 5, which gives 1 + 32
        // = 33; Water is layer 4, which gives 16.
        Assert.Equal(5, ball.GetComponent<OnCollideEvent>()!.triggerMask.Value);
        Assert.Equal(1 << 0 | 1 << 5, ball.GetComponent<OnHitDestroy>()!.hitMask.Value);
        Assert.Equal(1 << 4, ball.GetComponent<TriggerEvent>()!.triggerMask.Value);

        var variable = ball.GetComponent<VariableEventPointContainer>()!;
        // The second record sets TriggerPercent and nothing else, so a record in a list may leave
        // members out. The list keeps the order of the JSON array.
        Assert.Equal(new[] { 0.25f, 0.5f }, variable.TriggerPoints.Select(t => t.TriggerPercent).ToArray());
        var points = ball.GetComponent<ScalePointContainer>()!;
        // The points are set first so that the call has something to take from: the listener
        // passes the constant 5 stored in the bundle, and 20 - 5 = 15.
        points.Points = 20;
        variable.TriggerPoints[0].EnoughTrigger.Invoke(); // wired in the copy to the copy's container
        Assert.Equal(15, points.Points);
        Assert.Equal(0, template.GetComponent<ScalePointContainer>()!.Points); // the template keeps its own

        var particles = ball.GetComponent<ParticleSystem>()!;
        // The ranges are written in different forms: StartLifetime as the pair [1, 3], which
        // becomes ConstantMin and ConstantMax, StartSize as one number, which becomes Constant,
        // and StartSpeed as a record that spells out its mode and both bounds.
        Assert.Equal((2f, false, 1f, 3f, 0.5f, 4f), (particles.Main.Duration, particles.Main.Loop, particles.Main.StartLifetime.ConstantMin, particles.Main.StartLifetime.ConstantMax, particles.Main.StartSize.Constant, particles.Main.StartSpeed.ConstantMax));
        Assert.Equal(Color.Red, particles.Main.StartColorMax);
        Assert.Equal((0.5f, 30), (particles.Emission.Bursts[0].Time, particles.Emission.Bursts[0].Count));

        var animator = ball.GetComponent<Animator>()!;
        Assert.Equal(new[] { "off", "on" }, animator.Controller!.States.Select(s => s.Name).ToArray());
        // Invokes both listeners of EventToTrigger. SetBool(true) goes through the switcher, whose
        // VariableName is lit, to the animator on the same object, and SetPoints(40) leaves both
        // Points and MaxPoints at 40.
        ball.GetComponent<AnimationTrigger>()!.Trigger();
        Assert.True(animator.GetBool("lit"));
        Assert.Equal((40, 40), (points.Points, points.MaxPoints));
        // Setting the bool does not change the state by itself; frames have to run before the
        // animator takes the transition from off to on.
        host.Step(2);
        Assert.Equal("on", animator.CurrentStateName);
        // Lowered to 1 so that a return to 40 can only come from the clip's event. At speed 2 the
        // event at 0.25 s of the clip is due after about 0.125 s, well within the 0.3 s stepped
        // below.
        points.SetPoints(1);
        host.StepSeconds(0.3f); // the clip's event calls Trigger again, at double speed
        Assert.Equal(40, points.Points);
    }

    /// <summary>
    /// Each case gives a label for the failure text, the JSON of the component put on target, and a
    /// piece of the expected message. The piece is matched as a substring, so a case may spell out
    /// the whole path from kit_core/target or only its end. Asset names in the JSON must be among
    /// the media built in the test body, unless the case is about a name that cannot be found.
    /// </summary>
    [Theory]
    [InlineData("a member of the wrong kind", """{"type": "PointContainer", "fields": {"MaxPoints": "x"}}""", "kit_core/target/PointContainer.MaxPoints: '\"x\"' is not a Int32")]
    [InlineData("an unknown asset", """{"type": "PointContainer", "fields": {"AddPointSound": {"$asset": "nothing"}}}""", "kit_core/target/PointContainer.AddPointSound: no asset 'nothing'")]
    [InlineData("an asset of another bundle", """{"type": "PointContainer", "fields": {"AddPointSound": {"$asset": "elsewhere"}}}""", "no asset 'elsewhere' in the bundle or its dependencies")]
    [InlineData("an asset of the wrong kind", """{"type": "PointContainer", "fields": {"AddPointSound": {"$asset": "icon"}}}""", "PointContainer.AddPointSound: asset 'assets/icon.png' is not a sound (WAV)")]
    [InlineData("a template that refers back to itself", """{"type": "SpawnObjectGoalCompleteEffect", "fields": {"EffectObject": {"$asset": "target"}}}""", "refers back to itself")]
    [InlineData("a curve key of three numbers", """{"type": "ScalePointContainer", "fields": {"ScaleCurve": [[0, 0], [1, 1, 1]]}}""", "ScalePointContainer.ScaleCurve[1]: '[1,1,1]' is not a curve key of two or four numbers")]
    [InlineData("an unknown layer name", """{"type": "OnHitDestroy", "fields": {"hitMask": ["Default", "Lava"]}}""", "OnHitDestroy.hitMask: unknown layer 'Lava'")]
    [InlineData("a listener argument of the wrong type", """{"type": "GoalCompleteEffect", "fields": {"GoalCompleteEvent": {"$calls": [{"target": "", "component": "PointContainer", "method": "RemovePoints", "argument": "lots"}]}}}""", "GoalCompleteEffect.GoalCompleteEvent.$calls[0].argument: '\"lots\"' is not a Int32")]
    [InlineData("a listener of a method without a parameter given an argument", """{"type": "GoalCompleteEffect", "fields": {"GoalCompleteEvent": {"$calls": [{"target": "", "component": "PointContainer", "method": "Empty", "argument": 1}]}}}""", "has no public method 'Empty' taking one argument")]
    [InlineData("a WAV that is none", """{"type": "PointContainer", "fields": {"AddPointSound": {"$asset": "noise"}}}""", "'assets/noise.wav' is not a WAV sound")]
    [InlineData("a PNG that is none", """{"type": "Classification", "fields": {"ClassificationImage": {"$asset": "smudge"}}}""", "'assets/smudge.png' is not a PNG picture")]
    [InlineData("a clip over 60 s", """{"type": "PointContainer", "fields": {"AddPointSound": {"$asset": "long"}}}""", "'assets/long.wav' lasts 61 s, more than 60 s")]
    [InlineData("a picture over 4096 pixels a side", """{"type": "Classification", "fields": {"ClassificationImage": {"$asset": "wide"}}}""", "'assets/wide.png' is 4097 x 1 pixels, more than 4096 a side")]
    [InlineData("an animation event of a hidden method", """{"type": "Animator", "fields": {"Controller": {"states": [{"name": "a", "clip": {"events": [{"time": 0, "function": "OnEnable"}]}}]}}}""", "'OnEnable' is not a public method of the object's components")]
    [InlineData("a transition to a missing state", """{"type": "Animator", "fields": {"Controller": {"states": [{"name": "a"}], "transitions": [{"to": "b"}]}}}""", "Animator.Controller.transitions[0].to: no state 'b'")]
    [InlineData("a record of a kind a bundle may not make", """{"type": "AudioSource", "fields": {"Clip": {"Name": "x"}}}""", "AudioSource.Clip: members of type AudioClip cannot be set from a bundle")]
    [InlineData("a material keyword that is no plain name", """{"type": "CameraEffect", "fields": {"m_Mat": [{"shader": "Morva/Ripple1", "keywords": ["SR_MASK\\n#version"]}]}}""", "CameraEffect.m_Mat[0].keywords[0]: 'SR_MASK")]
    [InlineData("a material member it does not have", """{"type": "CameraEffect", "fields": {"m_Mat": [{"shader": "Morva/Ripple1", "program": "x"}]}}""", "CameraEffect.m_Mat[0]: a material has no member 'program'")]
    [InlineData("a material float that is none", """{"type": "CameraEffect", "fields": {"m_Mat": [{"floats": {"_Spread": "wide"}}]}}""", "CameraEffect.m_Mat[0].floats._Spread: '\"wide\"' is not a Single")]
    public void Bad_input_is_refused_with_its_path_and_leaves_the_rest_and_the_scene_alone(string why, string component, string message)
    {
        using var host = new HeadlessHost();
        var other = Bundle("other", new JObject(), new() { ["assets/other/elsewhere.wav"] = Wav(0.1f) });
        // The faulty component comes first and a plain PointContainer second, which is also the
        // component that the two listener cases call. The media serve all cases at once: 61 s and
        // 4097 pixels are one past the limits of 60 s and 4096, while noise.wav and smudge.png
        // hold only text. As they are present in every case, broken media that a template does not
        // name must not keep that template from loading.
        var bundle = Bundle("kit_core", new JObject
        {
            ["target"] = new JObject { ["name"] = "target", ["components"] = new JArray(JObject.Parse(component), JObject.Parse("""{"type": "PointContainer"}""")) },
            ["good"] = Object("good", Component("PointContainer", new { MaxPoints = 3 })),
        }, new()
        {
            ["assets/icon.png"] = Png(4, 4),
            ["assets/noise.wav"] = "RIFF but not really"u8.ToArray(),
            ["assets/smudge.png"] = "not a picture at all, just some text"u8.ToArray(),
            ["assets/long.wav"] = Wav(61f),
            ["assets/wide.png"] = Png(4097, 1),
        });
        _ = other; // loaded beside it, but no dependency: its assets are out of reach
        // Counted after the bundles are built and just before the load, so an object left behind
        // by a refused template would raise the number checked at the end.
        int roots = host.Scene.Roots.Count;

        // One bad member refuses the whole template: the caller gets null, not an exception or an
        // object with that member left out.
        Assert.Null(bundle.LoadAsset("target", typeof(SceneObject)));
        var log = string.Join("\n", host.Log.Lines.Select(l => l.Text));
        Assert.True(log.Contains(message, StringComparison.Ordinal), why + ":\n" + log);
        // Besides the path to the member, the log has to name the template's own asset path,
        // whatever the case.
        Assert.Contains("asset 'assets/kit_core/target.template'", log);
        // The refusal stays with its template; another one in the same bundle still loads with its
        // values.
        Assert.Equal(3, ((SceneObject)bundle.LoadAsset("good", typeof(SceneObject))!).GetComponent<PointContainer>()!.MaxPoints);
        Assert.Equal(roots, host.Scene.Roots.Count);
    }

    /// <summary>
    /// Covers materials in both places a bundle may put them: the template's own material key, read
    /// back from its MeshRenderer, and a list in a component's member, here m_Mat of CameraEffect.
    /// </summary>
    [Fact]
    public void Materials_carry_their_shader_colours_values_textures_and_keywords()
    {
        using var host = new HeadlessHost();
        var bundle = Bundle("kit_effects", new JObject
        {
            ["orb"] = JObject.Parse("""
                {
                  "name": "orb", "model": "models/cube.obj",
                  "material": { "shader": "Unlit/Color", "color": [0.2, 0.4, 0.6, 0.5], "blend": "Transparent", "colors": { "_TintColor": "#FF0000" } },
                  "components": [ { "type": "CameraEffect", "fields": { "m_Mat": [
                    { "shader": "Morva/Ripple1", "name": "rings", "floats": { "_Spread": 0.5 }, "vectors": { "_Ripple1": [0.1, 0.2, 0.3, 0.4] },
                      "textures": { "_MaskTex": { "$asset": "mask" } }, "keywords": ["SR_MASK"], "renderQueue": 3100 },
                    { "shader": "Morva/Ripple2" } ] } } ]
                }
                """),
        }, new() { ["assets/kit_effects/mask.png"] = Png(8, 8) });
        var orb = (SceneObject)bundle.LoadAsset("orb", typeof(SceneObject))!;
        var own = orb.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The shader name Unlit/Color resolves to FlatColor. The JSON gives this material no name,
        // and it comes out with the template's, orb.
        Assert.Equal((ShaderLibrary.FlatColor, "orb"), (own.Shader, own.Name));
        // Four numbers are red, green, blue and alpha, each from 0 to 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), own.Color);
        Assert.True(own.IsTransparent);
        // A colour may also be a hex string. #FF0000 has no alpha digits, and alpha comes out as
        // 1.
        Assert.Equal(new Color(1, 0, 0, 1), own.GetColor("_TintColor"));
        var effect = orb.GetComponent<CameraEffect>()!;
        var rings = effect.m_Mat[0]!;
        // Here the JSON does give a name and a render queue, and both are kept as written.
        Assert.Equal((RippleShaders.Ripple1, "rings", 3100), (rings.Shader, rings.Name, rings.RenderQueue));
        Assert.Equal(0.5f, rings.GetFloat("_Spread"));
        Assert.Equal(new System.Numerics.Vector4(0.1f, 0.2f, 0.3f, 0.4f), rings.GetVector("_Ripple1"));
        // A texture named by $asset is the same Texture2D that the bundle returns for that name,
        // so materials and direct loads share it.
        Assert.Same(bundle.LoadAsset("mask", typeof(Texture2D)), rings.GetTexture("_MaskTex"));
        // The bundle spells the keyword as the text SR_MASK, so a change to the constant's value
        // would break bundles that already use it.
        Assert.True(rings.IsKeywordEnabled(CameraEffect.MaskKeyword));
        // The list keeps its order, and an entry with nothing but a shader is enough for a
        // material.
        Assert.Equal(RippleShaders.Ripple2, effect.m_Mat[1]!.Shader);
    }
}
