using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Authoring;

/// <summary>What the palette pages' gestures act on: either page's session.</summary>
public interface IPaletteGestureSession
{
    /// <summary>False until the first tap beside the palette after opening, which never dismisses it.</summary>
    bool CanClickOffscreen { get; set; }
    Action<SceneObject>? OnSelectObject { get; }
    Action? OnBack { get; }
    Action<Vector2, SceneObject?>? OnHold { get; }
}

/// <summary>
/// The palette pages' touches over the camera view: touching an object selects it, a tap beside the palette
/// closes it (not the first one), a long tap beside it holds at the point.
/// </summary>
internal sealed class PaletteGestures
{
    private readonly Func<IPaletteGestureSession?> _active;
    private readonly Action<Vector2> _onShortTap, _onLongTap, _onTouchDown;
    private bool _subscribed;

    public PaletteGestures(Func<IPaletteGestureSession?> active)
    {
        _active = active;
        _onShortTap = OnShortTap;
        _onLongTap = OnLongTap;
        _onTouchDown = OnTouchDown;
    }

    public void Subscribe(bool on)
    {
        if (on == _subscribed || GestureRecognizer.Current is not { } g) return;
        if (on)
        {
            g.ShortTap += _onShortTap;
            g.LongTap += _onLongTap;
            g.TouchDown += _onTouchDown;
        }
        else
        {
            g.ShortTap -= _onShortTap;
            g.LongTap -= _onLongTap;
            g.TouchDown -= _onTouchDown;
        }
        _subscribed = on;
    }

    private void OnTouchDown(Vector2 point)
    {
        if (_active() is not { } s || AuthoringTouch.IsOverUi(point)) return;
        if (AuthoringTouch.AssetUnder(Camera.Main, point) is { } o) s.OnSelectObject?.Invoke(o);
    }

    private void OnShortTap(Vector2 point)
    {
        if (_active() is not { } s || AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton()) return;
        if (s.CanClickOffscreen) s.OnBack?.Invoke();
        s.CanClickOffscreen = true;
    }

    private void OnLongTap(Vector2 point)
    {
        if (_active() is not { } s) return;
        var o = AuthoringTouch.AssetUnder(Camera.Main, point);
        if (AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton() || !s.CanClickOffscreen) return;
        s.OnHold?.Invoke(point, o);
    }
}
