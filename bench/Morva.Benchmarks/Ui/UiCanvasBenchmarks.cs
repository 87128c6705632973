using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Benchmarks.Ui;

/// <summary>
/// A frame of a canvas of 500 UI elements (rows of a vertical layout, each an image, a text and a button) with a
/// pointer moving over it, so every frame hit-tests. Goals: at most 2 ms when nothing changed, 5 ms after a change.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmarks
{
    private HeadlessHost _host = null!;
    private Text _label = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("event_system").AddComponent<EventSystem>();
        var column = new SceneObject("column", canvasRect).AddComponent<RectTransform>();
        column.Stretch();
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 2;
        group.ChildForceExpandHeight = false;
        // 125 rows x (row image + text + button image + button) = 500 elements
        for (int i = 0; i < 125; i++)
        {
            var row = new SceneObject("row " + i, column).AddComponent<RectTransform>();
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? Color.Gray : Color.White;
            row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            var label = new SceneObject("label", row).AddComponent<Text>();
            label.FontSize = 12;
            label.Content = "Row number " + i;
            var button = new SceneObject("button", row).AddComponent<Image>();
            button.SceneObject.AddComponent<Button>();
            if (i == 60) _label = label;
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void MovePointer() => _host.Input.SetMousePosition(new Vector2(300 + (_frame++ % 2) * 7, 900));

    [Benchmark(Baseline = true)]
    public bool FrameWithNothingChanged()
    {
        MovePointer();
        return _host.Step();
    }

    [Benchmark]
    public bool FrameAfterATextChanged()
    {
        MovePointer();
        _label.Content = (_frame % 2 == 0) ? "a short label" : "a much longer label\nover two lines";
        return _host.Step();
    }
}
