/*
 * Runs catch, finally, filter and rethrow paths, including exceptions that cross library
 * callbacks, and returns the observed outcome as a string. Cases with several steps record them in
 * a Trace local to the method, so the order of the entries shows the order in which handlers ran.
 * GenericInitFails supplies the type initialiser failure.
 */
namespace Vexor.TestCases;

/// <summary>
/// Value is initialised separately for each constructed type: GenericInitFails&lt;int&gt; gives 1,
/// while GenericInitFails&lt;string&gt; fails and surfaces as a TypeInitializationException.
/// </summary>
public class GenericInitFails<T>
{
    public static readonly int Value = Compute();
    private static int Compute() => typeof(T) == typeof(string) ? throw new InvalidOperationException("no strings") : 1;
}

public static class MoreExceptionCases
{
    public static string TryFinallyInsideCatch()
    {
        var t = new Trace();
        try { throw new GameRuleException("a", 1); }
        catch (GameRuleException)
        {
            try { t.Add("catch body"); }
            finally { t.Add("finally in catch"); }
        }
        return t.ToString();
    }
    public static string TryCatchInsideFinally()
    {
        var t = new Trace();
        try { t.Add("try"); }
        finally
        {
            try { throw new GameRuleException("in finally", 2); }
            catch (GameRuleException e) { t.Add(e.Message); }
        }
        return t.ToString();
    }
    public static string InterpreterExceptionInsideHostCallbackCaughtOutside()
    {
        var list = new List<int> { 2, 1, 0 };
        int sum = 0;
        // 10 / 2 and 10 / 1 bring the captured sum to 15; 10 / 0 throws before the store, so 15
        // survives.
        try { list.ForEach(i => sum += 10 / i); }
        catch (DivideByZeroException e) { return sum + ":" + e.GetType().Name; }
        return "no";
    }
    public static string ExceptionThroughLinqPipeline()
    {
        // Select is lazy, so the division runs only while Sum pulls elements.
        try { return new[] { 1, 2, 0 }.Select(i => 6 / i).Sum().ToString(); }
        catch (DivideByZeroException) { return "dbz through linq"; }
    }
    public static string GenericTypeInitialiserFailsPerInstantiation()
    {
        var t = new Trace();
        t.Add(GenericInitFails<int>.Value);
        try { t.Add(GenericInitFails<string>.Value); }
        catch (TypeInitializationException e) { t.Add(e.InnerException.Message); }
        return t.ToString();
    }
    public static string CatchHostBaseOfInterpreterException()
    {
        var t = new Trace();
        try { var a = new int[1]; a[In.I4(1)] = 0; }
        catch (SystemException e) { t.Add(e.GetType().Name); }
        try { object o = "x"; _ = (int)o; }
        catch (Exception e) when (e is InvalidCastException) { t.Add("cast"); }
        return t.ToString();
    }
    public static string RethrowAfterPartialHandlingInNestedCalls()
    {
        var t = new Trace();
        // The bare throw passes on the same object, so the outer catch can still match its
        // specific type.
        void Inner() { try { throw new HotInvalidStateException("deep"); } catch (InvalidOperationException) { t.Add("inner"); throw; } }
        void Middle() { try { Inner(); } finally { t.Add("middle finally"); } }
        try { Middle(); }
        catch (HotInvalidStateException e) { t.Add("outer " + e.Message); }
        return t.ToString();
    }
    public static string ExceptionInIteratorConsumedByHost()
    {
        // The body starts at the first MoveNext, so ToList receives 1 before the throw.
        IEnumerable<int> Bad() { yield return 1; throw new GameRuleException("iter", 3); }
        try { return Bad().ToList().Count.ToString(); }
        catch (GameRuleException e) { return e.Message + e.Code; }
    }
    public static string ExceptionFromHotComparerInSort()
    {
        // Sort wraps a comparer's exception in InvalidOperationException; two elements are needed
        // for a comparison to happen.
        try { new List<Card> { new Card("a", 1), new Card("b", 2) }.Sort(new ThrowingComparer()); return "no"; }
        catch (InvalidOperationException e) { return e.InnerException?.Message ?? "none"; }
    }
    private sealed class ThrowingComparer : IComparer<Card> { public int Compare(Card x, Card y) => throw new GameRuleException("cannot compare", 0); }
    public static string ThrowExpressions()
    {
        string Need(string s) => s ?? throw new ArgumentNullException(nameof(s));
        try { return Need("ok") + Need(null); }
        catch (ArgumentNullException e) { return e.ParamName; }
    }
}
