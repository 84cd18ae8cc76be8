/*
 * Pins down what must stay true when a small method's body is run in place of a call. Cell, Vec
 * and Body provide getters, setters, operators and mutating methods, and the private helpers add
 * branches, parameter writes, a division and an exception handler. The cases call these in loops,
 * chains and expressions, then return the caller's variables beside the results, so a leaked
 * write, a lost null check or a reordered step shows up. Log and Plain.Total are static state,
 * reset by the cases that use them.
 */
using System.Runtime.CompilerServices;

namespace Vexor.TestCases;

/// <summary>
/// Calls of small leaf methods, which the interpreter may run without a frame: getters and setters, struct
/// operators and methods, short helpers. Each must behave as the call: arguments by value (a callee's writes to
/// its parameters never reach the caller's variables), struct receivers by reference, a null receiver throwing
/// NullReferenceException at the call, type initialisation when the call would run it.
/// </summary>
public static class InlineCases
{
    public sealed class Cell
    {
        private int _value;
        private string _name = "cell";
        public Cell Next;
        public int Value { get => _value; set => _value = value; }
        public string Name { get => _name; set => _name = value; }
        public int Answer() => 42; // never reads the receiver
        public void Reset() { Value = 0; }
        public int Doubled => _value * 2;
        /// <summary>
        /// Same body as Value but marked against inlining, so ReadKeptValue and ReadValue differ
        /// only in how the getter may be run.
        /// </summary>
        public int KeptValue { [MethodImpl(MethodImplOptions.NoInlining)] get => _value; }
        /// <summary>
        /// A null name makes a cell count as dead even when its value is positive.
        /// </summary>
        public bool Alive => _value > 0 && _name != null;
        public int ValueIf(bool wanted) => wanted ? _value : -1; // reads the receiver on one path only
    }

    // Calls whose null receiver escapes, for the stack trace tests (not corpus cases: they take an argument).
    public static int ReadValue(Cell c) => c.Value;
    public static int ReadAnswer(Cell c) => c.Answer();
    public static int ReadKeptValue(Cell c) => c.KeptValue;
    public static int WriteValue(Cell c) { c.Value = 3; return 0; }

    public struct Vec
    {
        public float X, Y;
        public Vec(float x, float y) { X = x; Y = y; }
        public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
        public static Vec operator *(Vec a, float s) => new Vec(a.X * s, a.Y * s);
        public float Sum => X + Y;
        /// <summary>
        /// Moves X and Y by opposite amounts, and writes the receiver itself, so it must be handed
        /// the variable and not a copy.
        /// </summary>
        public void Shift(float d) { X += d; Y -= d; }
        /// <summary>
        /// Overwrites its own parameter on purpose; the caller's first argument must keep its
        /// value.
        /// </summary>
        public static Vec Replace(Vec a, Vec b) { a = b; return a; }
    }

    public sealed class Body { public Vec Position, Velocity; }

    private static int Twice(int n) { n = n * 2; return n; }
    private static int Add3(int a, int b, int c) => a + b + c;
    private static long Widen(int a) => a;
    private static float Mid(float a, float b) => (a + b) * 0.5f;
    /// <summary>
    /// int.MinValue has no positive counterpart, so unchecked negation returns it unchanged.
    /// </summary>
    private static int Abs(int x) => x < 0 ? -x : x;
    /// <summary>
    /// NaN fails both comparisons and comes back as NaN.
    /// </summary>
    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    private static int Sign(long v) { if (v > 0) return 1; if (v < 0) return -1; return 0; }
    /// <summary>
    /// A tie returns a, and the result is a copy in either case.
    /// </summary>
    private static Vec Larger(Vec a, Vec b) => a.X + a.Y >= b.X + b.Y ? a : b;

    public static int GetterAndSetterInALoop()
    {
        var c = new Cell();
        int sum = 0;
        // In.I4 is called again for each loop test. With a bound of 100, Value ends at 4950 and
        // sum at 333300, so the result is 2338050.
        for (int i = 0; i < In.I4(100); i++) { c.Value = c.Value + i; sum += c.Doubled; }
        return sum * 7 + c.Value;
    }

    public static string GettersAlongAChain()
    {
        var a = new Cell { Value = 1, Name = "a" };
        a.Next = new Cell { Value = 2, Name = "b" };
        a.Next.Next = new Cell { Value = 3, Name = "c" };
        // The weights 1, 10 and 100 keep the three values apart, so a getter read from the wrong
        // link shows: "abc321".
        return a.Name + a.Next.Name + a.Next.Next.Name + (a.Value + a.Next.Value * 10 + a.Next.Next.Value * 100);
    }

    public static string NullReceiverOfAGetterThrows()
    {
        var c = (Cell)In.O(null);
        try { return "got " + c.Value; }
        catch (NullReferenceException) { return "NullReferenceException"; }
    }

