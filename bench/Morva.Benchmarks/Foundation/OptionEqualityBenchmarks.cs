using BenchmarkDotNet.Attributes;
using Morva.Foundation;

namespace Morva.Benchmarks.Foundation;

/// <summary>Option is a struct; comparing options or an option with a plain value must not box.</summary>
[MemoryDiagnoser]
public class OptionEqualityBenchmarks
{
    private readonly Option<int> _a = new(5);
    private readonly Option<int> _b = new(5);
    private readonly Option<float> _nan = new(float.NaN);
    private readonly Option<string> _text = new("push-token");
    private readonly string _other = "push-token";

    [Benchmark]
    public bool IntOptions() => _a == _b;

    [Benchmark]
    public bool IntOptionWithValue() => _a == 5;

    [Benchmark]
    public bool FloatNaNOptions() => _nan.Equals(_nan);

    [Benchmark]
    public bool StringOptionAgainstNone() => _text != Option<string>.None;

    [Benchmark]
    public bool StringOptionWithValue() => _text == _other;

    [Benchmark]
    public int HashOfInt() => _a.GetHashCode();
}
