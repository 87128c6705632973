/*
 * Checks the kit's sound, speech, image, column and collider components through what they leave
 * behind: label text, scales, sources, sprite rectangles and log lines. Each test opens a
 * HeadlessHost before it creates objects and steps it to let time pass. Clip, Manager and
 * MakeBubble build the recurring setups. Where a component picks up its references on being
 * enabled, its object is kept inactive until they are set, and that order has to be kept.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The kit's sound pool, the typing speech bubble, the image bridge and the column builder.</summary>
[Collection("Engine")]
public sealed class SoundAndTextTests
{
    /// <summary>
    /// The length is passed in samples: the default 2 s become 96000 at 48000 a second. That
    /// outlasts the steps of the pool tests, so no clip ends by itself in between.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 2f) => AudioClip.Create(name, (int)(48000 * seconds), 1, 48000);

    private static GameAudioManager Manager(bool spam, params AudioClip[] clips)
    {
        var o = new SceneObject("audio");
        // Keeps the manager from waking up before its clips and spam flag are set; activation
        // below then builds the pool from them.
        o.SetActive(false);
        var m = o.AddComponent<GameAudioManager>();
        m.AdditionalSounds = clips;
        m.SpamSimilarAudio = spam;
        o.SetActive(true);
        return m;
    }

    [Theory]
    [InlineData("fourth clip with three busy", false, false)]
    [InlineData("same clip while playing", false, false)]
    [InlineData("same clip while playing", true, true)]
    public void The_audio_manager_drops_or_restarts_clips(string scene, bool spam, bool restarted)
    {
        using var host = new HeadlessHost();
        var clips = new[] { Clip("a"), Clip("b"), Clip("c"), Clip("d") };
        var m = Manager(spam, clips);
        // Three sources against four clips: the fourth request finds no free source, which the
        // first case relies on.
        Assert.Equal(3, m.sources.Length);
        GameAudioManager.AdditionalSound("a");
        host.StepSeconds(0.5f);
        // About 0.5 s into the clip. The dictionary is keyed by the clip, not by its name.
        float before = m.ActiveAudioSources[clips[0]].Time;
        if (scene.StartsWith("fourth"))
        {
            GameAudioManager.AdditionalSound("b");
            GameAudioManager.AdditionalSound("c");
            GameAudioManager.AdditionalSound("d");
            // A request beyond the pool is dropped and takes no source from a playing clip, so the
            // fourth clip may appear neither in the dictionary nor on a source.
            Assert.False(m.ActiveAudioSources.ContainsKey(clips[3]));
            Assert.All(m.sources, s => Assert.NotSame(clips[3], s.Clip));
            return;
        }
        GameAudioManager.AdditionalSound("a");
        Assert.Single(m.sources, s => s.IsPlaying);
        // A restart puts the playback time back near 0, well below 0.5 - 0.1, while an ignored
        // request leaves it near 0.5. The margin of 0.1 keeps small timing differences from
        // looking like a restart.
        Assert.Equal(restarted, m.ActiveAudioSources[clips[0]].Time < before - 0.1f);
    }

    [Fact]
    public void The_audio_manager_refuses_duplicate_names_and_clamps_its_source_count()
    {
        using var host = new HeadlessHost();
        var first = Clip("pop");
        var o = new SceneObject("audio");
        o.SetActive(false);
        var m = o.AddComponent<GameAudioManager>();
        // Sounds are requested by name, so names must be unique: the first "pop" is kept and the
        // second is reported in the log.
        m.AdditionalSounds = [first, Clip("pop")];
        m.MaxSimultaneousSounds = 500;
        o.SetActive(true);
        Assert.Same(first, m.AdditionalSoundsDictionary["pop"]);
        Assert.Equal(GameAudioManager.MaxSources, m.sources.Length);
        Assert.True(host.Log.Contains("There is already a clip with this name, pick another"));
        EngineObject_Destroy(o);
        // Destroy takes effect with the step, after which the static Instance must be empty and a
        // request has to pass without an exception.
        host.Step();
        GameAudioManager.AdditionalSound("pop"); // no manager: nothing, logged
        Assert.Null(GameAudioManager.Instance);
    }

    private static void EngineObject_Destroy(SceneObject o) => EngineObject.Destroy(o);

    /// <summary>
    /// Holds the objects a test watches. The members are required, so MakeBubble cannot leave one
    /// unset.
    /// </summary>
    private sealed class Bubble
    {
        public required SpeechBubble Speech;
        public required TextARComponent Source;
        public required Text Label;
        public required SceneObject BubbleObject;
    }

    /// <summary>
    /// Builds a sign whose text is the source, and a speaker whose bubble shows it. The child named
    /// "Text" and its Text are made before the TextARComponent is added.
    /// </summary>
    private static Bubble MakeBubble(bool loop, bool startInactive = false)
    {
        var sign = new SceneObject("sign");
        var textPart = new SceneObject("Text", sign.Transform);
        textPart.AddComponent<Text>();
        var source = sign.AddComponent<TextARComponent>();
        var holder = new SceneObject("speaker");
        holder.SetActive(false);
        var bubble = new SceneObject("bubble", holder.Transform);
        var label = new SceneObject("label", bubble.Transform).AddComponent<Text>();
        var speech = holder.AddComponent<SpeechBubble>();
        speech.Bubble = bubble;
        speech.SpeechText = label;
        speech.TextComponent = source;
        speech.Mouth = new SceneObject("mouth", holder.Transform);
        speech.Loop = loop;
        // With the tests' frames of 0.02 s this is one letter every five frames.
        speech.SpeechDelayBetweenLetters = 0.1f;
        holder.SetActive(true);
        // The speaker has been enabled once with all its references before it is switched off, so
        // the test starts from a bubble that was set up and then disabled.
        if (startInactive) holder.SetActive(false);
        return new Bubble { Speech = speech, Source = source, Label = label, BubbleObject = bubble };
    }

    [Fact]
    public void The_bubble_types_letter_by_letter_and_pops_out_on_an_empty_text()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var b = MakeBubble(loop: false);
        // The bubble waits at scale zero, so nothing is seen before there is a text.
        Assert.Equal(Vector3.Zero, b.BubbleObject.Transform.LocalScale);
        b.Source.text = "Hello";
        host.Step();
        Assert.Equal("H", b.Label.Content);
        // The first letter came with the first step, the next two follow about 0.1 s and 0.2 s
        // later, and the fourth is due only at about 0.3 s.
        host.StepSeconds(0.25f);
        Assert.Equal("Hel", b.Label.Content);
        host.StepSeconds(1f);
        Assert.Equal("Hello", b.Label.Content);
        Assert.Equal(Vector3.One, b.BubbleObject.Transform.LocalScale);
        b.Source.text = "Again and again";
        host.StepSeconds(0.15f);
        // Emptying the text in the middle of typing has to stop it: the label keeps what it had at
        // that moment, and the bubble shrinks away instead of the label being cleared.
        b.Source.text = "";
        string stopped = b.Label.Content;
        host.StepSeconds(1f);
        Assert.Equal(stopped, b.Label.Content);
        Assert.True(b.BubbleObject.Transform.LocalScale.X < 0.01f);
    }

    [Fact]
    public void An_inactive_bubble_keeps_the_text_for_when_it_is_enabled()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var b = MakeBubble(loop: false, startInactive: true);
        b.Source.text = "Hi";
        host.StepSeconds(0.5f);
        // While the speaker is off nothing is typed, but the new text must not be lost: enabling
        // it below types "Hi", for which 0.5 s is plenty.
        Assert.Equal("", b.Label.Content);
        b.Speech.SceneObject.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.Equal("Hi", b.Label.Content);
    }

    [Fact]
    public void A_looping_one_letter_text_repeats_with_the_mouth_closing_between()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var b = MakeBubble(loop: true);
        var mouth = b.Speech.Mouth!.Transform;
        b.Source.text = "A";
        int closes = 0;
        bool closing = false;
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            // Checked in each frame, so the restart of a round must not show an empty label even
            // briefly.
            Assert.Equal("A", b.Label.Content);
            float y = mouth.LocalScale.Y;
            // Two thresholds count a closing once: it is counted below 0.2 and a new one is
            // possible only after the mouth has passed 0.6, so small movements around one value
            // add nothing.
            if (!closing && y < 0.2f) { closing = true; closes++; }
            if (closing && y > 0.6f) closing = false;
        }
        // 1.2 s at 0.3 s a round: the mouth closes and reopens each round, and the label restarts each time
        Assert.InRange(closes, 3, 5);
    }

    [Fact]
    public void An_emoji_is_typed_whole()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var b = MakeBubble(loop: false);
        // The emoji is a thumb followed by a skin tone modifier, two code points of two chars
        // each. Typing char by char would show broken halves or the thumb in the wrong colour on
        // the way.
        b.Source.text = "a👍🏽b";
        var seen = new List<string>();
        // Collects each different label text once, in order of appearance, so an intermediate
        // state would show up as an additional entry.
        for (int f = 0; f < 30; f++) { host.Step(); if (!seen.Contains(b.Label.Content)) seen.Add(b.Label.Content); }
        Assert.Equal(["a", "a👍🏽", "a👍🏽b"], seen);
    }

    [Theory]
    [InlineData("raw", 0, 0, 0, 0)]
    [InlineData("image", 0, 0, 8, 8)]
    [InlineData("image oversized", 0, 0, 64, 32)]
    [InlineData("neither", 0, 0, 0, 0)]
    public void The_image_bridge_shows_the_picture(string target, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var picture = new Texture2D(64, 32) { Name = "photo" };
        var card = new SceneObject("card");
        var bits = card.AddComponent<ImageBitARComponent>();
        var ui = new SceneObject("ui");
        // The setter is enabled only after its source and targets are set, and before the event is
        // raised.
        ui.SetActive(false);
        var setter = ui.AddComponent<ImageARExternalImageSetter>();
        setter.ImageComponent = bits;
        RawImage? raw = null;
        Image? img = null;
        if (target == "raw") setter.RawImg = raw = new SceneObject("raw").AddComponent<RawImage>();
        if (target.StartsWith("image"))
        {
            setter.Img = img = new SceneObject("img").AddComponent<Image>();
            var rt = img.RectTransform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            // the element's own rectangle is about its pivot: centred, a quarter of it lies on the picture
            rt.Pivot = target.EndsWith("oversized") ? Vector2.Zero : new Vector2(0.5f);
            // The anchors coincide, so SizeDelta is the size itself. Centred, 16 x 16 spans -8 to
            // 8 and meets the picture in 8 x 8; the oversized one spans 0 to 500 and is cut to the
            // picture's 64 x 32.
            rt.SizeDelta = target.EndsWith("oversized") ? new Vector2(500, 500) : new Vector2(16, 16);
        }
        ui.SetActive(true);
        bits.TextureSetEvent.Invoke(picture);
        Assert.True(host.Log.Contains("Setting the texture photo"));
        if (raw is not null) Assert.Same(picture, raw.Texture);
        if (img is not null)
        {
            Assert.Same(picture, img.Sprite!.Texture);
            Assert.Equal(new Morva.Engine.Rect(x, y, w, h), img.Sprite.Rect);
        }
        // Without a target the picture is still announced in the log, and the missing image is
        // reported as well.
        if (target == "neither") Assert.True(host.Log.Contains("No image to put texture inside of!"));
    }

    [Fact]
    public void A_column_is_built_from_its_templates_and_lists_its_parts_once()
    {
        using var host = new HeadlessHost();
        var shaft = new SceneObject("Shaft");
        // The names Master, Bottom and Top matter: the parts are found again by these paths in the
        // finished column.
        var master = new SceneObject("Master", shaft.Transform);
        var bottom = new SceneObject("Bottom", master.Transform);
        new SceneObject("Top", master.Transform);
        bottom.Transform.LocalPosition = new Vector3(0, 1, 0);
        var creator = new SceneObject("creator").AddComponent<ColumnCreator>();
        creator.defaultShaft = shaft;
        creator.defaultBase = new SceneObject("base template");
        creator.defaultCap = new SceneObject("cap template");
        creator.defaultNeck = new SceneObject("neck template");
        creator.cBaseSize = 0.5f;
        creator.cCapSize = -0.5f;
        creator.neckPercentage = 0.5f;
        var column = creator.SpawnDefaultColumn();
        Assert.Equal("Column_Master", column.Name);
        // The parts carry fixed names such as Base, not the names of the templates they were made
        // from.
        Assert.NotNull(column.Transform.Find("Shaft/Master/Bottom/Base"));
        var top = column.Transform.Find("Shaft/Master/Top")!;
        Assert.Equal(new Vector3(0, 10, 0), top.LocalPosition);
        // The cap size is added to 1: 1 - 0.5 = 0.5.
        Assert.Equal(new Vector3(0.5f), top.LocalScale);
        Assert.NotNull(top.Find("Cap"));
        var neck = column.Transform.Find("Neck")!;
        // Half way between the bottom at 1 and the top at 10: 1 + 0.5 * 9 = 5.5. The scale of 1
        // agrees with the same mean, between 1 + 0.5 and 1 - 0.5.
        Assert.Equal(new Vector3(0, 5.5f, 0), neck.LocalPosition);
        Assert.Equal(new Vector3(1f), neck.LocalScale);
        var editor = column.GetComponent<ColumnEditor>()!;
        Assert.Equal(2, editor.cParts.Count);
        // Enabling again collects the parts again, so this shows that the list does not grow to 4.
        editor.Enabled = false;
        editor.Enabled = true;
        Assert.Equal(2, editor.cParts.Count);
    }

    [Fact]
    public void The_fitted_collider_takes_the_world_text_rectangle_whatever_the_turn()
    {
        using var host = new HeadlessHost();
        var sign = MediaTemplates.BuildText(0);
        // The turn matters: a box measured along the world axes would come out narrower in x and
        // deeper in z than the text at 40 degrees.
        sign.Transform.Rotation = Morva.Engine.EngineMath.Euler(0, 40, 0);
        sign.GetComponent<Morva.Engine.Physics.BoxCollider>()!.Size = Vector3.One;
        sign.AddComponent<TextMeshDynamicBoxCollider>();
        host.Step();
        var rect = (RectTransform)sign.Transform.Find(TextARComponent.TextChildName)!;
        // The rectangle is in the text's own units; its local scale turns it into those of the
        // sign, where the collider's size is given.
        var size = rect.Rect.Size * rect.LocalScale.X;
        var box = sign.GetComponent<Morva.Engine.Physics.BoxCollider>()!;
        Assert.Equal(size.X, box.Size.X, 3);
        Assert.Equal(size.Y, box.Size.Y, 3);
        Assert.True(box.Size.Z < 1e-3f);
        Assert.Equal(Vector3.Zero, box.Center);
        Assert.Equal(40f, sign.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_sound_zone_plays_while_the_viewer_is_inside_and_rays_pass_the_viewer()
    {
        using var host = new HeadlessHost();
        var session = Morva.Platforms.ARSession.Create();
        session.SetDevicePose(new Vector3(0, 1.5f, 0), 0f, 0f);
        host.Step();
        var camera = session.ArCamera!.Transform;
        var zone = new SceneObject("zone");
        // The box reaches 1 unit from its centre, so its near face is 3 units in front of the
        // viewer, who is clearly outside.
        zone.Transform.Position = camera.Position + camera.Forward * 4f;
        var box = zone.AddComponent<Morva.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var source = zone.AddComponent<AudioSource>();
        // A long, looping clip cannot end by itself, so a silent source below means that the zone
        // stopped it.
        source.Clip = Clip("hum", 30f);
        source.Loop = true;
        zone.AddComponent<PlaySound>();
        host.Step(3);
        Assert.False(source.IsPlaying);
        // Collide makes the ray report triggers, which the zone is. It starts at the viewer's own
        // position, so a collider there must not be the hit.
        Assert.True(Morva.Engine.Physics.Physics.Raycast(camera.Position, camera.Forward, out var hit, 10f, Morva.Engine.Physics.Physics.DefaultRaycastLayers, Morva.Engine.Physics.QueryTriggerInteraction.Collide));
        Assert.Same(zone, hit.Collider.SceneObject);
        // The zone is moved over the viewer instead of the viewer into the zone; the overlap is
        // what counts. Moving it 4 units behind afterwards ends the overlap again.
        zone.Transform.Position = camera.Position;
        host.Step(3);
        Assert.True(source.IsPlaying);
        zone.Transform.Position = camera.Position - camera.Forward * 4f;
        host.Step(3);
        Assert.False(source.IsPlaying);
    }
}
