using System.Diagnostics;
using System.Globalization;

namespace Game.Bench;

/// <summary>Prints figures as "figure NAME VALUE UNIT" lines, one per line, for comparison across runs.</summary>
public static class Figures
{
    public static void Report(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));

    /// <summary>Median of <paramref name="samples"/> runs of <paramref name="action"/>, in microseconds.</summary>
    public static double MedianMicroseconds(int samples, Action action)
    {
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var t = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        return Median(times);
    }

    public static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
