/*
 * Exercises struct locals whose values leave their frame by being stored, boxed, returned,
 * captured, yielded or held across a suspension. Typically a public case creates the containers
 * and calls a private helper several times; the helper stores its local, changes it afterwards,
 * and the case prints what the containers hold. A storage slot reused or shared by mistake would
 * show as a later value in an earlier position. Most helpers are marked NoInlining and many
 * contain a short loop, so that calls get frames of their own. The one static field, s_static, is
 * written by StoreEverywhere before it is read.
 */
using System.Runtime.CompilerServices;

namespace Vexor.TestCases;

/// <summary>
/// Struct locals of methods called again and again at the same depth, whose values were stored elsewhere before
/// the local changed or the method ran again: every stored value must stay what it was when it was stored.
/// </summary>
public static class StructLocalStorageCases
{
    private sealed class Keeper { public Vec2 Field; }
    private static Vec2 s_static;

    // Not inlined (a loop), so each call has a frame with its own struct local.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StoreEverywhere(int i, Keeper k, Vec2[] a, List<Vec2> l, object[] boxes)
    {
        // The loop raises Y by 2, so the stored value is (i, 2 - i), for example (2, 0) for i = 2.
        // Any 1000 in the output means a store kept a link to the local. The index must fit both a
        // and boxes.
        var v = new Vec2(i, -i);
        for (int j = 0; j < 2; j++) v.Y += 1;
        k.Field = v;
        a[i] = v;
        l.Add(v);
        boxes[i] = v;
        s_static = v;
        v.X = 1000; // changed after every store
        v.Y = 1000;
    }

    public static string LocalStoredIntoFieldArrayListBoxAndStaticKeepsItsValueThere()
    {
        var k = new Keeper();
        var a = new Vec2[4];
        var l = new List<Vec2>();
        var boxes = new object[4];
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            StoreEverywhere(i, k, a, l, boxes);
            // Turned into text on each round because the next call overwrites the field and the
            // static; the array, list and boxes keep one value per round and are printed at the
            // end.
            seen.Add(k.Field + "/" + s_static);
        }
        return string.Join(" ", seen) + " | " + string.Join(" ", a) + " | " + string.Join(" ", l) + " | " + string.Join(" ", boxes);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Vec2 MadeInALocal(int i)
    {
        var v = new Vec2(i, i);
        // Adds half of i to X, so results differ per call: 4 gives (6, 4) and 7 gives (10.5, 7).
        for (int j = 0; j < i; j++) v.X += 0.5f;
        return v;
    }

