/*
 * Covers how delegates are created, combined, compared and invoked, from lambdas, method groups,
 * local functions and library methods. Button provides events, Multiplier and LoudMultiplier
 * provide instance and virtual targets, and ClosureHost provides a lambda that uses both its
 * instance and a parameter. The cases in DelegateCases return a value that depends on when a
 * variable is read or which target is called.
 */
namespace Vexor.TestCases;

public delegate int BinaryOp(int a, int b);
public delegate void Notify(string what);
/// <summary>
/// The out modifier lets a Producer&lt;string&gt; be used as a Producer&lt;object&gt;.
/// </summary>
public delegate T Producer<out T>();

public class Button
{
    public event Action<string> Clicked;
    public event EventHandler<int> Scored;
    private Notify _custom;
    /// <summary>
    /// Explicit accessors keep the handlers in _custom, so Fire must invoke that field and not the
    /// event.
    /// </summary>
    public event Notify Custom { add => _custom += value; remove => _custom -= value; }
    /// <summary>
    /// An event without handlers is null, so the conditional call does nothing then.
    /// </summary>
    public void Click(string who) => Clicked?.Invoke(who);
    public void Score(int points) => Scored?.Invoke(this, points);
    public void Fire(string s) => _custom?.Invoke(s);
    /// <summary>
    /// Looks at Clicked alone; handlers on Scored or Custom do not count.
    /// </summary>
    public bool HasListeners => Clicked != null;
}

public class Multiplier
{
    public int Factor;
    public Multiplier(int f) { Factor = f; }
    public int Apply(int v) => v * Factor;
    public virtual string Who() => "base";
}
public class LoudMultiplier : Multiplier
{
    public LoudMultiplier() : base(2) { }
    public override string Who() => "loud";
}

public static class DelegateCases
{
    private static int AddImpl(int a, int b) => a + b;