    public static string NullReceiverOfASetterThrowsBeforeTheValueIsUsed()
    {
        var c = (Cell)In.O(null);
        int calls = 0;
        // The argument is evaluated before the call checks its receiver, so calls is already 1
        // when the exception arrives.
        try { c.Value = ++calls; return "set"; }
        catch (NullReferenceException) { return "NullReferenceException after " + calls; }
    }

    public static string NullReceiverOfAMethodThatIgnoresItThrows()
    {
        var c = (Cell)In.O(null);
        // Answer never touches the object, so the exception has to come from the null check of the
        // call itself.
        try { return "got " + c.Answer(); }
        catch (NullReferenceException) { return "NullReferenceException"; }
    }

    public static string NullReceiverInsideAChainThrows()
    {
        var a = new Cell { Value = 5 };
        int seen = 0;
        // a.Next is null and the getter throws before += stores, so seen keeps the 5 from the
        // first read.
        try { seen = a.Value; seen += a.Next.Value; return "got " + seen; }
        catch (NullReferenceException) { return "NullReferenceException after " + seen; }
    }

    public static int ArgumentWrittenByTheCalleeKeepsTheCallersValue()
    {
        int x = In.I4(5);
        int y = Twice(x);
        // Twice doubles only its own n, so 5 gives 5 * 100 + 10 = 510.
        return x * 100 + y;
    }

    public static string StructArgumentReplacedByTheCalleeKeepsTheCallersValue()
    {
        var p = new Vec(1, 2);
        var q = new Vec(3, 4);
        var r = Vec.Replace(p, q);
        // r is a copy of q, so this write must not show in q: "1,2|3,4|9,4".
        r.X = 9;
        return p.X + "," + p.Y + "|" + q.X + "," + q.Y + "|" + r.X + "," + r.Y;
    }

    public static string StructOperatorResultsAreFreshValues()
    {
        var a = new Vec(1, 2);
        var b = a + a;
        var c = b * 2;
        b.X = 100; // neither a nor c may see this
        // c still holds (4, 8) after the write to b, so d is (1, 2) + (2, 4) = (3, 6).
        var d = a + c * 0.5f;
        return a.X + "," + a.Y + "|" + b.X + "," + b.Y + "|" + c.X + "," + c.Y + "|" + d.X + "," + d.Y;
    }

    public static string StructOperatorsInALoopOverLocalsAndFields()
    {
        var p = new Vec(0, 0);
        var v = new Vec(1, 2);
        var body = new Body { Velocity = new Vec(0.5f, -1) };
        for (int i = 0; i < In.I4(50); i++)
        {
            // The order matters: Velocity uses the p just computed, and Position uses the Velocity
            // just computed. After 50 passes p is (12.5, 25).
            p = p + v * 0.25f;
            body.Velocity = body.Velocity + p * 0.01f;
            body.Position = body.Position + body.Velocity;
        }
        return p.X + "," + p.Y + "|" + body.Position.X + "," + body.Position.Y + "|" + body.Velocity.X;
    }

    public static string StructMethodWritesItsReceiverInPlace()
    {
        var v = new Vec(1, 1);
        v.Shift(2);
        var copy = v;
        copy.Shift(10);
        var arr = new[] { new Vec(5, 5) };
        arr[0].Shift(1);
        var body = new Body();
        // Position is a field of a class object, so the shift lands in the object, just as the one
        // above lands in the array element.
        body.Position.Shift(3);
        return v.X + "," + v.Y + "|" + copy.X + "," + copy.Y + "|" + arr[0].X + "," + arr[0].Y + "|" + body.Position.X + "," + body.Position.Y + "|" + v.Sum;
    }

    public static string SameVariableAsTwoArguments()
    {
        var a = new Vec(1, 2);
        var s = a + a;
        int n = In.I4(7);
        // One variable fills several parameters, which must still act as separate values: Add3
        // gives 21, and Widen keeps the sign of -2147483641.
        return s.X + "," + s.Y + "|" + Add3(n, n, n) + "|" + Widen(int.MinValue + n) + "|" + Mid(In.R4(1), In.R4(2));
    }

    public static string HelpersWithBranches()
    {
        var t = new Trace();
        foreach (int x in new[] { 0, 5, -5, int.MinValue, int.MaxValue }) t.Add(Abs(In.I4(x)));
        foreach (float v in new[] { -1f, 0f, 0.25f, 1f, 7f, float.NaN }) t.Add(Clamp01(In.R4(v)));
        foreach (long v in new[] { long.MinValue, -1L, 0L, 1L, long.MaxValue }) t.Add(Sign(In.I8(v)));
        var big = Larger(new Vec(In.R4(1), 2), new Vec(3, 4));
        big.X = 50; // a copy: neither argument changes
        var small = new Vec(1, 1);
        // The sums tie, so this returns a copy of small, and the write to Y below must leave
        // small.Y at 1.
        var same = Larger(small, small);
        same.Y = 9;
        return t.Add(big.X + "," + big.Y + "|" + small.Y + "|" + same.Y).ToString();
    }

