/*
 * Exercises small structs returned by value from methods, operators and constructors, often where
 * the same expression also reads or changes the destination. The cases build their Tri, Framed,
 * Pair or TriHolder values afresh, pass them through the private helpers and return the outcome as
 * text, mostly rendered by Tri.ToString. A result that shared storage with an operand or an
 * earlier temporary would show up as a different number in that text. No static state is kept, so
 * the cases can run in any order.
 */
using System.Globalization;

namespace Vexor.TestCases;

public struct Tri
{
    public float A, B, C;
    public Tri(float a, float b, float c) { A = a; B = b; C = c; }
    public static Tri operator +(Tri x, Tri y) => new Tri(x.A + y.A, x.B + y.B, x.C + y.C);
    public static Tri operator *(Tri x, float s) => new Tri(x.A * s, x.B * s, x.C * s);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0} {1} {2})", A, B, C);
}

public struct Framed
{
    public Tri Inner;
    public int Tag;
    public Framed(Tri inner, int tag) { Inner = inner; Tag = tag; }
}

public struct Pair<T>
{
    public T First, Second;
    public Pair(T first, T second) { First = first; Second = second; }
}

public class TriHolder
{
    public Tri Value = new Tri(1, 2, 3);
    public Tri Kept;
    public void Keep(Tri t) { Kept = t; }
    /// <summary>
    /// The field is overwritten before next is returned, so a caller that assigns the result to
    /// Value writes last and wins.
    /// </summary>
    public Tri ReplaceAndReturn(Tri next) { Value = new Tri(-1, -1, -1); return next; }
    /// <summary>
    /// Changes the field itself but returns a copy, so later bumps leave earlier results alone.
    /// </summary>
    public Tri Bump() { Value.A += 10; return Value; }
}

/// <summary>
/// Struct results written straight into the variable, field or temporary that receives them: each case
/// checks that the value semantics are those of compiled code when the destination is also an operand, is
/// changed during the call, or is reused by a later call.
/// </summary>
public static class StructResultCases
{
    private static Tri Rotate(Tri t) => new Tri(t.C, t.A, t.B);

    /// <summary>
    /// x.A is read again after r.A is written, so building r in the storage of x would spoil C. For
    /// x = y = (2 3 4) the result is (4 9 2); with shared storage C would be 4.
    /// </summary>
    private static Tri Mix(Tri x, Tri y)
    {
        var r = new Tri(x.A + y.A, 0, 0);
        r.B = x.B * y.B;
        r.C = x.A;
        return r;
    }

    private static Tri Echo(Tri t) => t;

    private static Tri PokeThenReturn(ref Tri target, Tri copy)
    {
        target.A = 100;
        return new Tri(copy.A, target.A, copy.C);
    }

    private static Tri Throws(Tri t, bool fail)
    {
        if (fail) throw new InvalidOperationException("no");
        return new Tri(0, 0, 0);
    }

    public static string ResultIntoAnOperandLocal()
    {
        var v = new Tri(1, 2, 3);
        v = Rotate(v);
        v = Rotate(v);
        var w = new Tri(2, 3, 4);
        w = Mix(w, w);
        return v + " " + w;
    }

    public static string ResultOfAReturnedVariableIsACopy()
    {
        var a = new Tri(1, 1, 1);
        var b = Echo(a);
        b.A = 9;
        a.B = 7;
        // By now a is (1 7 1) and b is (9 1 1), each changed after the copy was made, so c is (10
        // 8 2).
        var c = Echo(a) + Echo(b);
        return a + " " + b + " " + c;
    }

    public static string ResultIntoALocalWrittenThroughAPointerDuringTheCall()
    {
        var v = new Tri(1, 2, 3);
        // The second argument is copied before the call, so the 100 written through the reference
        // does not reach it. The assignment then replaces the poked v with (1 100 3).
        v = PokeThenReturn(ref v, v);
        return v.ToString();
    }

    public static string LocalKeepsItsValueWhenTheCallThrows()
    {
        var v = new Tri(5, 6, 7);
        // The exception leaves before the assignment happens, so v is still (5 6 7).
        try { v = Throws(v, true); } catch (InvalidOperationException) { }
        return v.ToString();
    }

    public static string ResultIntoAFieldThatIsAlsoTheOperand()
    {
        var h = new TriHolder();
        h.Value = Rotate(h.Value);
        // Both reads see the rotated (3 1 2) before the store, which gives (9 3 6).
        h.Value = h.Value + h.Value * 2;
        return h.Value.ToString();
    }

