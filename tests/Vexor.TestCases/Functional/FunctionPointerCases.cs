/*
 * Takes the addresses of static methods and calls them through typed function pointers, with
 * value, array, ref and out parameters. Private methods such as Twice and AddInto are targets, as
 * are library methods such as int.Parse. The public cases return results that show whether
 * arguments, return values, written-back parameters and exceptions pass through the indirect call.
 */
using System;

namespace Vexor.TestCases;

/// <summary>C# function pointers (ldftn and calli), to hot and host methods.</summary>
public static unsafe class FunctionPointerCases
{
    private static int Twice(int x) => x * 2;
    private static string Join(string a, int b) => a + b;
    private static void Bump(int[] a) => a[0]++;
    private static double Half(double d) => d / 2;
    private static int Fails(int x) => throw new InvalidOperationException("fails " + x);
    private static delegate*<int, int> s_stored;

    public static int CallsThroughAFunctionPointer()
    {
        delegate*<int, int> f = &Twice;
        return f(In.I4(21));
    }

    public static string FunctionPointerWithTwoArguments()
    {
        delegate*<string, int, string> f = &Join;
        return f("n", In.I4(5));
    }

    public static int FunctionPointerReturningNothing()
    {
        var a = new int[1];
        // Nothing is returned, so the effect shows in the shared array: two calls leave 2.
        delegate*<int[], void> f = &Bump;
        f(a);
        f(a);
        return a[0];
    }

    public static double FunctionPointerOfDoubles()
    {
        delegate*<double, double> f = &Half;
        return f(In.R8(5));
    }

    public static int FunctionPointerToAHostMethod()
    {
        // The pointer's signature selects the overload of int.Parse that takes only a string.
        delegate*<string, int> parse = &int.Parse;
        return parse(In.S("1234")) + 1;
    }

    public static int FunctionPointerKeptInAStaticField()
    {
        // Must be assigned before Call reads it; the result is 16 + 2 = 18.
        s_stored = &Twice;
        return Call(s_stored, In.I4(8));
    }

    private static int Call(delegate*<int, int> f, int v) => f(v) + f(1);

    public static string FunctionPointerThatThrows()
    {
        delegate*<int, int> f = &Fails;
        // The exception arrives unwrapped, unlike one from a reflection call.
        try { return f(In.I4(3)).ToString(); }
        catch (InvalidOperationException e) { return e.Message; }
    }

    public static bool FunctionPointerIsNotNull()
    {
        delegate*<int, int> a = &Twice;
        return a != null;
    }

    private static void AddInto(ref int target, int v) => target += v;
    /// <summary>
    /// Integer division drops the remainder, so 9 gives half = 4 and false.
    /// </summary>
    private static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }

    public static int FunctionPointerWithARefParameter()
    {
        int total = In.I4(1);
        delegate*<ref int, int, void> f = &AddInto;
        // Each call writes through to total: 1 + 10 + 20 = 31.
        f(ref total, 10);
        f(ref total, 20);
        return total;
    }

    public static string FunctionPointerWithAnOutParameter()
    {
        delegate*<int, out int, bool> f = &TryHalf;
        bool even = f(In.I4(14), out int h);
        bool odd = f(In.I4(9), out int h2);
        return even + "," + h + "," + odd + "," + h2;
    }

    public static string FunctionPointerToAHostMethodWithAnOutParameter()
    {
        delegate*<string, out int, bool> parse = &int.TryParse;
        bool ok = parse(In.S("321"), out int v);
        // A failed TryParse sets its out value to 0, so w is defined even here.
        bool bad = parse(In.S("x"), out int w);
        return ok + "," + v + "," + bad + "," + w;
    }
}