    public static string GettersWithBranchesInALoop()
    {
        var cells = new[] { new Cell { Value = 3 }, new Cell { Value = 0 }, new Cell { Value = 2, Name = null } };
        int alive = 0, sum = 0;
        for (int i = 0; i < In.I4(30); i++)
        {
            var c = cells[i % 3];
            if (c.Alive) alive++;
            // Even passes read the value and odd ones give -1. Six passes add 3 - 1 + 2 - 1 + 0 -
            // 1 = 2, so 30 passes give "10 10", as only the first cell is alive.
            sum += c.ValueIf((i & 1) == 0);
        }
        return alive + " " + sum;
    }

    public static string NullReceiverOfAGetterThatReadsItOnOnePathThrows()
    {
        var c = (Cell)In.O(null);
        // With false passed in, ValueIf takes the path that does not read the object, yet the null
        // receiver must still throw.
        try { return "got " + c.ValueIf(In.B(false)); }
        catch (NullReferenceException) { return "NullReferenceException"; }
    }

    public static string SetterInsideAMethodOfTheSameClass()
    {
        var c = new Cell { Value = 12 };
        c.Reset();
        return "value " + c.Value;
    }

    // A type with a static constructor: it runs when its static method is first called, not before.
    private static class Announced
    {
        /// <summary>
        /// An explicit static constructor ties initialisation to the first use of a static member,
        /// and it runs once per process.
        /// </summary>
        static Announced() { InlineCases.Log += "init;"; }
        public static int Count => 3;
    }

    /// <summary>
    /// Has neither a static constructor nor field initialisers, so its calls have no initialisation
    /// to trigger.
    /// </summary>
    private static class Plain
    {
        public static int Total;
        public static int Read() => Total;
        public static void Bump(int by) { Total = Total + by; }
    }

    public static string Log = "";

    public static string StaticInitialiserRunsAtTheFirstCall()
    {
        Log = "start;";
        int n = In.I4(0);
        // For an input of 0 this branch is skipped, and the mere mention of Announced in the
        // method must not run its constructor.
        if (n > 0) return "unreached " + Announced.Count;
        Log += "before;";
        // Count is read into a local first, because Log += loads the old Log before evaluating its
        // right side and would lose the constructor's "init;". The first run gives
        // "start;before;init;after 3;".
        int c = Announced.Count;
        Log += "after " + c + ";";
        return Log;
    }

    public static int StaticsOfATypeWithoutInitialiser()
    {
        // The total outlives a run, so it is cleared first; adding 0 to 9 then gives 45.
        Plain.Total = 0;
        for (int i = 0; i < In.I4(10); i++) Plain.Bump(i);
        return Plain.Read();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Kept(int v) => v + 1;

    public static int MethodMarkedNoInliningStillRuns() => Kept(In.I4(41));
    private static int Checked(int a, int b) => a / b; // integer division may throw
    /// <summary>
    /// The try region belongs to this method's own body, so its handler has to stay in force
    /// wherever the body is run.
    /// </summary>
    private static int Guarded(int a) { try { return a + 1; } catch (Exception) { return -1; } }

    public abstract class Shape { public abstract int Size { get; } }
    public sealed class Square : Shape { public override int Size => 4; }
    public sealed class Dot : Shape { public override int Size => 1; }

    public static string ThrowingHelperStaysACall()
    {
        // Outside the try, so r already holds 3 when the second division throws.
        int r = Checked(In.I4(10), In.I4(3));
        try { return r + " " + Checked(1, In.I4(0)); }
        catch (DivideByZeroException) { return r + " DivideByZeroException"; }
    }

    public static int HandlerBearingHelperStaysACall() => Guarded(In.I4(1)) + Guarded(In.I4(2));

    public static int OverrideInASealedClassIsInlined()
    {
        var sq = new Square();
        Shape sh = sq;
        int sum = 0;
        // Size is reached once through the sealed type and once through the abstract base; each
        // pass adds 44, so five make 220.
        for (int i = 0; i < In.I4(5); i++) sum += sq.Size * 10 + sh.Size;
        var none = (Square)In.O(null);
        // The null receiver throws before the addition completes, so the expected result is -220.
        try { return sum + none.Size; }
        catch (NullReferenceException) { return -sum; }
    }

    public static int VirtualGetterStaysACall()
    {
        Shape[] shapes = { new Square(), new Dot() };
        int sum = 0;
        // One call site meets two receiver types, so the target must be looked up for each
        // element: 4 + 1 = 5.
        foreach (var s in shapes) sum += s.Size;
        return sum;
    }
}
