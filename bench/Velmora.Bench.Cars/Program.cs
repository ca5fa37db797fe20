using BenchmarkDotNet.Running;

namespace Velmora.Bench.Cars;

/// <summary>Runs the car benchmarks; pass BenchmarkDotNet options such as --filter '*Fleet*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