    public static string ReturnedLocalsStayApart()
    {
        var results = new Vec2[5];
        // The calls run one after another at the same depth, so an earlier result must not change
        // when a later call fills its local again.
        for (int i = 0; i < results.Length; i++) results[i] = MadeInALocal(i);
        var kept = MadeInALocal(7);
        var other = MadeInALocal(8);
        var list = new List<Vec2> { MadeInALocal(1), MadeInALocal(2) };
        return string.Join(" ", results) + " " + kept + " " + other + " " + string.Join(" ", list);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Nested(int depth)
    {
        var v = new Vec2(depth, depth * 10);
        for (int j = 0; j < 1; j++) v.X += 0.25f;
        // The deeper text is put in front, so output runs from depth 0 upward: Nested(2) gives
        // "[(0.25, 1)][(1.25, 11)][(2.25, 21)]". A local shared between levels would spoil the
        // outer entries.
        string inner = depth > 0 ? Nested(depth - 1) : "";
        v.Y += 1; // after the deeper calls ran with their own locals
        return inner + "[" + v + "]";
    }

    public static string RecursionGivesEachLevelItsOwnLocal() => Nested(4) + Nested(2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float ThroughHost(int depth, List<float> log)
    {
        var v = new Vec2(depth, 0);
        for (int j = 0; j < 1; j++) v.Y += depth;
        // Host code calls back into this method while v is live, the callback one level deeper.
        if (depth > 0) new List<int> { depth }.ForEach(d => log.Add(ThroughHost(d - 1, log)));
        v.X += 0.5f;
        return v.X + v.Y;
    }

    public static string HostCallbacksIntoTheSameMethodKeepTheCallersLocal()
    {
        var log = new List<float>();
        float top = ThroughHost(3, log);
        float again = ThroughHost(1, log);
        return top + " " + again + " " + string.Join(",", log);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Compare(Vec2 a, Vec2 b)
    {
        // Orders by X alone; the difference sits in a struct local so that each comparison made by
        // Sort uses one while the caller's pivot is live.
        var d = a - b;
        for (int j = 0; j < 1; j++) d.Y += 0;
        return d.X < 0 ? -1 : d.X > 0 ? 1 : 0;
    }

    public static string SortCallbacksWithStructLocalsWhileTheCallerHoldsOne()
    {
        var pivot = new Vec2(-1, -1);
        var list = new List<Vec2> { new Vec2(3, 0), new Vec2(1, 0), new Vec2(2, 0), new Vec2(0, 0) };
        // Copied before the sort and before pivot changes, so it must print (-1, -1) while pivot
        // prints (0, -1).
        var before = pivot;
        list.Sort((x, y) => Compare(x, y));
        pivot.X += 1;
        return string.Join(" ", list) + " " + before + " " + pivot;
    }

    public static string LambdaCapturingALocalSharesIt()
    {
        var results = new List<string>();
        for (int round = 0; round < 3; round++) results.Add(Captured(round));
        return string.Join(" ", results);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Captured(int round)
    {
        var v = new Vec2(round, 0);
        // Both lambdas and the method body share one captured v. For round 1 the first bump gives
        // (11, 0), which copy keeps; after Y = 5 and the second bump, read() and v both give (21,
        // 5).
        Action bump = () => v.X += 10;
        Func<Vec2> read = () => v;
        bump();
        var copy = read();
        v.Y = 5;
        bump();
        return copy + "/" + read() + "/" + v;
    }

    /// <summary>
    /// The local lives in the iterator object between MoveNext calls, so the later += 100 shows
    /// only in the next item: Walk(1) yields (1, 1), (101, 2), (201, 3).
    /// </summary>
    private static IEnumerable<Vec2> Walk(int n)
    {
        var v = new Vec2(n, 0);
        for (int i = 0; i < 3; i++)
        {
            v.Y += 1;
            yield return v;
            v.X += 100; // after the consumer has its copy
        }
    }

    public static string InterleavedIteratorsKeepTheirOwnLocals()
    {
        var a = Walk(1).GetEnumerator();
        var b = Walk(2).GetEnumerator();
        var seen = new List<Vec2>();
        // The two iterators advance in turn, so each resumes while the other is suspended; state
        // shared between them would mix the 1-based and 2-based X values.
        while (a.MoveNext() && b.MoveNext()) { seen.Add(a.Current); seen.Add(b.Current); }
        return string.Join(" ", seen);
    }

    private static async Task<string> Suspended(TaskCompletionSource<int> gate, int start)
    {
        var v = new Vec2(start, 0);
        // The gates are completed only after all three calls have started, so each call suspends
        // here and v must survive in its own state machine until the result is added to Y.
        int got = await gate.Task;
        v.Y += got;
        return v.ToString();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Task<string> StartSuspended(TaskCompletionSource<int> gate, int start)
    {
        var local = new Vec2(start, start); // the caller's struct local, live across the start
        for (int j = 0; j < 1; j++) local.X += 1;
        // Only the int is passed, so neither the + 1 on local nor the later Y = -1 affects the
        // suspended vector except through start: 10 arrives as 11.
        var t = Suspended(gate, (int)local.X);
        local.Y = -1;
        return t;
    }

    public static string AsyncMethodsSuspendedTogetherKeepTheirOwnStateMachines()
    {
        // With this option SetResult does not run the waiting method inline, so the resumptions
        // happen apart from this method's own frame.
        var g1 = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var g2 = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var g3 = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var t1 = StartSuspended(g1, 10);
        var t2 = StartSuspended(g2, 20);
        var t3 = Suspended(g3, 30);
        // Completed in a different order from the starts; each result must still pair with its own
        // start: "(11, 1) (21, 2) (30, 3)".
        g2.SetResult(2);
        g1.SetResult(1);
        g3.SetResult(3);
        return t1.Result + " " + t2.Result + " " + t3.Result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float Fails(int i, bool fail)
    {
        var v = new Vec2(i, i);
        for (int j = 0; j < 2; j++) v.X += 1;
        // Thrown with v half updated, and the message captures it at that moment: i = 1 gives "at
        // (3, 1)".
        if (fail) throw new InvalidOperationException("at " + v);
        v.Y += 1;
        return v.X * 10 + v.Y;
    }

    public static string ExceptionLeavingAFrameThenTheFrameIsUsedAgain()
    {
        var parts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Odd rounds throw and even rounds return, so each normal call after a failure must
            // start from a fresh local: 21, "at (3, 1)", 43, "at (5, 3)".
            try { parts.Add(Fails(i, i % 2 == 1).ToString()); }
            catch (InvalidOperationException e) { parts.Add(e.Message); }
        }
        return string.Join(" ", parts);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Filtered(int i)
    {
        // The filter receives v by reference and runs before a handler is chosen, so its write to
        // Y is visible in whichever handler runs: 1 gives "passed (2, 2)" and 2 gives "caught (3,
        // 4)".
        var v = new Vec2(i, 0);
        try
        {
            v.X += 1;
            throw new ArgumentException(i.ToString());
        }
        catch (ArgumentException) when (Check(ref v, i))
        {
            return "caught " + v;
        }
        catch (ArgumentException)
        {
            return "passed " + v;
        }
    }

    /// <summary>
    /// Writes Y before deciding, so the change remains even when the filter rejects the exception.
    /// </summary>
    private static bool Check(ref Vec2 v, int i) { v.Y = i * 2; return i % 2 == 0; }

    public static string FiltersSeeAndChangeTheFramesLocal() => Filtered(0) + " " + Filtered(1) + " " + Filtered(2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Vec2 CopyOutOfArray(Vec2[] a, int i)
    {
        // Reads one element and stores the raised copy in the next, wrapping at the end. The first
        // call turns (1, 1) into (2, 1) in slot 1 and returns (2, 99), so the 99 must never appear
        // in the array.
        var v = a[i];
        v.X += 1;
        a[(i + 1) % a.Length] = v;
        v.Y = 99; // after the store
        return v;
    }

    public static string ArrayElementsReadIntoAndStoredFromLocalsAreCopies()
    {
        var a = new[] { new Vec2(1, 1), new Vec2(2, 2), new Vec2(3, 3) };
        var got = new List<Vec2>();
        // Each call reads what the previous one stored, so X climbs from 2 to 6 and the array ends
        // as (4, 1) (5, 1) (6, 1).
        for (int i = 0; i < 5; i++) got.Add(CopyOutOfArray(a, i % 3));
        var e = a[0];
        e.X = -5;
        return string.Join(" ", a) + " | " + string.Join(" ", got) + " | " + e;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float ReadListElement(List<Vec2> l, int i)
    {
        var v = l[i];
        v.X += 100; // the list's element stays
        float s = 0;
        // Summed before the write-back, so the + 100 on v must not count yet. The four calls give
        // 10, 110, 210 and 310, each showing only the raises stored by earlier calls.
        for (int j = 0; j < l.Count; j++) s += l[j].X + l[j].Y;
        l[i] = v;
        v.Y = -1; // after the store
        return s;
    }

    public static string ListElementsReadIntoLocalsAreCopies()
    {
        var l = new List<Vec2> { new Vec2(1, 2), new Vec2(3, 4) };
        var sums = new List<float>();
        for (int i = 0; i < 4; i++) sums.Add(ReadListElement(l, i & 1));
        var fromList = l[0];
        fromList.Y = 1234;
        return string.Join(" ", l) + " | " + string.Join(" ", sums) + " | " + fromList;
    }

    private struct Pair { public Vec2 A; public Vec2 B; public int N; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Pair NestedLocal(int i, List<Pair> kept)
    {
        var p = new Pair();
        // These compound assignments count on a zeroed p: for i = 2 they give A = (2, 0) and B =
        // (0, -2), whereas values left from an earlier call would add up.
        for (int j = 0; j < 1; j++) { p.A.X += i; p.B.Y -= i; p.N = i; }
        kept.Add(p);
        var q = p; // a copy, nested structs included
        q.A.X = 77;
        p.B.X = 55;
        // At this point the first kept entry has neither change, q has only A.X = 77, and the
        // returned p has only B.X = 55.
        kept.Add(q);
        return p;
    }

    public static string NestedStructLocalsStartAtDefaultEachCall()
    {
        var kept = new List<Pair>();
        var results = new List<Pair>();
        for (int i = 1; i <= 3; i++) results.Add(NestedLocal(i, kept));
        string Show(Pair p) => $"({p.A};{p.B};{p.N})";
        return string.Join(" ", kept.Select(Show)) + " | " + string.Join(" ", results.Select(Show));
    }

    public static string ArrayCopyGivesTheDestinationItsOwnElements()
    {
        var a = new[] { new Vec2(1, 1), new Vec2(2, 2), new Vec2(3, 3) };
        var b = new Vec2[4];
        Array.Copy(a, b, 3);
        b[0].X = 50;
        // Overwrites slots 1 and 2 with fresh copies; the CopyTo below then replaces slots 1 to 3,
        // so the 60 written in between disappears again.
        Array.Copy(a, 0, b, 1, 2);
        b[1].Y = 60;
        a.CopyTo(b, 1);
        b[3].X = 70;
        // The source range must be read as it was before the copy: a becomes (2, 2) (3, 3) (3, 3),
        // and the write to a[0] must then leave the other elements alone.
        Array.ConstrainedCopy(a, 1, a, 0, 2); // overlapping, within one array
        a[0].Y = 80;
        return string.Join(" ", a) + " | " + string.Join(" ", b);
    }

    public static string ArrayClearResizeFillAndCloneKeepValueElements()
    {
        var a = new[] { new Vec2(1, 1), new Vec2(2, 2), new Vec2(3, 3) };
        Array.Clear(a, 1, 1);
        a[1].X += 5;
        // A second reference to the same array. Resize then points a at a new, longer array, so
        // from there on writes through a and through kept no longer meet.
        var kept = a;
        Array.Resize(ref a, 5);
        a[0].X = 40;
        a[4].Y += 1;
        var f = new Vec2[3];
        Array.Fill(f, new Vec2(7, 7));
        f[0].X = 0;
        // Taken before kept is cleared, so the clone still holds (1, 1) and (5, 0), and its own
        // edit turns the last element into (3, -3).
        var c = (Vec2[])kept.Clone();
        c[2].Y = -3;
        Array.Clear(kept);
        kept[0].Y += 2;
        return string.Join(" ", kept) + " | " + string.Join(" ", a) + " | " + string.Join(" ", f) + " | " + string.Join(" ", c) + " " + c.GetType().Name + " " + a.GetType().Name;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string AssignBetweenLocals(int i)
    {
        var a = new Vec2(i, i);
        var b = a; // a copy
        b.X = 50;
        var c = new Vec2 { X = b.X + 1, Y = 2 }; // through the initializer's own local
        a = b;
        b.Y = -7; // a keeps what b was
        ref var same = ref c;
        c = same; // onto itself
        // Boxing copies each value now, so the later a.X = 0 changes the printed local but not the
        // boxed (50, 1).
        var keep = new object[] { a, b, c };
        a.X = 0;
        return string.Join("/", keep) + " " + a + " " + b + " " + c;
    }

    public static string StructLocalsAssignedToEachOtherStayApart() => AssignBetweenLocals(1) + " " + AssignBetweenLocals(2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Enumerate(List<Vec2> list, List<Vec2> kept)
    {
        var seen = new List<string>();
        foreach (var v in list)
        {
            kept.Add(v);
            var w = v;
            w.X = -1; // a copy: neither the list nor what was kept changes
            seen.Add(v + ">" + w);
        }
        return string.Join(" ", seen);
    }

    public static string ForeachOverAListOfStructsGivesCopies()
    {
        var list = new List<Vec2> { new Vec2(1, 1), new Vec2(2, 2) };
        var kept = new List<Vec2>();
        string first = Enumerate(list, kept), second = Enumerate(list, kept);
        // Replaces the element only after both passes, so kept must still show the old (1, 1)
        // twice.
        list[0] = new Vec2(9, 9);
        string changed;
        try
        {
            // The Add itself succeeds and the next step of the enumeration throws, so the list
            // ends with a third element (9, 9) and the outcome is "changed while enumerated".
            foreach (var v in list) { if (v.X == 9) list.Add(v); }
            changed = "no error";
        }
        catch (InvalidOperationException) { changed = "changed while enumerated"; }
        return first + " | " + second + " | " + string.Join(" ", kept) + " | " + string.Join(" ", list) + " | " + changed;
    }

    /// <summary>
    /// Inside this class the name refers to this nested type and not to the namespace's public
    /// Body.
    /// </summary>
    private sealed class Body { public Vec2 Pos, Vel; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string FieldsIntoLocals(Body b, int i)
    {
        var p = b.Pos; // copies: later changes of p and of the field stay apart
        var v = b.Vel;
        // Adds Vel.X twice to the local only: Pos.X stays 1 in the object, so p.X comes out as 7
        // on each of the three calls.
        for (int j = 0; j < 2; j++) p.X += v.X;
        b.Pos.Y = 100 + i;
        v = b.Pos; // a local assigned again from a field it was not read from
        p.Y -= 1;
        return p + "/" + v + "/" + b.Pos;
    }

    public static string FieldReadIntoALocalIsACopy()
    {
        var b = new Body { Pos = new Vec2(1, 2), Vel = new Vec2(3, 4) };
        var seen = new List<string>();
        // The same object is passed each time, so a call starts from the Y its predecessor wrote:
        // the second reads 100 and prints p as (7, 99).
        for (int i = 0; i < 3; i++) seen.Add(FieldsIntoLocals(b, i));
        string nullRead;
        // Zero returns 0, so missing is null, and copying the struct field from it must throw
        // before p gets a value.
        Body missing = Zero() == 0 ? null : b;
        try { var p = missing.Pos; nullRead = p.ToString(); }
        catch (NullReferenceException) { nullRead = "null object"; }
        return string.Join(" ", seen) + " | " + b.Pos + " " + b.Vel + " | " + nullRead;
    }

    private static int Zero() => 0; // not a constant, so the null read is not folded away
}
