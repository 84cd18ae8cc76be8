/*
 * Exercises throwing, catching, filtering and cleaning up, with exception types declared here as
 * well as those of the .NET library. Most cases throw inside a try, note each step in a Trace and
 * return it, so the order of filters, finally blocks and catches is the result. Level1 to Level3
 * supply a throw from several frames down, and Resource records when it is opened and disposed.
 * The methods named Uncaught let their exception escape to the caller on purpose, so they must not
 * gain a catch.
 */
namespace Vexor.TestCases;

public class GameRuleException : Exception
{
    public int Code { get; }
    public GameRuleException(string message, int code) : base(message) { Code = code; }
}

public class NotEnoughManaException : GameRuleException
{
    /// <summary>
    /// Fixes the code at 7 and builds the message from the amount, so 3 gives "need 3 mana".
    /// </summary>
    public NotEnoughManaException(int need) : base("need " + need + " mana", 7) { }
}

public class HotInvalidStateException : InvalidOperationException
{
    public HotInvalidStateException(string message) : base(message) { }
}

public class Resource : IDisposable
{
    private readonly Trace _t;
    private readonly string _name;
    /// <summary>
    /// Logs on construction, so the trace shows the acquisition as well as the matching close.
    /// </summary>
    public Resource(Trace t, string name) { _t = t; _name = name; _t.Add("open " + name); }
    public void Dispose() => _t.Add("close " + _name);
}

public static class ExceptionCases
{
    /// <summary>
    /// Level1 and Level2 each add 1, so Level1(1) throws here with message "too deep 3" and code 3.
    /// For Level1 arguments of -2 or less the chain returns normally.
    /// </summary>
    private static void Level3(int v) { if (v > 0) throw new GameRuleException("too deep " + v, v); }
    private static void Level2(int v) => Level3(v + 1);
    private static void Level1(int v) => Level2(v + 1);

