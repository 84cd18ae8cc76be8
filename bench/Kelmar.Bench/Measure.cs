using System.Diagnostics;

namespace Kelmar.Bench;

/// <summary>Small timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="body"/> once to warm up, then <paramref name="rounds"/> times; returns the best time in seconds.</summary>
    public static double Best(Action body, int rounds = 5)
    {
        body();
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>Prints one comparison row: both times and their ratio.</summary>
    public static void Row(string what, double subject, double baseline, string unit = "s")
    {
        Console.WriteLine($"{what,-40} {subject,12:F6}{unit} vs {baseline,12:F6}{unit}  ratio {subject / baseline,8:F3}");
    }
}
