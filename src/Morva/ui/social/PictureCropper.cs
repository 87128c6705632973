using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social;

/// <summary>
/// Lets the user move and zoom a picture under a square crop frame and cuts out what the frame covers, scaled
/// to the mugshot size. It sits on the picture; the frame is a sibling. Gestures move it only while a crop
/// session runs (from <see cref="setPicture"/> to the cut or <see cref="cancel"/>).
/// </summary>
public class PictureCropper : SceneComponent
{
    public const float MaxZoom = 3f;

    public const string CropFrameName = "crop_frame";

    private RectTransform? _cropFrame;
    [ResolveSelf] private RawImage? _subjectImage = null;
    private RawImage? _target;
    private float _cropWidth, _cropHeight;
    private float _subjectWidth, _subjectHeight;
    public float zoom = 1f;
    public float minZoom = 1f;
    public float maxZoom = MaxZoom;
    private RectTransform? _subject;
    private bool _subscribed;
    private Action<Vector2>? _onDrag;
    private Action<float>? _onPinch;

    public Vector2 SubjectSize => new(_subjectWidth, _subjectHeight);
    public Vector2 CropArea => new(_cropWidth, _cropHeight);
    public RectTransform? Subject => _subject;
    public RectTransform? CropFrame => _cropFrame;
    public bool IsCropping => _subscribed;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _subject = Transform as RectTransform;
        _cropFrame = Transform.Parent?.Find(CropFrameName) as RectTransform;
        _onDrag = OnDrag;
        _onPinch = OnPinch;
        // the overlay leaves the page's content for the page itself, so nothing of the content clips it
        var overlay = Transform.Parent;
        var grandparent = overlay?.Parent;
        if (overlay is not null && grandparent?.Parent is { } above)
        {
            overlay.SetParent(above, false);
            // drawn where the content was: under the page's buttons and texts
            overlay.SetSiblingIndex(grandparent.GetSiblingIndex());
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Starts a crop session on the picture; the cut goes into <paramref name="target"/>.</summary>
    public void setPicture(AvatarInfoModel avatarInfo, RawImage target)
    {
        ArgumentNullException.ThrowIfNull(avatarInfo);
        _target = target;
        var picture = avatarInfo.getPicture();
        if (_cropFrame is null || _subject is null) return;
        _cropWidth = _cropFrame.Rect.Width;
        _cropHeight = _cropFrame.Rect.Height;
        // no picture (a pick that could not be read): sized as a square, and nothing to cut
        float pw = picture?.Width ?? 1, ph = picture?.Height ?? 1;
        if (pw > ph)
        {
            _subjectWidth = _cropWidth * pw / ph;
            _subjectHeight = _cropHeight;
        }
        else
        {
            _subjectWidth = _cropWidth;
            _subjectHeight = _cropHeight * ph / pw;
        }
        float byWidth = _cropWidth / _subjectWidth, byHeight = _cropHeight / _subjectHeight;
        minZoom = MathF.Max(byWidth, byHeight);
        maxZoom = MaxZoom;
        zoom = Math.Clamp(1f, minZoom, maxZoom);
        Debug.LogFormat("minZoom: {0}, byWidth: {1}, byHeight: {2}", minZoom, byWidth, byHeight);
        BoundPosition();
        RefreshForZoom();
        if (_subjectImage is not null) _subjectImage.Texture = picture;
        // shown again for this picture (a successful cut hides it)
        Transform.Parent?.SceneObject.SetActive(true);
        Subscribe();
    }

    public void SetZoom(float z)
    {
        zoom = Math.Clamp(z, minZoom, maxZoom);
    }

    public void RefreshForZoom()
    {
        if (_subject is null) return;
        _subject.SizeDelta = new Vector2(_subjectWidth * zoom, _subjectHeight * zoom);
        BoundPosition();
    }

    /// <summary>Keeps the picture covering the crop frame on both axes.</summary>
    public void BoundPosition()
    {
        if (_subject is null || _cropFrame is null) return;
        var p = _subject.AnchoredPosition;
        var r = _subject.Rect;
        var frameMin = _cropFrame.AnchoredPosition + _cropFrame.Rect.Min;
        var frameMax = _cropFrame.AnchoredPosition + _cropFrame.Rect.Max;
        if (frameMin.X < p.X + r.XMin) p.X = frameMin.X - r.XMin;
        else if (frameMax.X > p.X + r.XMax) p.X = frameMax.X - r.XMax;
        if (frameMin.Y < p.Y + r.YMin) p.Y = frameMin.Y - r.YMin;
        else if (frameMax.Y > p.Y + r.YMax) p.Y = frameMax.Y - r.YMax;
        _subject.AnchoredPosition = p;
    }

    // World units of the UI are screen pixels here: the picture follows the finger.
    private void OnDrag(Vector2 delta)
    {
        if (_subject is null) return;
        float scale = _subject.Parent is RectTransform parent ? MathF.Max(1e-4f, parent.LossyScale.X) : 1f;
        _subject.AnchoredPosition += delta / scale;
        BoundPosition();
    }

    private void OnPinch(float magnitude)
    {
        Debug.Log(magnitude);
        SetZoom(zoom + magnitude * 0.01f);
        RefreshForZoom();
    }

    protected override void Update()
    {
        if (!_subscribed) return;
        // the wheel axis as the phone engine reports it: a tenth per notch
        float axis = Input.MouseScrollDelta.Y * 0.1f;
        if (MathF.Abs(axis) <= 0.00001f) return;
        SetZoom(zoom + axis);
        RefreshForZoom();
    }

    /// <summary>
    /// Cuts out what the frame covers, scaled to the mugshot size, into the target image, which is cleared first;
    /// gives the picture, or none when the cut failed.
    /// </summary>
    public Texture2D? cropImage()
    {
        if (_target is not null) _target.Texture = null;
        var picture = _subjectImage?.Texture;
        if (picture is null || _subject is null || _cropFrame is null)
        {
            Debug.LogError("PictureCropper::crop failed!");
            return null;
        }
        var frameMin = _cropFrame.AnchoredPosition + _cropFrame.Rect.Min;
        var frameMax = _cropFrame.AnchoredPosition + _cropFrame.Rect.Max;
        var subjectMin = _subject.AnchoredPosition + _subject.Rect.Min;
        var size = _subject.Rect.Size;
        var uvMin = (frameMin - subjectMin) / size;
        var uvMax = (frameMax - subjectMin) / size;
        var rect = CropRectangle(uvMin, uvMax, picture.Width, picture.Height);
        var cut = picture.crop(rect.X, rect.Y, rect.Width, rect.Height);
        if (cut is null)
        {
            Debug.LogError("PictureCropper::crop failed!");
            return null;
        }
        int side = GlobalSettings.maxMugshotSize;
        var result = cut.Scaled(side, side, FilterMode.Point);
        if (_target is not null) _target.Texture = result;
        _subject.AnchoredPosition = _cropFrame.AnchoredPosition;
        Transform.Parent?.SceneObject.SetActive(false);
        Unsubscribe();
        return result;
    }

    /// <summary>The pixel rectangle (x, y from the bottom-left, width, height) of a picture between two texture coordinates.</summary>
    public static (int X, int Y, int Width, int Height) CropRectangle(Vector2 uvMin, Vector2 uvMax, int width, int height) =>
        ((int)MathF.Round(uvMin.X * width), (int)MathF.Round(uvMin.Y * height),
            (int)MathF.Round((uvMax.X - uvMin.X) * width), (int)MathF.Round((uvMax.Y - uvMin.Y) * height));

    /// <summary>Ends the crop session: the overlay hides and gestures no longer move the picture.</summary>
    public void cancel()
    {
        Transform.Parent?.SceneObject.SetActive(false);
        Unsubscribe();
    }

    private void Subscribe()
    {
        if (_subscribed || GestureRecognizer.Current is not { } gestures) return;
        gestures.Drag += _onDrag;
        gestures.Pinch += _onPinch;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (GestureRecognizer.Current is not { } gestures) return;
        gestures.Drag -= _onDrag;
        gestures.Pinch -= _onPinch;
    }
}
