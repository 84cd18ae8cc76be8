/*
 * Exercises decimal arithmetic, conversion, comparison, rounding and formatting in independent
 * methods that take no arguments and return their result, except DivByZero, which throws because
 * decimal has no infinity.
 */
using System.Globalization;

namespace Vexor.TestCases;

public static class DecimalCases
{
    public static decimal Add() => In.M(0.1m) + In.M(0.2m);
    public static decimal MulDiv() => In.M(10m) / In.M(3m) * In.M(3m);
    public static decimal Rem() => In.M(10.5m) % In.M(3m);
    public static string Formatting() => (In.M(1234.5m) * 2).ToString("N2", CultureInfo.InvariantCulture);
    public static decimal FromInt() => In.I4(7) + In.M(0.5m);
    public static int ToInt() => (int)In.M(-7.9m);
    public static double ToDouble() => (double)In.M(0.125m);
    /// <summary>
    /// Equality ignores scale, so 1.10 equals 1.1.
    /// </summary>
    public static bool Compare() => In.M(1.10m) == In.M(1.1m) && In.M(2m) > In.M(1.99m);
    public static decimal DivByZero() => In.M(1m) / In.M(0m);
    /// <summary>
    /// A midpoint: 2.345 becomes 2.35 here, but 2.34 under the default to-even rounding.
    /// </summary>
    public static decimal Round() => Math.Round(In.M(2.345m), 2, MidpointRounding.AwayFromZero);
    public static decimal Sum()
    {
        decimal total = 0;
        foreach (var p in new[] { 19.99m, 5.01m, 0.5m }) total += p;
        return total;
    }
}
