/*
 * Setup registers a factory for an object tree, loads the tree through the resource system and
 * checks its size before anything is timed. The benchmark copies that template and destroys the
 * copy in the same call, so copies do not pile up between invocations. The cells refer to each
 * other and to transforms in the tree, which gives the copy object links to deal with as well as
 * plain values.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Benchmarks.Engine;

/// <summary>Instantiating a template of 100 objects (then destroying the copy at once). Goal: at most 1 ms.</summary>
[MemoryDiagnoser]
public class EngineInstantiateBenchmarks
{
    private sealed class Cell : SceneComponent
    {
        public Cell? Neighbour;
        public SceneObject? Label;
        public List<Transform> Parts = new();
        public string Title = "cell";
        public float Weight = 1f;
        [Serialized] private int _index;
        public int Index { get => _index; set => _index = value; }
        protected internal override void Update() { }
    }

    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Context.Resources.Register("views/hundred", () =>
        {
            // a root, 9 rows of 10 cells, each cell with one label child except the last row
            var root = new SceneObject("root");
            root.AddComponent<Cell>();
            Cell? previous = null;
            // Counts the objects, starting with the root. A full row adds 21 (itself, 10 cells, 10
            // labels), so four rows bring it to 85. The fifth row makes 86, and seven labelled
            // cells reach 100.
            int made = 1;
            for (int r = 0; made < 100; r++)
            {
                var row = new SceneObject("row " + r, root.Transform);
                made++;
                for (int c = 0; c < 10 && made < 100; c++)
                {
                    var cellObject = new SceneObject("cell " + c, row.Transform) { Layer = 5 };
                    cellObject.Transform.LocalPosition = new Vector3(c, r, 0);
                    var cell = cellObject.AddComponent<Cell>();
                    made++;
                    // Checked again because the cell just made may have used up the last place.
                    if (made < 100)
                    {
                        cell.Label = new SceneObject("label", cellObject.Transform);
                        made++;
                    }
                    cell.Index = c;
                    // Links each cell to the one made before it, across rows too; the very first
                    // has null.
                    cell.Neighbour = previous;
                    cell.Parts.Add(row.Transform);
                    cell.Parts.Add(cellObject.Transform);
                    previous = cell;
                }
            }
            return root;
        });
        _template = Morva.Engine.Resources.Resources.Load<SceneObject>("views/hundred")!;
        // Every object has one Transform, so this counts objects, the root included. Inactive ones
        // must be asked for explicitly.
        int count = _template.GetComponentsInChildren<Transform>(includeInactive: true).Length;
        if (count != 100) throw new InvalidOperationException($"the template has {count} objects, not 100");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Instantiate100ObjectTemplate()
    {
        var copy = EngineObject.Instantiate(_template);
        // Part of the measured time, along with the copying.
        EngineObject.DestroyImmediate(copy);
    }
}
