/*
 * Computes nearest-rank percentiles and formats figures as JSON with a culture-independent decimal
 * point.
 */
using System.Globalization;

namespace Zephra.Server.Tools;

/// <summary>Latency figures of a run, in milliseconds.</summary>
internal static class Stats
{
    /// <summary>
    /// Needs ascending input. For five samples, p50 gives ceil(2.5) - 1 = index 2.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts the caller's list in place, since Percentile and the maximum rely on order.
    /// </summary>
    public static string Summary(List<double> samples)
    {
        samples.Sort();
        return $"{{\"n\":{samples.Count},\"p50Ms\":{Ms(Percentile(samples, 50))},\"p99Ms\":{Ms(Percentile(samples, 99))},\"maxMs\":{Ms(samples.Count == 0 ? 0 : samples[^1])}}}";
    }
}
