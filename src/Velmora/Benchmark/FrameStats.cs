/*
 * Turns a list of frame times into nearest-rank percentiles and a mean.
 */
namespace Velmora.Benchmark;

/// <summary>Median and 95th percentile of a run's frame times, in milliseconds.</summary>
internal readonly record struct FrameStats(double MedianMs, double P95Ms, double MeanMs, int Frames)
{
    public static FrameStats Of(IReadOnlyList<double> ms)
    {
        // An empty run gives all zeros.
        if (ms.Count == 0) return default;
        var sorted = ms.OrderBy(x => x).ToArray();
        // No interpolation: 10 samples at p = 0.95 give ceil(9.5) - 1 = index 9, the slowest.
        double Percentile(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new FrameStats(Percentile(0.5), Percentile(0.95), sorted.Average(), sorted.Length);
    }

    public override string ToString() => $"median {MedianMs:0.00} ms, p95 {P95Ms:0.00} ms, mean {MeanMs:0.00} ms over {Frames} frames";
}
