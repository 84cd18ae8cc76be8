/*
 * Checks that vectors held in statics, returned from methods or read out of collections stay
 * independent of copies taken earlier. Cases take a copy, overwrite or clear the source, and print
 * both through S. The private helpers return vectors in different ways: from a local, an operator,
 * an assignment expression or a recursion. The cases share s_pos, but those that use it assign it
 * before reading, so they do not depend on running order.
 */
using System.Globalization;
using System.Numerics;

namespace Vexor.TestCases;

/// <summary>A hot class whose static constructor sets a host struct static that a first store then replaces.</summary>
public static class LateVectors
{
    public static Vector3 Start;
    public static Vector3 Seen;
    /// <summary>
    /// An explicit static constructor runs before the first access to a static member, and a store
    /// counts as one. Seen records Start as it was at that moment.
    /// </summary>
    static LateVectors() { Start = new Vector3(5, 6, 7); Seen = Start; }
}

/// <summary>
/// Host struct statics and hot methods returning host structs: results written into the static's own record or
/// the caller's destination never change a copy kept under another name, through a reference, a box, a
/// static constructor's first run, a callee's next call or a recursion.
/// </summary>
public static class HostStructStorageCases
{
    private static Vector3 s_pos;
    private static Vector3 s_other = new Vector3(1, 2, 3);

    private static string S(Vector3 v) => v.X.ToString("R", CultureInfo.InvariantCulture) + "/" + v.Y.ToString("R", CultureInfo.InvariantCulture) + "/" + v.Z.ToString("R", CultureInfo.InvariantCulture);

    public static string StaticStepsKeepCopiesApart()
    {
        s_pos = new Vector3(1, 0, 0);
        var kept = s_pos;
        object boxed = s_pos;
        var step = Vector3.UnitY;
        s_pos = s_pos + step;
        var second = s_pos;
        s_pos = s_pos * 2f;
        s_other = s_pos;
        // Reads s_pos twice and s_other once before storing: the Lerp of two equal vectors gives
        // (2, 2, 0), and the sum is (4, 4, 0).
        s_pos = Vector3.Lerp(s_pos, s_other, 0.5f) + s_pos;
        s_other.X = -4;
        step.Z = 9;
        s_pos = s_pos + step;
        return S(kept) + " " + S((Vector3)boxed) + " " + S(second) + " " + S(s_pos) + " " + S(s_other) + " " + S(step);
    }

    public static string StaticStepsSeenThroughAReference()
    {
        s_pos = Vector3.One;
        ref var r = ref s_pos;
        var before = r;
        s_pos = s_pos + new Vector3(1, 2, 3);
        // Writes the static through the reference, between two direct stores: (2, 10, 4) is then
        // halved, so r and s_pos both print 1/5/2.
        r.Y = 10;
        s_pos = s_pos * 0.5f;
        return S(before) + " " + S(r) + " " + S(s_pos);
    }

    public static string StaticConstructorRunsBeforeTheFirstStore()
    {
        // The constructor must finish before this value is stored; otherwise it would overwrite
        // it. Start prints 1/0/1 and Seen 5/6/7.
        LateVectors.Start = Vector3.UnitX + Vector3.UnitZ;
        return S(LateVectors.Start) + " " + S(LateVectors.Seen);
    }

    private static Vector3 Made(float x)
    {
        Vector3 r = default;
        for (int i = 0; i < 1; i++) r = new Vector3(x, x + 1, x + 2);
        return r;
    }

    private static Vector3 Combined(Vector3 a, Vector3 b, float k) => (a + b) * k;

    /// <summary>
    /// inner must survive the subtraction, and v must survive the inner call. Depth has to be zero
    /// or more to reach the end. For a component v, depth 1 gives 3v + 4 and depth 2 gives 2v + 7;
    /// at depth 4, (1, 2, 3) gives (23, 25, 27).
    /// </summary>
    private static Vector3 Nested(int depth, Vector3 v)
    {
        if (depth == 0) return v * 2f;
        var inner = Nested(depth - 1, v + Vector3.One);
        var mine = inner - v;
        return depth % 2 == 0 ? mine : inner + mine;
    }

