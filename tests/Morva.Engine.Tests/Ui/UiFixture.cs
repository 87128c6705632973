/*
 * Sets up a headless engine with a canvas and an event system, and drives it with simulated mouse
 * input for UI tests. The constructor makes the host first and the scene objects after it, then
 * runs one frame. Rect and Box place elements under the canvas, and the mouse helpers change Input
 * and step the host so that the change is processed. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

/// <summary>A headless engine with one screen canvas (raycaster on) and an event system, plus input helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(1f / 60f, new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var canvasObject = new SceneObject("canvas");
        CanvasRect = canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("event_system").AddComponent<EventSystem>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform CanvasRect { get; }
    public EventSystem EventSystem { get; }
    public InputState Input => Host.Input;

    /// <summary>A rect under a parent (the canvas by default), bottom-left anchored at a pixel rect.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = new SceneObject(name, parent ?? CanvasRect).AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Rect(name, x, y, w, h, parent).SceneObject.AddComponent<Image>();

    /// <summary>
    /// The position is set before the button, so the press lands at the given point. Stepping here
    /// and again in Release puts the two in separate frames.
    /// </summary>
    public void Press(Vector2 at) { Input.SetMousePosition(at); Input.PressMouseButton(); Host.Step(); }
    public void MoveTo(Vector2 at) { Input.SetMousePosition(at); Host.Step(); }
    public void Release() { Input.ReleaseMouseButton(); Host.Step(); }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>Presses, moves in steps to the end point, and releases.</summary>
    public void DragMouse(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        // Starting at 1 skips the point already pressed, and i equal to steps lands on the end
        // point. Ten steps make a drag of 12 frames: press, ten moves, release.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Dispose() => Host.Dispose();
}
