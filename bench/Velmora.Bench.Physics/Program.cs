using BenchmarkDotNet.Running;

namespace Velmora.Bench.Physics;

/// <summary>Runs the physics benchmarks; pass BenchmarkDotNet options such as --filter '*Raycast*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
