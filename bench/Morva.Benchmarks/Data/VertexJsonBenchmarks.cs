/*
 * Setup builds one list of POPs and serializes it twice, once with each group of settings. The
 * write benchmarks serialize that shared list, the read benchmarks parse the text prepared with
 * their own settings, and the combined ones do both in one call. Reading creates new objects, so
 * the shared list stays the same between invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Newtonsoft.Json;

namespace Morva.Benchmarks.Data;

/// <summary>
/// Reading and writing 1,000 POPs with the app's settings (its converters, indented) against Newtonsoft's
/// defaults on the same objects; the goal is at most 1.5 times the default cost.
/// </summary>
[MemoryDiagnoser]
public class VertexJsonBenchmarks
{
    private List<VertexModel> _vertices = null!;
    private string _appJson = null!;
    private string _defaultJson = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The seed fixes coordinates and counters, while the ids come from ObjectId.NewId and do
        // not depend on it.
        var random = new Random(7);
        _vertices = new List<VertexModel>(1000);
        for (int i = 0; i < 1000; i++)
        {
            var json = "{\"_id\": \"" + ObjectId.NewId() + "\"}";
            var vertex = JsonConvert.DeserializeObject<VertexModel>(json)!;
            // X is the longitude, from -180 to 180, and Y the latitude, from -90 to 90.
            vertex.Location = new MongoCoordinate(new Vector2((float)(random.NextDouble() * 360 - 180), (float)(random.NextDouble() * 180 - 90)));
            vertex.Name = "POP number " + i;
            vertex.IsPublic = i % 2 == 0;
            vertex.ContainerId = ObjectId.NewId();
            vertex.SceneId = ObjectId.NewId();
            vertex.NumberOfLikes = random.Next(0, 500);
            vertex.NumberOfComments = random.Next(0, 50);
            // The remainders make values repeat: 37 owner names, 11 numbered tags and 5 pin names
            // over the 1,000 POPs.
            vertex.OwnerDisplayName = "owner " + (i % 37);
            vertex.HashTags.AddRange(new[] { "lake", "tag" + (i % 11) });
            vertex.Description = "a short description of POP " + i;
            vertex.CommentIds.Add(ObjectId.NewId());
            vertex.PinName = "pin_" + (i % 5);
            _vertices.Add(vertex);
        }
        _appJson = BackEnd.ToJson(_vertices);
        _defaultJson = JsonConvert.SerializeObject(_vertices);
    }

    /// <summary>
    /// BenchmarkDotNet divides every mean by this one, a write plus a read. Only
    /// AppSettingsWriteAndRead's ratio compares like with like; for the one-way benchmarks, compare
    /// the two means directly.
    /// </summary>
    [Benchmark(Baseline = true)]
    public List<VertexModel>? DefaultSettingsWriteAndRead() =>
        JsonConvert.DeserializeObject<List<VertexModel>>(JsonConvert.SerializeObject(_vertices));

    [Benchmark]
    public List<VertexModel>? AppSettingsWriteAndRead() => BackEnd.FromJson<List<VertexModel>>(BackEnd.ToJson(_vertices));

    [Benchmark]
    public string DefaultSettingsWrite() => JsonConvert.SerializeObject(_vertices);

    [Benchmark]
    public string AppSettingsWrite() => BackEnd.ToJson(_vertices);

    [Benchmark]
    public List<VertexModel>? DefaultSettingsRead() => JsonConvert.DeserializeObject<List<VertexModel>>(_defaultJson);

    [Benchmark]
    public List<VertexModel>? AppSettingsRead() => BackEnd.FromJson<List<VertexModel>>(_appJson);
}
