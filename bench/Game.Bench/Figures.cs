using System.Diagnostics;
using System.Globalization;

namespace Game.Bench;

/// <summary>Prints figures as "figure NAME VALUE UNIT" lines, one per line, for comparison across runs.</summary>
/// <remarks>
/// Times are taken as raw <see cref="Stopwatch"/> ticks and turned into units here: a TimeSpan
/// rounds to 100 ns, which reads 0 for the shortest medians.
/// </remarks>
public static class Figures
{
    public static void Report(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));

    public static double Milliseconds(long startTicks, long endTicks) => (endTicks - startTicks) * 1000.0 / Stopwatch.Frequency;

    public static double MillisecondsSince(long startTicks) => Milliseconds(startTicks, Stopwatch.GetTimestamp());

    public static double SecondsSince(long startTicks) => MillisecondsSince(startTicks) / 1000.0;

    /// <summary>Median of <paramref name="samples"/> runs of <paramref name="action"/>, in microseconds.</summary>
    public static double MedianMicroseconds(int samples, Action action)
    {
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var t = Stopwatch.GetTimestamp();
            action();
            times[i] = MillisecondsSince(t) * 1000.0;
        }
        return Median(times);
    }

    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
