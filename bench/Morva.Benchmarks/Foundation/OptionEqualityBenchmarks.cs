using BenchmarkDotNet.Attributes;
using Morva.Foundation;

namespace Morva.Benchmarks.Foundation;

/// <summary>
/// Option is a struct; comparing options or an option with a plain value must not box. A single comparison is
/// below the timer's resolution, so each benchmark walks a table of mixed values (some none, some equal, some
/// not) and reports the time of one comparison.
/// </summary>
[MemoryDiagnoser]
public class OptionEqualityBenchmarks
{
    private const int N = 256;

    private readonly Option<int>[] _ints = new Option<int>[N];
    private readonly Option<int>[] _otherInts = new Option<int>[N];
    private readonly int[] _plainInts = new int[N];
    private readonly Option<float>[] _floats = new Option<float>[N];
    private readonly Option<string>[] _texts = new Option<string>[N];
    private readonly string[] _plainTexts = new string[N];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(40);
        for (int i = 0; i < N; i++)
        {
            int v = random.Next(8);
            _ints[i] = i % 7 == 0 ? Option<int>.None : new Option<int>(v);
            _otherInts[i] = i % 5 == 0 ? Option<int>.None : new Option<int>(random.Next(8));
            _plainInts[i] = random.Next(8);
            _floats[i] = i % 6 == 0 ? Option<float>.None : new Option<float>(i % 3 == 0 ? float.NaN : v * 0.5f);
            // fresh strings, so equal texts are not the same reference
            _texts[i] = i % 4 == 0 ? Option<string>.None : new Option<string>(new string('t', 1 + v) + "-token");
            _plainTexts[i] = new string('t', 1 + random.Next(8)) + "-token";
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int IntOptions()
    {
        int equal = 0;
        for (int i = 0; i < N; i++) if (_ints[i] == _otherInts[i]) equal++;
        return equal;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int IntOptionWithValue()
    {
        int equal = 0;
        for (int i = 0; i < N; i++) if (_ints[i] == _plainInts[i]) equal++;
        return equal;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int FloatNaNOptions()
    {
        int equal = 0;
        for (int i = 0; i < N; i++) if (_floats[i].Equals(_floats[N - 1 - i])) equal++;
        return equal;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int StringOptionAgainstNone()
    {
        int some = 0;
        for (int i = 0; i < N; i++) if (_texts[i] != Option<string>.None) some++;
        return some;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int StringOptionWithValue()
    {
        int equal = 0;
        for (int i = 0; i < N; i++) if (_texts[i] == _plainTexts[i]) equal++;
        return equal;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int HashOfInt()
    {
        int hash = 0;
        for (int i = 0; i < N; i++) hash ^= _ints[i].GetHashCode();
        return hash;
    }
}
