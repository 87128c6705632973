using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;

namespace Morva.Ar;

/// <summary>
/// The app's own content templates, built in code and served as built-in bundles that the content loaders load
/// like downloaded ones, offline: the picture card ("media.image"), floating text in three styles
/// ("text.floating"), the sound panel ("media.audio"), the video panel ("media.video") and the photospheres with the choice of none
/// ("models.photospheres").
/// </summary>
public static class MediaTemplates
{
    public const string ImageBundleName = "media.image";
    public const string TextBundleName = "text.floating";
    public const string PhotosphereBundleName = "models.photospheres";

    public const string ImageIdentifier = "media_image";
    public const string NoPhotosphereIdentifier = "photosphere_none";
    public const string NoPhotosphereMaterialName = "Default-Skybox";

    /// <summary>The text styles, by identifier: readable name, font, size and colour.</summary>
    public static readonly (string Identifier, string Name, string Font, float Size, Color Color, bool Banner)[] TextStyles =
    {
        ("floating_text_plain", "Plain text", AppConfig.AppFont, 72, Color.White, false),
        ("floating_text_bold", "Bold text", AppConfig.AppFontBold, 84, new Color(1f, 0.84f, 0.25f), false),
        ("floating_text_banner", "Banner", AppConfig.AppFontBold, 64, Color.White, true),
    };

    /// <summary>Size of a text's world canvas in canvas units, and metres per unit.</summary>
    public static readonly Vector2 TextCanvasSize = new(640, 180);
    public const float TextCanvasScale = 0.0025f;

    /// <summary>Makes the built-in bundles available in the running engine (once per engine).</summary>
    public static void RegisterBuiltInBundles()
    {
        var module = (EngineContext.Current ?? throw new InvalidOperationException("the media templates need a running engine")).GetModule<ContentBundleModule>();
        module.RegisterBuiltIn(ImageBundleName, new[] { Asset("image_bit.template", BuildImage) });
        module.RegisterBuiltIn(TextBundleName, TextStyles.Select((s, i) => Asset(s.Identifier + ".template", () => BuildText(i))).ToArray());
        module.RegisterBuiltIn(AudioTemplate.BundleName, new[] { Asset(AudioTemplate.TemplateName + ".template", AudioTemplate.Build) });
        module.RegisterBuiltIn(VideoTemplate.BundleName, new[] { Asset(VideoTemplate.TemplateName + ".template", VideoTemplate.Build) });
        module.RegisterBuiltIn(PhotosphereBundleName, new[]
        {
            Asset("photosphere_sunset.template", () => BuildPhotosphereTemplate(0)),
            Asset("photosphere_night.template", () => BuildPhotosphereTemplate(1)),
            Asset("photosphere_seaside.template", () => BuildPhotosphereTemplate(2)),
            Asset("photosphere_none.template", BuildNoPhotosphere),
        });
    }

    private static KeyValuePair<string, Func<SceneObject>> Asset(string path, Func<SceneObject> build) => new(path, build);

