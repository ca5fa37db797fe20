namespace Velmora.Benchmark;

/// <summary>What the benchmark measures: the window against a bare raylib loop, or the engine alone; one scene or all.</summary>
public sealed record BenchmarkOptions(bool Headless, int Frames = 600, string? OutputJson = null, string? Scene = null);