    public static string ResultIntoAFieldTheCallReplaces()
    {
        var h = new TriHolder();
        h.Value = h.ReplaceAndReturn(new Tri(4, 5, 6));
        return h.Value.ToString();
    }

    public static string TemporariesPassedOnDoNotShareStorage()
    {
        var h = new TriHolder();
        var a = new Tri(1, 0, 0);
        var kept = new List<Tri>();
        for (int i = 0; i < 4; i++)
        {
            // In A the list alternates i + 1 and 10 * i: 1, 0, 2, 10, 3, 20, 4, 30. A temporary
            // reused too early would disturb that sequence.
            h.Keep(a * i + a);
            kept.Add(h.Kept);
            kept.Add(Echo(a * (10 * i)));
        }
        return string.Join(" ", kept);
    }

    /// <summary>
    /// Each level adds its own acc after the deeper call returns, so acc must survive the
    /// recursion. For n = 5 the factors 32 + 16 + 8 + 4 + 2 + 1 make 63 times the start: (63 126
    /// 189).
    /// </summary>
    private static Tri Climb(int n, Tri acc) => n == 0 ? acc : Climb(n - 1, acc * 2) + acc;

    public static string TemporariesOfRecursiveCallsAreTheirOwn() => Climb(5, new Tri(1, 2, 3)).ToString();

    public static string ConstructedValueIntoALocalReadInItsArguments()
    {
        var v = new Tri(1, 2, 3);
        var alias = v;
        // All arguments are read from the old v before it is overwritten: (2 3 1), (3 1 3), then
        // (1 3 5), while alias stays (1 2 3).
        for (int i = 0; i < 3; i++) v = new Tri(v.B, v.C, v.A + i);
        return v + " " + alias;
    }

    public static string NestedStructResultKeepsEarlierCopies()
    {
        var f = new Framed(new Tri(1, 2, 3), 1);
        var innerBefore = f.Inner;
        f = MakeFramed(f.Inner * 3, f.Tag + 1);
        innerBefore.A += 100;
        return f.Inner + " " + f.Tag + " " + innerBefore;
    }

    private static Framed MakeFramed(Tri inner, int tag) { var r = new Framed(); r.Inner = inner; r.Tag = tag; return r; }

    private static Pair<T> Swap<T>(Pair<T> p) => new Pair<T>(p.Second, p.First);

    public static string GenericStructResultIntoALocal()
    {
        var p = new Pair<string>("a", "b");
        p = Swap(p);
        var q = new Pair<int>(1, 2);
        // An odd number of swaps leaves the pair reversed, so (1, 2) ends as (2, 1).
        q = Swap(Swap(Swap(q)));
        return p.First + p.Second + q.First + q.Second;
    }

    private static Tri Bumped(ref Tri t) { t.A += 10; return t; }

    public static string ArgumentsLoadedBeforeTheOriginalChangesKeepTheOldValue()
    {
        var v = new Tri(1, 2, 3);
        // Arguments are evaluated left to right, so x is copied before Bumped adds 10. Mix gets (1
        // 2 3) and (11 2 3) and returns (12 4 1).
        var first = Mix(v, Bumped(ref v));
        var h = new TriHolder();
        var second = Mix(h.Value, h.Bump());
        // The field carries on from A = 11: (32 4 11) plus (52 4 21) gives (84 8 32) and leaves
        // h.Value at (31 2 3).
        var third = Mix(h.Value, h.Bump()) + Mix(h.Value, h.Bump());
        return first + " " + v + " " + second + " " + third + " " + h.Value;
    }

    public static string StructResultsInALoopAccumulate()
    {
        var pos = new Tri(0, 0, 0);
        var vel = new Tri(1, 2, 3);
        var g = new Tri(0, -1, 0);
        for (int i = 0; i < 100; i++)
        {
            // The steps are halves and quarters, which float holds exactly at these sizes, so A
            // and C of pos end at 25 and 75. pos.B first drops below zero at i = 7, where it is
            // -0.5 and vel.B flips from -2 to 2.
            vel = vel + g * 0.5f;
            pos = pos + vel * 0.25f;
            if (pos.B < 0) vel = new Tri(vel.A, -vel.B, vel.C);
        }
        return pos + " " + vel;
    }
}
