using BenchmarkDotNet.Running;

namespace Morva.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Morva.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
