/*
 * Checks behaviour that comes from the runtime rather than from single instructions. Most cases
 * return a comma-separated list of booleans; the negative-length cases end in an exception instead
 * of a value. The stack trace cases all go through CallsThrowDeep into ThrowDeep, and Frames then
 * searches the caught exception's trace for both names. ContainsReferencesCases asks the runtime,
 * through Of, which types are or hold references.
 */
using System;
using System.Runtime.CompilerServices;

namespace Vexor.TestCases;

/// <summary>What the runtime guarantees beyond the instructions: interned literals, array bounds, stack traces, bases.</summary>
public static class RuntimeSemanticsCases
{
    private static class Elsewhere
    {
        public static object Literal() => "kelmar-literal";
    }

    public static string EqualLiteralsAreOneObject()
    {
        object here = "kelmar-literal";
        // In.S keeps the text from being known at compile time, so built is a new object with
        // equal characters. Only Intern leads back to the literal's object, hence
        // "True,False,True,True".
        string built = string.Concat(In.S("kelmar-"), "literal");
        return ReferenceEquals(here, Elsewhere.Literal()) + "," + ReferenceEquals(here, built) + "," + ReferenceEquals(here, string.Intern(built))
            + "," + (string.IsInterned(built) != null);
    }

    /// <summary>
    /// The allocation throws OverflowException, so Length is never read.
    /// </summary>
    public static int NegativeLengthOfAMultiDimensionalArrayOverflows() => new int[In.I4(-1), 2].Length;
    public static int NegativeSecondLengthOverflows() => new string[2, In.I4(-3)].Length;
    public static int NegativeLengthOfThreeDimensionsOverflows() => new long[1, 1, In.I4(-1)].Length;
    /// <summary>
    /// The first array has no elements, and the second still reports 2 rows although each is empty,
    /// so the sum is 2.
    /// </summary>
    public static int ZeroLengthsAreFine() => new int[In.I4(0), 3].Length + new int[2, In.I4(0)].GetLength(0);

    public class Remote : MarshalByRefObject
    {
        public int Value = 3;
        public override string ToString() => "remote " + Value;
    }

    public static string AHotClassMayDeriveFromMarshalByRefObject()
    {
        var r = new Remote { Value = 4 };
        object o = r;
        return r + "," + (o is MarshalByRefObject) + "," + (o is Remote);
    }

    public class TraceException : Exception { public TraceException(string m) : base(m) { } }

    /// <summary>
    /// NoInlining keeps this method and its caller as separate frames, which Frames needs to find.
    /// Kind 0 throws a library exception, any other value a TraceException.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDeep(int kind)
    {
        if (kind == 0) throw new InvalidOperationException("deep");
        throw new TraceException("deep hot");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallsThrowDeep(int kind) => ThrowDeep(kind);

    /// <summary>
    /// The class prefix keeps the two checks apart, since "RuntimeSemanticsCases.ThrowDeep" does
    /// not occur inside "RuntimeSemanticsCases.CallsThrowDeep". Renaming the class or either method
    /// means changing these strings too.
    /// </summary>
    private static string Frames(Exception e)
        => e.StackTrace.Contains("RuntimeSemanticsCases.ThrowDeep") + "," + e.StackTrace.Contains("RuntimeSemanticsCases.CallsThrowDeep");

    public static string StackTraceShowsTheFramesOfTheThrow()
    {
        try { CallsThrowDeep(In.I4(0)); return "no throw"; }
        catch (InvalidOperationException e) { return Frames(e); }
    }

    public static string StackTraceOfAHotExceptionShowsItsFrames()
    {
        try { CallsThrowDeep(In.I4(1)); return "no throw"; }
        catch (TraceException e) { return Frames(e); }
    }

    public static string StackTraceSurvivesARethrow()
    {
        try
        {
            // A bare throw keeps the trace recorded so far; throwing the caught variable would
            // restart it here and lose both frames.
            try { CallsThrowDeep(In.I4(0)); }
            catch (InvalidOperationException) { throw; }
            return "no throw";
        }
        catch (InvalidOperationException e) { return Frames(e); }
    }

    public static bool StackTraceIsNullBeforeTheThrow() => new InvalidOperationException("not thrown").StackTrace == null;
}

public static class ContainsReferencesCases
{
    public struct Plain { public int A; public double B; }
    public struct Nested { public Plain P; public long C; }
    public struct WithString { public int A; public string S; }
    /// <summary>
    /// N holds no reference, so the string one level down in W decides the answer.
    /// </summary>
    public struct DeepReference { public Nested N; public WithString W; }
    /// <summary>
    /// DateTime holds no reference; the string type argument of the pair makes this struct count.
    /// </summary>
    public struct WithHostStruct { public System.DateTime When; public System.Collections.Generic.KeyValuePair<int, string> Pair; }
    public enum Kind { A, B }
    public class Reference { public int A; }

    private static bool Of<T>() => System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    public static string HotStructsWithoutReferences() => Of<Plain>() + "," + Of<Nested>() + "," + Of<Kind>();
    public static string HotStructsWithReferences() => Of<WithString>() + "," + Of<DeepReference>() + "," + Of<WithHostStruct>();
    /// <summary>
    /// A class counts as a reference even if its only field is an int, so the result is
    /// "True,False,True".
    /// </summary>
    public static string HotClassesAreReferences() => Of<Reference>() + "," + Of<int>() + "," + Of<string>();
}
