/*
 * Lets BenchmarkDotNet choose and run this assembly's benchmarks from the command line.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Velmora.Bench.PrefStore.PrefStoreBenchmarks).Assembly).Run(args);