    public static string CatchHotException()
    {
        try { Level1(In.I4(1)); return "no"; }
        catch (GameRuleException e) { return e.Message + ":" + e.Code; }
    }
    public static string CatchDerivedByBase()
    {
        try { throw new NotEnoughManaException(In.I4(3)); }
        catch (GameRuleException e) { return e.GetType().Name + ":" + e.Message + ":" + e.Code; }
    }
    /// <summary>
    /// Catch clauses are tried in order and the first compatible type wins, so derived types must
    /// stand above their bases. The four kinds end in mana, rule, ioe and any, one for each clause.
    /// </summary>
    public static string CatchOrderPicksFirstMatch()
    {
        var t = new Trace();
        foreach (var kind in new[] { 0, 1, 2, 3 })
        {
            try
            {
                switch (kind)
                {
                    case 0: throw new NotEnoughManaException(1);
                    case 1: throw new GameRuleException("g", 1);
                    case 2: throw new HotInvalidStateException("s");
                    default: throw new ArgumentException("a");
                }
            }
            catch (NotEnoughManaException) { t.Add("mana"); }
            catch (GameRuleException) { t.Add("rule"); }
            catch (InvalidOperationException e) { t.Add("ioe:" + e.GetType().Name); }
            catch (Exception e) { t.Add("any:" + e.GetType().Name); }
        }
        return t.ToString();
    }
    public static string HotExceptionDerivedFromHostCaughtAsHost()
    {
        // The catch type is the library base class, yet the object keeps its own type, so the
        // check after the colon is True.
        try { throw new HotInvalidStateException("bad state"); }
        catch (InvalidOperationException e) { return e.Message + ":" + (e is HotInvalidStateException); }
    }
    public static string UncaughtHotException() { Level1(In.I4(5)); return "no"; }
    public static string UncaughtHotExceptionDerivedFromHost() => throw new HotInvalidStateException("escaped");
    public static string UncaughtHostException() => throw new ArgumentOutOfRangeException("slot", "slot must be 0..4");
    public static string FinallyOrder()
    {
        var t = new Trace();
        try
        {
            // The inner block has no catch, so its finally runs while the exception travels
            // outward, before the outer catch; the outer finally comes last.
            try { t.Add("try"); throw new InvalidOperationException("x"); }
            finally { t.Add("inner finally"); }
        }
        catch (InvalidOperationException) { t.Add("catch"); }
        finally { t.Add("outer finally"); }
        return t.ToString();
    }
    public static string FinallyRunsOnReturn()
    {
        var t = new Trace();
        // The return value is computed first, then the finally runs, and only then does the caller
        // log it: try, finally, ret.
        string Inner() { try { t.Add("try"); return "ret"; } finally { t.Add("finally"); } }
        t.Add(Inner());
        return t.ToString();
    }
    public static string FinallyRunsOnBreakAndContinue()
    {
        var t = new Trace();
        for (int i = 0; i < 5; i++)
        {
            try
            {
                // Both jumps leave the try, so the finally still logs f1 and f3 although those
                // rounds have no body entry.
                if (i == 1) continue;
                if (i == 3) break;
                t.Add("body" + i);
            }
            finally { t.Add("f" + i); }
        }
        return t.ToString();
    }
    public static string NestedLeaveThroughSeveralFinallies()
    {
        var t = new Trace();
        for (int i = 0; i < 2; i++)
        {
            try
            {
                try
                {
                    // In the second round the goto leaves three nested try blocks at once, and
                    // their finally blocks run from the inside out: a1, b1, c1. The label stands
                    // outside the loop, so nothing else follows.
                    try { if (i == 1) goto exit; t.Add("in" + i); }
                    finally { t.Add("a" + i); }
                }
                finally { t.Add("b" + i); }
            }
            finally { t.Add("c" + i); }
        }
    exit:
        return t.ToString();
    }
    public static string Rethrow()
    {
        var t = new Trace();
        try
        {
            // A bare throw passes on the same exception object, so the outer handler still sees
            // the GameRuleException type and the message "orig".
            try { throw new GameRuleException("orig", 1); }
            catch (GameRuleException e) { t.Add("first:" + e.Message); throw; }
        }
        catch (Exception e) { t.Add("second:" + e.Message + ":" + e.GetType().Name); }
        return t.ToString();
    }
    public static string ThrowCaughtObject()
    {
        try
        {
            // Throwing the variable restarts the stack trace but keeps the object, so the message
            // and code come out as orig2.
            try { throw new GameRuleException("orig", 2); }
            catch (GameRuleException e) { throw e; }
        }
        catch (GameRuleException e) { return e.Message + e.Code; }
    }
    public static string WrapWithInner()
    {
        try
        {
            // The caught exception becomes the inner one, so the outer handler can still read "too
            // deep 3" and its type.
            try { Level1(1); }
            catch (GameRuleException e) { throw new InvalidOperationException("wrapped", e); }
        }
        catch (InvalidOperationException e) { return e.Message + "<" + e.InnerException.Message + ":" + e.InnerException.GetType().Name; }
        return "no";
    }
    public static string Filters()
    {
        var t = new Trace();
        foreach (var code in new[] { 1, 2, 3 })
        {
            try { throw new GameRuleException("c" + code, code); }
            catch (GameRuleException e) when (e.Code == 1) { t.Add("one"); }
            catch (GameRuleException e) when (e.Code == 2 && e.Message == "c2") { t.Add("two"); }
            catch (GameRuleException e) { t.Add("other" + e.Code); }
        }
        return t.ToString();
    }
    public static string FilterRunsBeforeInnerFinally()
    {
        var t = new Trace();
        // Returns true so that the filter accepts, and logs the moment at which it is evaluated.
        bool Log(string s) { t.Add(s); return true; }
        try
        {
            try { throw new GameRuleException("x", 1); }
            finally { t.Add("inner finally"); }
        }
        catch (GameRuleException) when (Log("filter")) { t.Add("catch"); }
        return t.ToString();
    }
    public static string FilterThatThrowsIsFalse()
    {
        try
        {
            try { throw new GameRuleException("x", 1); }
            catch (GameRuleException e) when (e.Message.Substring(10) == "") { return "inner"; }
        }
        catch (GameRuleException) { return "outer"; }
    }
    public static string FilterOnHostException()
    {
        try { return (In.I4(1) / In.I4(0)).ToString(); }
        catch (Exception e) when (e is DivideByZeroException) { return "dbz:" + e.Message; }
    }
    public static string ExceptionInFinallyReplaces()
    {
        try
        {
            try { throw new GameRuleException("first", 1); }
            finally { throw new HotInvalidStateException("second"); }
        }
        catch (Exception e) { return e.Message; }
    }
    public static string CatchInterpreterRaisedHostExceptions()
    {
        var t = new Trace();
        int[] arr = new int[1];
        object str = "s";
        Unit nobody = null;
        // Each lambda fails while the argument of Add is being evaluated, so nothing is logged by
        // the lambda itself and the handler below adds the type name. An action that did not fail
        // would add "none". The two indexing errors differ: the array raises
        // IndexOutOfRangeException, the empty list ArgumentOutOfRangeException.
        Action[] actions =
        {
            () => t.Add(In.I4(1) / In.I4(0)),
            () => t.Add(arr[In.I4(2)]),
            () => t.Add(nobody.Hp),
            () => t.Add((int)str),
            () => t.Add(checked(In.I4(int.MaxValue) + 1)),
            () => t.Add(((Shape)(object)new Unit("x", 1)).Kind),
            () => t.Add(int.Parse("z")),
            () => t.Add(new List<int>()[0]),
        };
        foreach (var a in actions)
        {
            try { a(); t.Add("none"); }
            catch (Exception e) { t.Add(e.GetType().FullName); }
        }
        return t.ToString();
    }
    public static string InvalidCastMessage()
    {
        object o = new Square(1);
        try { var c = (Circle)o; return c.Kind; }
        catch (InvalidCastException e) { return e.Message; }
    }
    /// <summary>
    /// Going through object postpones the type check until run time; a direct cast from string
    /// would be judged by the compiler.
    /// </summary>
    public static string UncaughtInvalidCast() { object o = In.S("text"); return ((Unit)o).Name; }
    /// <summary>
    /// The integer remainder by zero throws a DivideByZeroException, just as division does.
    /// </summary>
    public static int UncaughtDivideByZero() => In.I4(10) % In.I4(0);
    public static string UncaughtNullReference() => ((Card)In.O(null)).Name;
    public static string UsingDisposes()
    {
        var t = new Trace();
        // Resources close in reverse order of opening, so the trace reads open a, open b, body,
        // close b, close a.
        using (var a = new Resource(t, "a"))
        using (var b = new Resource(t, "b"))
        {
            t.Add("body");
        }
        return t.ToString();
    }
    public static string UsingDisposesOnThrow()
    {
        var t = new Trace();
        try
        {
            // The declaration's scope is the try block, so the resource closes as the exception
            // leaves it, before the catch logs "boom".
            using var r = new Resource(t, "r");
            t.Add("body");
            throw new GameRuleException("boom", 1);
        }
        catch (GameRuleException e) { t.Add(e.Message); }
        return t.ToString();
    }
    public static string UsingNullIsFine()
    {
        Resource r = null;
        // A using statement skips Dispose when the resource is null, so nothing is dereferenced.
        using (r) { }
        return "ok";
    }
    public static string ExceptionPropertiesAndToStringParts()
    {
        var e = new GameRuleException("msg", 3);
        var a = new ArgumentNullException("param");
        return e.Message + "|" + (e.InnerException == null) + "|" + a.ParamName + "|" + a.Message;
    }
    public static string ThrowNullThrowsNullReference()
    {
        // Throwing a null reference raises a NullReferenceException in its place; the cast itself
        // accepts null.
        try { throw (Exception)In.O(null); }
        catch (NullReferenceException) { return "nre"; }
    }
    public static string HostCallbackThrowsThroughHost()
    {
        var list = new List<int> { 3, 1, 2 };
        // List.Sort wraps an exception from the comparison in an InvalidOperationException, so the
        // code 9 has to be read from the inner exception.
        try { list.Sort((a, b) => throw new GameRuleException("cmp", 9)); return "no"; }
        catch (InvalidOperationException e) { return e.GetType().Name + ":" + (e.InnerException is GameRuleException g ? g.Code : -1); }
    }
    public static string HotExceptionThroughHostForEach()
    {
        var list = new List<int> { 1, 2, 3 };
        // Unlike Sort, ForEach lets the callback's exception through unwrapped, and it stops at
        // the second element.
        try { list.ForEach(i => { if (i == 2) throw new GameRuleException("at " + i, i); }); return "no"; }
        catch (GameRuleException e) { return e.Message; }
    }
    public static string CatchWithoutVariable()
    {
        try { throw new GameRuleException("x", 1); }
        catch { return "caught"; }
    }
    public static string TryCatchInLoopAccumulates()
    {
        int ok = 0, failed = 0;
        for (int i = -3; i <= 3; i++)
        {
            // At i = 0 the division throws before ok is assigned, so the sum is kept. The negative
            // and positive quotients cancel out, giving 0,1.
            try { ok += 12 / i; }
            catch (DivideByZeroException) { failed++; }
        }
        return ok + "," + failed;
    }
    public static string ExceptionDataAndHResult()
    {
        var e = new InvalidOperationException("x");
        e.Data["k"] = "v";
        return e.Data["k"] + "," + (e.HResult != 0);
    }
    public static string StackUnwindsThroughManyFrames()
    {
        // The addition after the inner call is never reached, because the throw at n == 0 unwinds
        // all 51 frames.
        int Recurse(int n) { if (n == 0) throw new GameRuleException("bottom", 0); return Recurse(n - 1) + 1; }
        try { return Recurse(In.I4(50)).ToString(); }
        catch (GameRuleException e) { return e.Message; }
    }
    public static string ReturnFromCatchAndFinallyOrder()
    {
        var t = new Trace();
        int F()
        {
            try { throw new GameRuleException("x", 1); }
            catch { t.Add("catch"); return 1; }
            finally { t.Add("finally"); }
        }
        // The catch chooses the return value, the finally still runs, and only then is the 1
        // logged.
        t.Add(F());
        return t.ToString();
    }
    private static readonly object Gate = new object();
    public static string LockStatement()
    {
        int n = 0;
        // Locks are re-entrant for the thread that holds them, so the nested lock does not block
        // and n becomes 2.
        lock (Gate) { n++; lock (Gate) n++; }
        try { lock (Gate) throw new GameRuleException("in lock", 1); }
        catch (GameRuleException) { n += 10; }
        // The lock is released when the exception leaves its block, so this thread no longer holds
        // Gate and the result is 12,False.
        return n + "," + Monitor.IsEntered(Gate);
    }
    public static string TryFinallyValueIsFromTry()
    {
        int x = 1;
        // The value 1 is saved before the finally changes x, so the caller gets 1 while the
        // captured variable ends at 100.
        int F() { try { return x; } finally { x = 100; } }
        int r = F();
        return r + "," + x;
    }
}