    public static int Lambda() { Func<int, int> sq = x => x * x; return sq(In.I4(9)); }
    public static int StaticMethodGroup() { BinaryOp op = AddImpl; return op(In.I4(2), 3) + op.Invoke(10, 20); }
    /// <summary>
    /// The delegate holds the instance, not its Factor, so the later change counts: 7 * 5 = 35.
    /// </summary>
    public static int InstanceMethodGroup() { var m = new Multiplier(3); Func<int, int> f = m.Apply; m.Factor = 5; return f(In.I4(7)); }
    /// <summary>
    /// The override is chosen from the object's real type, giving "loud".
    /// </summary>
    public static string VirtualMethodGroup() { Multiplier m = new LoudMultiplier(); Func<string> f = m.Who; return f(); }
    public static int ClosureCapturesVariable()
    {
        int counter = 0;
        // The lambda and the method share one variable: 3 calls, plus 10, plus 1 more call gives
        // 14.
        Action inc = () => counter++;
        inc(); inc(); inc();
        counter += 10;
        inc();
        return counter;
    }
    public static string ClosurePerLoopIteration()
    {
        var fs = new List<Func<int>>();
        // copy is a new variable in each round, so the lambdas keep 0, 10 and 20.
        for (int i = 0; i < 3; i++) { int copy = i; fs.Add(() => copy * 10); }
        foreach (var x in new[] { 7, 8 }) fs.Add(() => x);
        return string.Join(",", fs.Select(f => f()));
    }
    public static string SharedClosureForLoopVariable()
    {
        var fs = new List<Func<int>>();
        // A for loop has one i for all rounds, and it is 3 by the time the lambdas run, giving
        // "3,3,3".
        for (int i = 0; i < 3; i++) fs.Add(() => i);
        return string.Join(",", fs.Select(f => f()));
    }
    public static int NestedClosures()
    {
        int a = In.I4(1);
        // b is fixed by make(2), but a is shared and read late, so f(3) is 5 + 20 + 300 = 325.
        Func<int, Func<int, int>> make = b => c => a + b * 10 + c * 100;
        var f = make(2);
        a = 5;
        return f(3);
    }
    public static int ClosureOverThisAndParameter() => new ClosureHost(4).Compute(3);
    public static string MulticastDelegate()
    {
        var t = new Trace();
        Notify n = s => t.Add("a" + s);
        n += s => t.Add("b" + s);
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Notify c = s => t.Add("c" + s);
        n += c;
        n("1");
        n -= c;
        n("2");
        return t + "," + n.GetInvocationList().Length;
    }
    public static int MulticastReturnsLast()
    {
        Func<int> f = () => 1;
        f += () => 2;
        f += () => 3;
        // All three targets run, but only the last result, 3, is returned.
        return f();
    }
    public static string Events()
    {
        var b = new Button();
        var t = new Trace();
        Action<string> h1 = w => t.Add("h1:" + w);
        b.Clicked += h1;
        b.Clicked += w => t.Add("h2:" + w);
        b.Click("x");
        b.Clicked -= h1;
        // h1 is gone by now, so "y" reaches only h2, and HasListeners stays true.
        b.Click("y");
        b.Scored += (sender, p) => t.Add("score:" + p + ":" + (sender == b));
        b.Score(5);
        b.Custom += s => t.Add("custom:" + s);
        b.Fire("z");
        return t + "," + b.HasListeners;
    }
    /// <summary>
    /// The direct call has no null test, so NullReferenceException leaves the method.
    /// </summary>
    public static string NullDelegateInvokeThrows() { Action a = (Action)In.O(null); a(); return "no"; }
    public static string GenericDelegates()
    {
        Func<string, int, string> rep = (s, n) => string.Concat(Enumerable.Repeat(s, n));
        Predicate<int> even = x => x % 2 == 0;
        Comparison<string> byLen = (x, y) => x.Length - y.Length;
        Producer<string> p = () => "made";
        Producer<object> po = p;
        return rep("ab", 3) + "," + even(4) + "," + byLen("aaa", "b") + "," + po();
    }
    public static string DelegateToHostMethod()
    {
        Func<string, string> upper = s => s.ToUpperInvariant();
        Func<double, double> sqrt = Math.Sqrt;
        // The delegate type picks the overload of Convert.ToString that takes an int.
        Func<int, string> fmt = Convert.ToString;
        Func<string, string, bool> eq = string.Equals;
        return upper("x") + sqrt(16) + fmt(12) + eq("a", "a");
    }
    public static int LocalFunctionAsDelegate()
    {
        int Twice(int v) => v * 2;
        Func<int, int> f = Twice;
        return new[] { 1, 2, 3 }.Select(f).Sum();
    }
    public static string StaticLambda()
    {
        Func<int, int> f = static x => x + 1;
        // Target may be null or a helper object, and both are accepted.
        return f(1) + "," + (f.Target == null || f.Target.GetType().Name.Length > 0);
    }
    public static string DelegateEquality()
    {
        // Two separate conversions are equal because they share the method and have no target.
        Func<int, int> a = Negate, b = Negate;
        return (a == b) + "," + a.Equals(b) + "," + (a.Method.Name == "Negate");
    }
    private static int Negate(int v) => -v;
    public static string ActionOverloads()
    {
        var t = new Trace();
        Action a0 = () => t.Add("0");
        Action<int> a1 = x => t.Add(x);
        Action<int, string, double> a3 = (x, y, z) => t.Add(x + y + z);
        a0(); a1(1); a3(2, "b", 0.5);
        return t.ToString();
    }
    public static int FuncWithManyArguments()
    {
        Func<int, int, int, int, int, int, int, int, int> f = (a, b, c, d, e, g, h, i) => a + b * 2 + c * 3 + d * 4 + e * 5 + g * 6 + h * 7 + i * 8;
        return f(1, 1, 1, 1, 1, 1, 1, 1);
    }
    public static string DelegateCapturingStruct()
    {
        var v = new Vec2(1, 2);
        // The lambda captures the variable v, so it sees X = 10 set afterwards.
        Func<float> f = () => v.X + v.Y;
        v.X = 10;
        return f().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
    public static int HostCallsHotDelegateRepeatedly()
    {
        int calls = 0;
        var arr = Enumerable.Range(0, 50).ToArray();
        // Reversed operands sort in descending order, so arr[0] is 49. The exact number of calls
        // depends on the sort, so only its being above zero is used: 49001.
        Array.Sort(arr, (a, b) => { calls++; return b.CompareTo(a); });
        return arr[0] * 1000 + (calls > 0 ? 1 : 0);
    }
    public static string LazyOfHot()
    {
        int made = 0;
        // The factory runs at the first read of Value; the second read returns the same Card, so
        // made stays 1.
        var lazy = new Lazy<Card>(() => { made++; return new Card("lazy", 1); });
        var before = lazy.IsValueCreated;
        var a = lazy.Value; var b = lazy.Value;
        return before + "," + made + "," + a + "," + ReferenceEquals(a, b);
    }
}

public class ClosureHost
{
    private readonly int _k;
    public ClosureHost(int k) { _k = k; }
    public int Compute(int p)
    {
        // Captures both the instance and p: with _k = 4 and p = 3, f(10) is 43.
        Func<int, int> f = x => x * _k + p;
        return f(10);
    }
}
