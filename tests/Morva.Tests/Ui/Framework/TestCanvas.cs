using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Tests.Ui.Framework;

/// <summary>A screen-sized canvas that takes touches, with helpers to place rects in screen pixels and to touch them.</summary>
internal sealed class TestCanvas
{
    public TestCanvas(HeadlessHost host)
    {
        Host = host;
        var o = new SceneObject("test_canvas");
        Rect = o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        host.Step();
    }

    public HeadlessHost Host { get; }
    public RectTransform Rect { get; }

    /// <summary>A rect with its lower-left corner at (x, y) screen pixels, optionally with an image that takes touches.</summary>
    public RectTransform Place(string name, float x, float y, float w, float h, bool touchable = true, Transform? parent = null)
    {
        var rt = new SceneObject(name, parent ?? Rect).AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        if (touchable) rt.SceneObject.AddComponent<Image>().Color = Color.White;
        return rt;
    }

    public void Press(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Input.PressMouseButton(0);
        Host.Step();
    }

    public void MoveTo(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Step();
    }

    public void Release()
    {
        Host.Input.ReleaseMouseButton(0);
        Host.Step();
    }
}
