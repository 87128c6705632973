/*
 * Tests the Resolve attributes, which mark fields that Resolve.Auto fills by reflection. A lookup
 * name comes from the field name, without its underscore and in snake case, unless the attribute
 * gives one; the field type then decides which component, object or asset is taken. Local lookups
 * search the object, its parent and its children, statics come from a registry, and resources load
 * from a folder chosen by type. The main thing pinned is what a miss does, since some attributes
 * write null and others keep the earlier value. Each test opens a scene first, builds objects or
 * registers assets, and then calls Auto.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class ResolveAttributeTests
{
    public sealed class Button : SceneComponent { }
    public sealed class Label : SceneComponent { }
    public sealed class Scroller : SceneComponent { }
    public sealed class Marker : SceneComponent { }
    public sealed class UserPresence { }

    /// <summary>
    /// Has one field for each form of local and static lookup; BuildScreen provides the matching
    /// hierarchy. Renaming a field changes what it looks for.
    /// </summary>
    public sealed class Screen : SceneComponent
    {
        [ResolveStatic] public UserPresence? _userPresence;
        /// <summary>
        /// False drops the name from the lookup, so a registered instance of the type fits whatever
        /// it is called.
        /// </summary>
        [ResolveStatic(false)] public UserPresence? _anyPresence;
        [ResolveChild] public Button? _exitButton;
        /// <summary>
        /// Three fields name the same child; the field type alone picks the Scroller, the Label or
        /// the object itself.
        /// </summary>
        [ResolveChild("scroller")] public Scroller? _scroller;
        [ResolveChild("scroller")] public Label? _scrollerLabel;
        [ResolveChild("scroller")] public SceneObject? _scrollerObject;
        [ResolveChild] public Label? _deepLabel;
        [ResolveChild("content/deep_label")] public Label? _pathLabel;
        /// <summary>
        /// A trailing slash marks a folder: the field name is appended, giving
        /// content/deep_label_2.
        /// </summary>
        [ResolveChild("content/")] public Label? _deepLabel2;
        [ResolveSelf] public Marker? _ownMarker;
        [ResolveSelf] public SceneObject? _self;
        [ResolveSelfArray] public Marker[]? _ownMarkers;
        [ResolveParent] public Marker? _parentMarker;
        [ResolveParent] public SceneObject? _parentObject;
        [ResolveChildArray] public Button[]? _allButtons;
        /// <summary>
        /// A string here filters descendants by the start of their name.
        /// </summary>
        [ResolveChildArray("row_")] public Label[]? _rows;
        /// <summary>
        /// The numbers are the least and greatest accepted count. The preset empty array makes a
        /// kept value distinguishable from a written null.
        /// </summary>
        [ResolveChildArray(6, 9)] public Label[]? _tooFew = [];
        [ResolveChildArray(5, 5)] public Label[]? _exactlyFive;
    }

    /// <summary>
    /// Builds a parent with the screen and its children below it, and returns the scene, which the
    /// caller must dispose. Sibling order matters: content is created before row_0, so depth-first
    /// results list row_2 first. Five labels are active: exit_button, scroller, deep_label_2, row_2
    /// and row_0. The labels of deep_label and row_1 are inactive, and the bounds 5 and 6 on Screen
    /// depend on that count.
    /// </summary>
    private static (ResolverTestScene, Screen, UserPresence) BuildScreen(Action<SceneObject>? more = null)
    {
        var s = new ResolverTestScene();
        var presence = new UserPresence();
        Screen? screen = null;
        s.Build(host =>
        {
            // Registered under a name that no field of Screen produces, so the lookup by name
            // misses while the one by type succeeds.
            Resolve.RegisterStatic("elsewhere", presence);
            var parent = new SceneObject("parent");
            parent.AddComponent<Marker>();
            var o = new SceneObject("screen", parent.Transform);
            screen = o.AddComponent<Screen>();
            o.AddComponent<Marker>();
            o.AddComponent<Marker>();
            o.AddComponent<Button>(); // on the own object: never part of a child array
            new SceneObject("exit_button", o.Transform).AddComponent<Label>(); // the child exists, without a button
            var scroller = new SceneObject("scroller", o.Transform);
            scroller.AddComponent<Scroller>();
            scroller.AddComponent<Label>();
            scroller.AddComponent<Button>();
            var content = new SceneObject("content", o.Transform);
            var deep = new SceneObject("deep_label", content.Transform);
            deep.AddComponent<Label>();
            new SceneObject("deep_label_2", content.Transform).AddComponent<Label>();
            deep.SetActive(false); // inactive children are found by path
            new SceneObject("row_0", o.Transform).AddComponent<Label>();
            var hidden = new SceneObject("row_1", o.Transform);
            hidden.AddComponent<Label>();
            hidden.AddComponent<Button>();
            hidden.SetActive(false);
            new SceneObject("row_2", content.Transform).AddComponent<Label>();
            more?.Invoke(o);
        });
        return (s, screen!, presence);
    }

    [Fact]
    public void Local_lookups_follow_names_paths_and_types()
    {
        var (s, screen, _) = BuildScreen();
        // A using declaration cannot deconstruct a tuple, so this second variable takes over the
        // disposal.
        using var _s = s;
        // A value set beforehand shows whether the miss writes null or leaves the field alone.
        screen._exitButton = new SceneObject("stale").AddComponent<Button>();
        Resolve.Auto(screen);
        var o = screen.SceneObject;

        Assert.Null(screen._exitButton); // child exists but carries no button: overwritten with none
        Assert.Same(o.Transform.Find("scroller")!.SceneObject.GetComponent<Scroller>(), screen._scroller);
        Assert.Same(o.Transform.Find("scroller")!.SceneObject.GetComponent<Label>(), screen._scrollerLabel);
        Assert.Same(o.Transform.Find("scroller")!.SceneObject, screen._scrollerObject);
        Assert.Null(screen._deepLabel); // a plain name finds direct children only
        Assert.Same(o.Transform.Find("content/deep_label")!.SceneObject.GetComponent<Label>(), screen._pathLabel);
        Assert.Same(o.Transform.Find("content/deep_label_2")!.SceneObject.GetComponent<Label>(), screen._deepLabel2);
        Assert.Same(o.GetComponent<Marker>(), screen._ownMarker);
        Assert.Same(o, screen._self);
        Assert.Equal(2, screen._ownMarkers!.Length);
        Assert.Same(o.Transform.Parent!.SceneObject.GetComponent<Marker>(), screen._parentMarker);
        Assert.Same(o.Transform.Parent.SceneObject, screen._parentObject);
    }

    [Fact]
    public void Child_arrays_take_active_descendants_depth_first_and_respect_bounds()
    {
        var (s, screen, _) = BuildScreen();
        using var _s = s;
        Resolve.Auto(screen);
        var o = screen.SceneObject;
        // Of three buttons one remains: the screen's own is not a descendant, and the one on row_1
        // is inactive.
        Assert.Equal(new[] { o.Transform.Find("scroller")!.SceneObject.GetComponent<Button>() }, screen._allButtons!);
        Assert.Equal(new[] { "row_2", "row_0" }, screen._rows!.Select(l => l.Name)); // depth-first: content comes before row_0
        Assert.Empty(screen._tooFew!); // five active labels, fewer than six: the field keeps its value
        Assert.Equal(5, screen._exactlyFive!.Length);
    }

    [Fact]
    public void Statics_by_name_keep_the_field_on_a_miss_and_by_type_find_any_name()
    {
        var (s, screen, presence) = BuildScreen();
        using var _s = s;
        var earlier = new UserPresence();
        screen._userPresence = earlier;
        Resolve.Auto(screen);
        Assert.Same(earlier, screen._userPresence); // nothing named user_presence
        Assert.Same(presence, screen._anyPresence);
    }

    /// <summary>
    /// Not a SceneComponent, so it has no object, parent or children to search. Local lookups must
    /// clear their fields, while statics and resources still work.
    /// </summary>
    public sealed class PlainSystem
    {
        /// <summary>
        /// Starts out filled, so that the null seen after Auto proves a write.
        /// </summary>
        [ResolveChild] public Label? _label = new SceneObject("detached").AddComponent<Label>();
        [ResolveSelf] public Label? _selfLabel;
        /// <summary>
        /// This field name gives elsewhere, the very name BuildScreen registers, so here the lookup
        /// by name hits.
        /// </summary>
        [ResolveStatic] public UserPresence? _elsewhere;
        [ResolveResource("views")] public SceneObject? _emblemText;
        [ResolveResourceArray] public Sprite[]? _uiCloud = [];
    }

    [Fact]
    public void A_plain_system_gets_none_from_local_lookups_and_is_served_from_statics_and_resources()
    {
        // Used here for its registered presence; the screen itself is ignored.
        var (s, _, presence) = BuildScreen();
        using var _s = s;
        Resources.Register("views/emblem_text", () => new SceneObject("emblem_text"));
        var system = new PlainSystem();
        Resolve.Auto(system);
        Assert.Null(system._label);
        Assert.Null(system._selfLabel);
        Assert.Same(presence, system._elsewhere);
        Assert.Equal("emblem_text", system._emblemText!.Name);
        Assert.Null(system._uiCloud); // a resource array needs a live scene component
    }

    public sealed class Canvas : SceneComponent { }
    public sealed class Gadget { }

    /// <summary>
    /// Covers resource lookups on a live component: a template, assets with default and explicit
    /// folders, arrays, and a type without a folder.
    /// </summary>
    public sealed class ResourceUser : SceneComponent
    {
        [ResolveResource] public Canvas? _uiCanvas;
        [ResolveResource] public Sprite? _logo;
        /// <summary>
        /// Folder and name are both given, so the field name plays no part and pins/pin_a is
        /// loaded.
        /// </summary>
        [ResolveResource("pins", "pin_a")] public Texture2D? _pin;
        [ResolveResource] public Sprite? _missing;
        [ResolveResourceArray] public Sprite[]? _uiCloud;
        [ResolveResourceArray] public Sprite[]? _none = [];
        /// <summary>
        /// Name, folder and bounds are explicit. The minimum of 0 lets an empty result be written,
        /// unlike the array above, which keeps its value.
        /// </summary>
        [ResolveResourceArray("star", "sprites/icons", 0, -1)] public Sprite[]? _stars;
        [ResolveResource] public Gadget? _gadget;
    }

    private static Sprite MakeSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = name;
        return sprite;
    }

    [Fact]
    public void Resources_load_by_kind_folder_and_arrays_stop_at_the_first_gap()
    {
        using var s = new ResolverTestScene();
        s.Build(_ => { });
        // Templates are registered as factories that build an object; the Canvas field then
        // receives the component found on it.
        Resources.Register("templates/ui_canvas", () =>
        {
            var o = new SceneObject("ui_canvas");
            o.AddComponent<Canvas>();
            return o;
        });
        Resources.RegisterAsset("sprites/logo", MakeSprite("logo"));
        Resources.RegisterAsset("pins/pin_a", new Texture2D(4, 4) { Name = "pin" });
        // Array entries are probed by number from 0. Index 2 is absent, so the search ends there
        // and cloud3 is not picked up.
        foreach (var i in new[] { 0, 1, 3 }) Resources.RegisterAsset("sprites/ui_cloud_" + i, MakeSprite("cloud" + i));
        var previous = new Sprite[] { MakeSprite("kept") };
        var user = new SceneObject("user").AddComponent<ResourceUser>();
        // Both fields get an earlier value that a missing resource must leave in place.
        user._missing = previous[0];
        user._none = previous;
        Resolve.Auto(user);

        Assert.NotNull(user._uiCanvas);
        Assert.Equal("ui_canvas", user._uiCanvas!.Name);
        Assert.Equal("logo", user._logo!.Name);
        Assert.Equal("pin", user._pin!.Name);
        Assert.Same(previous[0], user._missing);
        Assert.Equal(new[] { "cloud0", "cloud1" }, user._uiCloud!.Select(x => x.Name));
        Assert.Same(previous, user._none);
        Assert.Empty(user._stars!); // no minimum: an empty array is written
        // Gadget belongs to no known resource kind, so the field stays null and an error is logged
        // instead of an exception thrown.
        Assert.Null(user._gadget);
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "ResolveResource encountered unhandled resource type Gadget!");
    }

    [Fact]
    public void Resource_services_build_paths_and_report_expected_assets_that_are_missing()
    {
        // no asset files: the folders hold only what the case registers
        var noAssets = Directory.CreateTempSubdirectory("morva-no-assets-").FullName;
        try
        {
            using var s = new ResolverTestScene(noAssets);
            Assert.Equal("views/emblem_text", ResolveResource.GetPath(typeof(SceneObject), "emblem_text", "views"));
            // The type picks the default folder: components load from templates, textures from
            // sprites and clips from sounds. An unknown type has an empty folder, which leaves the
            // leading slash in /x.
            Assert.Equal("templates/x", ResolveResource.GetPath(typeof(Canvas), "x", null));
            Assert.Equal("sprites/x", ResolveResource.GetPath(typeof(Texture2D), "x", null));
            Assert.Equal("sounds/x", ResolveResource.GetPath(typeof(AudioClip), "x", null));
            Assert.Equal("/x", ResolveResource.GetPath(typeof(Gadget), "x", null));

            // Registered in reverse, so the later expectation of a before b shows that GetAll does
            // not follow registration order.
            Resources.RegisterAsset("pins/pin_b", MakeSprite("b"));
            Resources.RegisterAsset("pins/pin_a", MakeSprite("a"));
            Assert.Equal("a", ResolveResource.Get<Sprite>("pin_a", "pins", true)!.Name);
            // The flag says whether the asset is expected. A miss returns null either way, but
            // only an expected one is logged.
            Assert.Null(ResolveResource.Get<Sprite>("ui_trigger_Nope", true));
            Assert.True(s.Host.Log.Contains("ResolveResource missing Sprite resource @ sprites/ui_trigger_Nope!"));
            Assert.Null(ResolveResource.Get<Sprite>("quiet", false));
            Assert.False(s.Host.Log.Contains("sprites/quiet"));
            Assert.Equal(new[] { "a", "b" }, ResolveResource.GetAll<Sprite>("pins").Select(x => x.Name));
            Assert.Empty(ResolveResource.GetAll<Sprite>());
            Resources.Register("templates/cell", () => new SceneObject("cell"));
            Assert.Equal("cell", ResolveResource.GetTemplate<SceneObject>("cell", true)!.Name);
        }
        finally
        {
            // Runs even when an assertion fails, and after the scene opened inside the try block
            // has been disposed.
            Directory.Delete(noAssets, true);
        }
    }

    public sealed class Glowing : SceneComponent
    {
        [ResolveResource] public Material? _glowMaterial;
        [ResolveResource] public Material? _missingMaterial;
    }

    [Fact]
    public void Materials_come_from_the_materials_folder()
    {
        using var s = new ResolverTestScene();
        s.Build(_ => { });
        Assert.Equal("materials/x", ResolveResource.GetPath(typeof(Material), "x", null));
        var glow = new Material { Name = "glow" };
        Resources.RegisterAsset("materials/glow_material", glow);
        Resources.RegisterAsset("materials/dim", new Material { Name = "dim" });
        var user = new SceneObject("user").AddComponent<Glowing>();
        Resolve.Auto(user);
        Assert.Same(glow, user._glowMaterial);
        Assert.Null(user._missingMaterial);
        // Sorting the names keeps the check independent of load order.
        Assert.Equal(new[] { "dim", "glow" }, ResolveResource.GetAll<Material>().Select(m => m.Name).Order());
        Assert.False(s.Host.Log.Contains("unhandled resource type"));
    }

    [Fact]
    public void Self_array_of_a_non_component_element_fails_out_of_Auto()
    {
        using var s = new ResolverTestScene();
        s.Build(_ => { });
        var odd = new SceneObject("odd").AddComponent<OddArray>();
        // Vector3 is not a component type, so no array of it can be collected; the error reaches
        // the caller of Auto rather than being logged.
        Assert.Throws<ArgumentException>(() => Resolve.Auto(odd));
    }

    public sealed class OddArray : SceneComponent
    {
        [ResolveSelfArray] public Vector3[]? _points;
    }

    [Fact]
    public void Readout_names_and_child_names()
    {
        // The readout shows the array forms as the single form plus brackets, so Array does not
        // appear in the name.
        Assert.Equal("ResolveChild[]", new ResolveChildArray().ReadoutTypeName());
        Assert.Equal("ResolveSelf[]", new ResolveSelfArray().ReadoutTypeName());
        Assert.Equal("ResolveResource[]", new ResolveResourceArray().ReadoutTypeName());
        Assert.Equal("ResolveStatic", new ResolveStatic().ReadoutTypeName());
        var field = typeof(Screen).GetField(nameof(Screen._exitButton))!;
        Assert.Equal("exit_button", new ResolveChild().GetChildName(field));
        // The slash keeps the field name as the last part of the path; without it the given text
        // replaces the field name entirely.
        Assert.Equal("bar/exit_button", new ResolveChild("bar/").GetChildName(field));
        Assert.Equal("bar", new ResolveChild("bar").GetChildName(field));
    }
}