    /// <summary>The picture card: a thin box collider and its front, back and shadow parts.</summary>
    public static SceneObject BuildImage()
    {
        var root = new SceneObject("image_bit");
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1, 1, ImageBitARComponent.Thickness);
        var placeholder = Panoramas.PicturePlaceholder();
        var face = new Material("Standard") { Name = "picture", MainTexture = placeholder, Color = Color.White };
        face.SetColor("_EmissionColor", new Color(0.12f, 0.12f, 0.12f));
        var shadow = new Material("Standard") { Name = "picture shadow", MainTexture = placeholder, Color = new Color(0, 0, 0, 0.35f), BlendMode = BlendMode.Transparent };
        Part(root, ImageBitARComponent.FrontPartName, face, new Vector3(0, 0, 0.002f), Vector3.Zero);
        Part(root, ImageBitARComponent.BackPartName, face, new Vector3(0, 0, -0.002f), new Vector3(0, 180, 0));
        Part(root, ImageBitARComponent.ShadowPartName, shadow, new Vector3(0.03f, -0.03f, -0.03f), new Vector3(0, 180, 0));
        var content = root.AddComponent<ImageBitARComponent>();
        content.identifier = ImageIdentifier;
        content.debugIdentifier = "Picture";
        content.defaultTexture = placeholder;
        return root;
    }

    /// <summary>A floating text of one style: a box collider and the world-space text of its child "Text".</summary>
    public static SceneObject BuildText(int style)
    {
        var (identifier, name, fontName, size, color, banner) = TextStyles[style];
        var root = new SceneObject(identifier);
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(TextCanvasSize.X * TextCanvasScale, TextCanvasSize.Y * TextCanvasScale, 0.02f);
        if (banner)
        {
            var backdrop = new SceneObject("Backdrop", root.Transform);
            backdrop.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
            backdrop.Transform.LocalScale = new Vector3(TextCanvasSize.X * TextCanvasScale, TextCanvasSize.Y * TextCanvasScale * 0.8f, 1);
            backdrop.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
            backdrop.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Name = "banner", Color = new Color(0.12f, 0.45f, 0.85f) };
        }
        var textObject = new SceneObject(TextARComponent.TextChildName, root.Transform);
        var rect = textObject.AddComponent<RectTransform>();
        rect.SizeDelta = TextCanvasSize;
        // canvases are read from behind their plane; the object's forward axis points at the viewer
        rect.LocalEulerAngles = new Vector3(0, 180, 0);
        rect.LocalScale = new Vector3(TextCanvasScale);
        var canvas = textObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        textObject.AddComponent<GraphicRaycaster>();
        var text = textObject.AddComponent<Text>();
        text.Font = Resources.Load<Font>("fonts/" + fontName) ?? text.Font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Content = name;
        var content = root.AddComponent<TextARComponent>();
        content.identifier = identifier;
        content.debugIdentifier = name;
        content.order = style;
        content.textMesh = text;
        // the collider follows the text's rectangle, so the text can be touched where it shows
        root.AddComponent<Authoring.UITextDynamicBoxCollider>().ReferenceRect = rect;
        return root;
    }

    /// <summary>One of the three photospheres (0 sunset, 1 night sky, 2 seaside).</summary>
    public static SceneObject BuildPhotosphereTemplate(int which) => which switch
    {
        0 => BuildPhotosphere("photosphere_sunset", "Sunset", 0, Panoramas.Sunset),
        1 => BuildPhotosphere("photosphere_night", "Night Sky", 1, Panoramas.NightSky),
        2 => BuildPhotosphere("photosphere_seaside", "Seaside", 2, Panoramas.Seaside),
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    private static SceneObject BuildPhotosphere(string identifier, string name, int order, Func<Engine.Media.Texture2D> paint)
    {
        var material = new Material("Skybox/Panoramic") { Name = name + " Photosphere", MainTexture = paint(), Color = Color.White };
        return Photosphere(identifier, name, order, material);
    }

    /// <summary>The choice of no photosphere: its material is the default sky under the name placement checks for.</summary>
    private static SceneObject BuildNoPhotosphere()
    {
        var sky = AppConfig.defaultSkybox;
        var material = new Material("Skybox/Panoramic") { Name = NoPhotosphereMaterialName, MainTexture = sky?.MainTexture, Color = Color.White };
        return Photosphere(NoPhotosphereIdentifier, "No photosphere", 3, material);
    }

    private static SceneObject Photosphere(string identifier, string name, int order, Material material)
    {
        var root = new SceneObject(identifier);
        root.Transform.LocalScale = new Vector3(0.6f);
        root.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
        var content = root.AddComponent<PhotosphereArComponent>();
        content.identifier = identifier;
        content.debugIdentifier = name;
        content.order = order;
        root.AddComponent<SkyboxPlacementInstructions>();
        return root;
    }

    private static void Part(SceneObject root, string name, Material material, Vector3 position, Vector3 euler)
    {
        var part = new SceneObject(name, root.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalEulerAngles = euler;
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
