/*
 * Times one frame of a recycling list scrolled by a whole viewport per call. Setup builds a
 * canvas, a masked list and a template row, and the Rows delegate describes 10,000 cells and draws
 * each from that template. Each benchmark call updates _maxAlive, which Cleanup prints, so the
 * three run in that order on one host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Benchmarks.Ui;

/// <summary>
/// Scrolling a recycling list of 10,000 rows one screen per frame. Goal: only the visible rows plus two are alive;
/// the largest number seen is printed at the end.
/// </summary>
[MemoryDiagnoser]
public class UiListBenchmarks
{
    private sealed class Rows(Image template) : IRecyclingListDelegate
    {
        public int GetNumberOfCells(RecyclingListView list) => 10_000;
        public float GetCellSize(RecyclingListView list, int dataIndex) => 120;
        public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex) => list.GetCellView(template);
    }

    private HeadlessHost _host = null!;
    private RecyclingListView _list = null!;
    private int _maxAlive;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var listRect = new SceneObject("list", canvasRect).AddComponent<RectTransform>();
        listRect.Stretch();
        listRect.SceneObject.AddComponent<RectMask2D>();
        _list = listRect.SceneObject.AddComponent<RecyclingListView>();
        Image template;
        using (TemplateScope.Begin())
        {
            var row = new SceneObject("row");
            template = row.AddComponent<Image>();
        }
        _list.Delegate = new Rows(template);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Rounding up and adding one allows for a cut row at each edge: a viewport of 960 gives 8
        // + 1 = 9. The 120 must stay equal to what GetCellSize returns.
        int visible = (int)MathF.Ceiling(_list.ViewportSize / 120f) + 1;
        Console.WriteLine($"// recycling list: at most {_maxAlive} rows alive while scrolling; {visible} rows fit the view");
        _host.Dispose();
    }

    [Benchmark]
    public int ScrollOneScreenAndStep()
    {
        float next = _list.ScrollPosition + _list.ViewportSize;
        // Jumps back to the top once the next step would pass the end, so the benchmark can repeat
        // without running out of rows.
        _list.ScrollPosition = next > _list.ScrollSize ? 0 : next;
        _host.Step();
        _maxAlive = Math.Max(_maxAlive, _list.ActiveCellCount);
        return _list.ActiveCellCount;
    }
}
