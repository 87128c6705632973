/*
 * Shows an ImageResource on a three-part card by turning, scaling and texturing the parts found
 * under the object. Setting imageResource runs ShowImage, which stores the record, applies its
 * rotation, then its picture's proportions and textures, and raises TextureSetEvent last.
 * FindParts comes first on each of these paths but searches only once, so the part fields and
 * default texture are ready before a texture is written. resetObject turns the parts back and
 * clears the record through the same setter.
 */
using System.Numerics;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ar;

/// <summary>
/// A picture in the AR session: a thin framed card whose front ("thumbnail"), back ("thumbnail_back") and
/// shadow ("shadow") show the record's texture, framed to the picture's proportions.
/// </summary>
public class ImageBitARComponent : ARComponent
{
    public const string FrontPartName = "thumbnail";
    public const string BackPartName = "thumbnail_back";
    public const string ShadowPartName = "shadow";

    /// <summary>Depth of the card's parts and of its collider.</summary>
    public const float Thickness = 0.001f;

    /// <summary>What the front shows without a record.</summary>
    public Texture2D? defaultTexture;

    private BoxCollider? _collider;
    /// <summary>
    /// Filled once by FindParts; a missing part leaves its entries null, and the Set helpers then
    /// skip it.
    /// </summary>
    private MeshRenderer? _frontRenderer, _backRenderer, _shadowRenderer;
    private Transform? _front, _back, _shadow;
    private bool _partsFound;

    /// <summary>Raised with the texture each time a record's picture is shown.</summary>
    public SubscribedEvent<Texture2D> TextureSetEvent { get; private set; } = new();

    /// <summary>The record when it is a picture record, else none; writing shows it.</summary>
    public ImageResource? imageResource
    {
        get => resource as ImageResource;
        set => ShowImage(value);
    }

    protected override ARResource NewRecord() => new ImageResource();
    /// <summary>
    /// Needs the exact type: a subclass of ImageResource is refused here, though the imageResource
    /// getter would return it.
    /// </summary>
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(ImageResource);

    protected override void Awake() => FindParts();

    /// <summary>
    /// Gives the clone its own event, so listeners of the source are not called for the clone's
    /// pictures.
    /// </summary>
    protected override void OnCloned(Component source) => TextureSetEvent = new SubscribedEvent<Texture2D>();

    public override void resetObject()
    {
        if (resource is null) return;
        base.resetObject();
        FindParts();
        SetEuler(_front, Vector3.Zero);
        SetEuler(_back, new Vector3(0, 180, 0));
        SetEuler(_shadow, new Vector3(0, 180, 0));
        // Goes through ShowImage(null), which leaves rotations alone; that is why the parts are
        // turned back first.
        imageResource = null;
    }

    /// <summary>Shows the texture on the front and shadow without touching the record.</summary>
    public void setTexture(Texture2D? texture)
    {
        FindParts();
        SetMainTexture(_frontRenderer, texture);
        SetMainTexture(_shadowRenderer, texture);
    }

    private void ShowImage(ImageResource? record)
    {
        FindParts();
        resource = record;
        if (record is null)
        {
            SetMainTexture(_frontRenderer, defaultTexture);
            return;
        }
        // The front is set a half turn about Y from the back and shadow, and all three share the Z
        // angle: 90 gives (0, 180, 90) and (0, 0, 90). For -180 the angle is written as 180, the
        // same rotation.
        int o = record.original_orientation;
        if (o == -180)
        {
            SetEuler(_front, new Vector3(0, 180, 180));
            SetEuler(_back, new Vector3(0, 0, 180));
            SetEuler(_shadow, new Vector3(0, 0, 180));
        }
        else
        {
            SetEuler(_front, new Vector3(0, 180, o));
            SetEuler(_back, new Vector3(0, 0, o));
            SetEuler(_shadow, new Vector3(0, 0, o));
        }
        var texture = record.image;
        // The image is not part of the record's JSON, so it can still be null here, and a zero
        // size would give no usable ratio. The record and rotation are already applied by then,
        // but no event is raised.
        if (texture is null || texture.Width <= 0 || texture.Height <= 0)
        {
            Debug.LogWarning("picture record '" + record.identifier + "' has no picture to show; the card keeps its default");
            SetMainTexture(_frontRenderer, defaultTexture);
            return;
        }
        if (_frontRenderer is not null)
        {
            float w = texture.Width, h = texture.Height;
            float a, b;
            // The shorter side becomes 1 and the longer one the ratio: 1600 x 900 gives a = 1.78,
            // b = 1, and 900 x 1600 gives a = 1, b = 1.78.
            if (w > h) { a = w / h; b = 1f; }
            else { a = 1f; b = h / w; }
            SetScale(_front, new Vector3(a, b, Thickness));
            SetScale(_back, new Vector3(-a, b, Thickness));
            SetScale(_shadow, new Vector3(a, b, Thickness));
            if (_collider.IsAlive()) _collider!.Size = new Vector3(a, b, Thickness);
        }
        SetMainTexture(_frontRenderer, texture);
        SetMainTexture(_shadowRenderer, texture);
        SetMainTexture(_backRenderer, texture);
        TextureSetEvent.Invoke(texture);
    }

    private static void SetEuler(Transform? part, Vector3 euler)
    {
        if (part.IsAlive()) part!.LocalEulerAngles = euler;
    }

    private static void SetScale(Transform? part, Vector3 scale)
    {
        if (part.IsAlive()) part!.LocalScale = scale;
    }

    private static void SetMainTexture(Renderer? renderer, Texture2D? texture)
    {
        if (renderer.IsAlive() && renderer!.Material is { } material) material.MainTexture = texture;
    }

    private void FindParts()
    {
        if (_partsFound) return;
        // Set before the search, so a missing part is logged once and not looked for again.
        _partsFound = true;
        _collider = SceneObject.GetComponent<BoxCollider>();
        _front = Part(FrontPartName, out _frontRenderer);
        _back = Part(BackPartName, out _backRenderer);
        _shadow = Part(ShadowPartName, out _shadowRenderer);
        if (defaultTexture is null && _frontRenderer is not null) defaultTexture = _frontRenderer.SharedMaterial?.MainTexture;
    }

    private Transform? Part(string name, out MeshRenderer? renderer)
    {
        var part = Transform.Find(name);
        renderer = part?.SceneObject.GetComponent<MeshRenderer>();
        if (part is null) Debug.LogWarning("picture template '" + (identifier ?? Name) + "' has no part '" + name + "'");
        return part;
    }
}