    public static string ReturnedValuesStayTheCallersOwn()
    {
        var a = Made(1);
        var b = Made(2);
        var list = new List<Vector3>();
        for (int i = 0; i < 3; i++) list.Add(Made(i * 10));
        var c = Combined(a, b, 2);
        var d = Combined(c, a, 0.5f);
        // d was computed from c as (3.5, 6, 8.5) before this change and must not follow it.
        c.X = 100;
        var h = new HostStructHolder();
        h.Pos = Made(7);
        h.Vel = Combined(h.Pos, a, 1);
        s_pos = Made(3);
        var e = Made(4);
        e.Y = -1;
        return S(a) + " " + S(b) + " " + S(list[0]) + " " + S(list[2]) + " " + S(c) + " " + S(d) + " " + S(h.Pos) + " " + S(h.Vel) + " " + S(s_pos) + " " + S(e);
    }

    public static string RecursiveReturnsStayApart()
    {
        var r = Nested(4, new Vector3(1, 2, 3));
        var q = Nested(3, r);
        return S(r) + " " + S(q) + " " + S(Nested(1, q) + Nested(2, r));
    }

    private static Vector3 Assigned(Vector3 a, float k)
    {
        Vector3 r;
        // The value of the assignment is what is returned, so the result goes to the local and the
        // caller: UnitX by 2 gives (3, 1, 1).
        return r = a * k + Vector3.One;
    }

    private static Vector3 KeptLocal(float x)
    {
        var r = new Vector3(x, 0, 0);
        r = r + Vector3.UnitY;
        return r;
    }

    public static string ReturnedLocalsSurviveTheNextCall()
    {
        var a = Assigned(Vector3.UnitX, 2);
        var b = Assigned(a, 3);
        var c = KeptLocal(1);
        // A second call to the same method must not disturb c, which stays (1, 1, 0) while d is
        // (2, 1, 0).
        var d = KeptLocal(2);
        var arr = new Vector3[2];
        arr[0] = KeptLocal(5);
        arr[1] = KeptLocal(6);
        return S(a) + " " + S(b) + " " + S(c) + " " + S(d) + " " + S(arr[0]) + " " + S(arr[1]);
    }

    private static void Clear(ref Vector3 v) => v = default;

    public static string DefaultsLeaveCopiesAlone()
    {
        var a = new Vector3(1, 2, 3);
        var b = a;
        object boxed = a;
        var list = new List<Vector3> { a };
        a = default;
        var h = new HostStructHolder { Pos = b };
        var kept = h.Pos;
        h.Pos = default;
        var arr = new[] { b, b };
        // Clears one element through a reference; the other, filled from the same b, must remain
        // 1/2/3.
        Clear(ref arr[0]);
        var c = b;
        Clear(ref c);
        s_pos = b;
        var fromStatic = s_pos;
        s_pos = default;
        return S(a) + " " + S(b) + " " + S((Vector3)boxed) + " " + S(list[0]) + " " + S(h.Pos) + " " + S(kept) + " " + S(arr[0]) + " " + S(arr[1]) + " " + S(c) + " " + S(fromStatic) + " " + S(s_pos);
    }

    public static string CollectionElementsReadIntoTheirOwnRecords()
    {
        var list = new List<Vector3>();
        for (int i = 0; i < 4; i++) list.Add(new Vector3(i, i * 2, 0));
        var v = list[1];
        v.X = 50;
        // The indexer returns a copy, so an element changes only by being stored back. list[1] is
        // still (1, 2, 0) despite the edit to v, making this (3, 6, 0).
        list[2] = list[2] + list[1];
        var w = list[2];
        list[2] = Vector3.Zero;
        var h = new HostStructHolder();
        h.Pos = list[3];
        // h.Pos took the element before it was doubled and keeps (3, 6, 0), while the list holds
        // (6, 12, 0).
        list[3] = list[3] * 2f;
        var map = new Dictionary<int, Vector3> { [1] = new Vector3(7, 8, 9) };
        var m = map[1];
        m.Y = -8;
        map[1] = map[1] + Vector3.One;
        float sum = 0;
        for (int i = 0; i < list.Count; i++) sum += list[i].X + list[i].Length();
        return S(v) + " " + S(w) + " " + S(h.Pos) + " " + S(list[1]) + " " + S(list[2]) + " " + S(list[3]) + " " + S(m) + " " + S(map[1]) + " " + sum.ToString("R", CultureInfo.InvariantCulture);
    }
}
