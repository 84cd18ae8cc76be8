/*
 * Checks that library structs keep value semantics wherever they are stored: locals, fields,
 * statics, array elements, boxes, lists and refs. The cases follow one pattern: store a value,
 * change it under one name, then print both, so that a shared record would show up as a wrong
 * number. HostStructHolder and HostStructMover supply the fields and mutating methods, and S turns
 * vectors into text. Two statics, HostStructHolder.Shared and SharedPoint, outlive a call; the
 * case that changes Shared puts it back before returning.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vexor.TestCases;

/// <summary>A hot class holding host structs in fields, readonly ones among them.</summary>
public sealed class HostStructHolder
{
    public Vector3 Pos;
    public Vector3 Vel = new Vector3(0.5f, 0, -1);
    public readonly Vector3 Anchor = new Vector3(7, 8, 9);
    public static Vector3 Shared = new Vector3(1, 1, 1);
    public static readonly Vector3 Origin = new Vector3(2, 3, 4);
    public Vector3[] Trail = new Vector3[4];

    /// <summary>
    /// Order matters: the position moves by half of the velocity already updated by pull, not the
    /// old one.
    /// </summary>
    public void Step(Vector3 pull) { Vel = Vel + pull; Pos = Pos + Vel * 0.5f; }
    public void Keep(Vector3 v) => Pos = v;
    public Vector3 Anchored() => Anchor + Pos;
    /// <summary>
    /// Returns a reference to the element, so assigning to the call's result writes into Trail; an
    /// index outside 0 to 3 throws with the initial array.
    /// </summary>
    public ref Vector3 TrailAt(int i) => ref Trail[i];
}

/// <summary>A hot struct with a host struct field and a method that changes it through this.</summary>
public struct HostStructMover
{
    public Vector3 P;
    public int Steps;
    public void Move(Vector3 d) { P = P + d; Steps++; }
    /// <summary>
    /// Scales first and then lifts Y, so (1, 0, 0) by 3 becomes (3, 1, 0).
    /// </summary>
    public void Scale(float k) { P = P * k; P.Y += 1; }
}

/// <summary>
/// Host struct values (Vector3, DateTime, decimal, Color, Point) stored in locals, fields, statics, array elements,
/// by reference and through struct methods: a value stored anywhere never changes through another name, whether a
/// typed host call writes its result into the record it is stored to or the general route makes a new one.
/// </summary>
public static class HostStructCases
{
    /// <summary>
    /// Round-trip format and invariant culture keep the text exact and independent of the machine's
    /// settings, so small differences in a float stay visible.
    /// </summary>
    private static string S(Vector3 v) => v.X.ToString("R", CultureInfo.InvariantCulture) + "/" + v.Y.ToString("R", CultureInfo.InvariantCulture) + "/" + v.Z.ToString("R", CultureInfo.InvariantCulture);

    public static string StoredIntoAFieldThenTheLocalChanged()
    {
        var h = new HostStructHolder();
        var v = new Vector3(1, 2, 3);
        h.Pos = v;
        v = v + Vector3.One;
        v.X = 9;
        h.Vel = v * 2f;
        // The two vectors are parallel, (9, 3, 4) and (18, 6, 8), so the cross product is zero and
        // only the Z set next is left. h.Pos must still read 1/2/3.
        v = Vector3.Cross(v, h.Vel);
        v.Z = -1;
        return S(h.Pos) + " " + S(h.Vel) + " " + S(v);
    }

    public static string ResultIntoALocalThatIsAlsoAnArgument()
    {
        var v = new Vector3(1, 2, 3);
        var w = new Vector3(-2, 0.5f, 4);
        // From here the target is also an operand, so a result written in place before its inputs
        // are read would corrupt it. Here v becomes (3, 6, 9), and the Lerp gives (1.75, 4.625,
        // 7.75).
        v = v * 2f + v;
        v = Vector3.Lerp(v, w, 0.25f);
        w = Vector3.Cross(w, v);
        v = Vector3.Max(v + w, Vector3.Min(w, v * 2f));
        var u = v;
        v = v - u * 0.5f;
        u.Y = 100;
        return S(v) + " " + S(w) + " " + S(u);
    }

    public static string CopiesOfALocalStayApart()
    {
        var v = new Vector3(1, 2, 3);
        var w = v;
        var x = v;
        v = v + Vector3.UnitX;
        w.Y = 7;
        x = Vector3.Normalize(x) * 3f;
        // The three components are read before v is replaced: (2, 2, 3) must become (3, 2, 2).
        v = new Vector3(v.Z, v.Y, v.X);
        return S(v) + " " + S(w) + " " + S(x);
    }

    public static string ArrayElementsKeepTheirOwnValues()
    {
        var a = new Vector3[4];
        a[0] = new Vector3(1, 2, 3);
        var e = a[0];
        a[0] = a[0] + Vector3.One;
        e.X = 5;
        a[1] = e;
        a[0].Z = 8;
        a[2] = a[0];
        a[0].X = 100;
        a[3] = a[1] * 2f + a[2];
        a[1].Y += 1;
        // Going upward, a[i + 1] still holds its old value when it is read, and stopping at 3
        // keeps that index in range. a[0] becomes (5, 3, 3) - (100, 3, 8) = (-95, 0, -5).
        for (int i = 0; i < 3; i++) a[i] = a[i + 1] - a[i];
        var sb = new StringBuilder();
        foreach (var x in a) sb.Append(S(x)).Append(' ');
        return sb.Append(S(e)).ToString();
    }

    private static ref Vector3 Pick(Vector3[] a, int i) => ref a[i];

    public static string RefReturnsNameTheElement()
    {
        var a = new Vector3[] { new Vector3(1, 1, 1), new Vector3(2, 2, 2) };
        ref var r = ref Pick(a, 1);
        r = r + Vector3.One;
        r.X = 30;
        // Without ref this copies the element, so the Y set next must not appear in a[1], which
        // stays (30, 3, 3).
        var copy = Pick(a, 1);
        copy.Y = 4;
        var h = new HostStructHolder();
        ref var t = ref h.TrailAt(2);
        t = new Vector3(5, 6, 7);
        t.Y = -6;
        h.TrailAt(3) = t * 2f;
        // Writes through to Trail[2] after Trail[3] was computed from it; both end as (10, -12,
        // 14), by separate routes.
        t = t + t;
        return S(a[0]) + " " + S(a[1]) + " " + S(copy) + " " + S(h.Trail[2]) + " " + S(h.Trail[3]);
    }

    private static float Sum(in Vector3 v) => v.X + v.Y + v.Z;
    private static Vector3 AddIn(in Vector3 a, in Vector3 b) => a + b;

    public static string InParametersReadTheCurrentValue()
    {
        var v = new Vector3(1, 2, 3);
        float s = Sum(v);
        // Both parameters refer to v while the result is stored into v, so the sum must be
        // complete before the store: (1, 2, 3) gives (2, 4, 6), and s grows from 6 to 18.
        v = AddIn(v, v);
        s += Sum(v);
        v = AddIn(v, Vector3.One * 2f);
        var w = AddIn(in v, in v);
        v.X = 0;
        return s.ToString("R", CultureInfo.InvariantCulture) + " " + S(v) + " " + S(w);
    }

    public static string StructMethodsChangeOnlyTheirOwnValue()
    {
        var m = new HostStructMover();
        var n = m;
        m.Move(Vector3.One);
        n.Move(Vector3.One * 2f);
        var movers = new HostStructMover[2];
        movers[0].Move(new Vector3(1, 0, 0));
        movers[1] = movers[0];
        movers[1].Scale(3);
        movers[0].P.Z = 5;
        var kept = movers[1];
        // The argument comes from an earlier copy of the same element: (3, 1, 0) + (3, 1, 0) = (6,
        // 2, 0) with Steps at 2, while kept stays as it was.
        movers[1].Move(kept.P);
        var p = new Point(1, 2);
        var q = p;
        p.Offset(10, 20);
        var rect = new Rectangle(0, 0, 4, 4);
        var r2 = rect;
        // Inflate grows both sides, so rect becomes (-1, -1) with size 6 by 6 and r2 keeps its 4
        // by 4.
        rect.Inflate(1, 1);
        return $"{S(m.P)} {m.Steps} {S(n.P)} {n.Steps} {S(movers[0].P)} {S(movers[1].P)} {movers[1].Steps} {S(kept.P)} {p} {q} {rect} {r2}";
    }

    public static string ReadonlyAndStaticFieldsKeepTheirValues()
    {
        var h = new HostStructHolder();
        var a = h.Anchor;
        // Changes the copy only; the readonly Anchor must still print 7/8/9.
        a.X = -1;
        a = a + Vector3.One;
        var o = HostStructHolder.Origin;
        o = o * 3f;
        HostStructHolder.Shared = HostStructHolder.Shared + HostStructHolder.Origin;
        var s = HostStructHolder.Shared;
        HostStructHolder.Shared = HostStructHolder.Shared * 2f;
        s.Y = 0;
        var anchored = h.Anchored();
        anchored.Z = 0;
        var result = S(h.Anchor) + " " + S(a) + " " + S(HostStructHolder.Origin) + " " + S(o) + " " + S(s) + " " + S(HostStructHolder.Shared) + " " + S(anchored);
        // Restores the static after the text is built, so a later call starts again from (1, 1, 1)
        // and gives the same result.
        HostStructHolder.Shared = new Vector3(1, 1, 1);
        return result;
    }

    public static string ResultsKeptByOthersAreTheirOwn()
    {
        var list = new List<Vector3>();
        var keep = new HostStructHolder[3];
        var boxes = new object[3];
        var a = new Vector3(1, 2, 3);
        for (int i = 0; i < 3; i++)
        {
            list.Add(a + Vector3.One * i);
            keep[i] = new HostStructHolder();
            keep[i].Keep(a * i);
            boxes[i] = a - Vector3.UnitY * i;
            // Gives a a new value after the list, the holder and the box took theirs; if one of
            // them shared its record, earlier entries would drift in Z.
            a = a + Vector3.UnitZ;
        }
        var sb = new StringBuilder();
        for (int i = 0; i < 3; i++) sb.Append(S(list[i])).Append(' ').Append(S(keep[i].Pos)).Append(' ').Append(S((Vector3)boxes[i])).Append(';');
        return sb.ToString();
    }

    public static string HostObjectsStepTheirFields()
    {
        var h = new HostStructHolder();
        // Y velocity runs from -0.25 to -1.25, so Y falls by half their sum, to -1.875; the
        // doubling below makes it -3.75.
        for (int i = 0; i < 5; i++) h.Step(new Vector3(0, -0.25f, 0));
        h.Pos.Y = h.Pos.Y * 2;
        var before = h.Pos;
        h.Pos = h.Pos + h.Vel;
        return S(h.Pos) + " " + S(h.Vel) + " " + S(before);
    }

    public static string OtherHostStructs()
    {
        var d = new DateTime(2024, 2, 28, 12, 0, 0, DateTimeKind.Utc);
        var e = d;
        // Crosses midnight into 29 February 01:00, while e keeps the start, so span is 13 hours.
        d = d + TimeSpan.FromHours(13);
        var span = d - e;
        decimal m = 1.5m;
        decimal k = m;
        m = m * 2 + m;
        k = k / 4;
        var c = Color.FromArgb(10, 20, 30);
        var colors = new Color[2];
        colors[0] = Color.FromArgb(1, 2, 3);
        colors[1] = colors[0];
        // Replaces alpha only, keeping red at 1; colors[1] was copied earlier and stays opaque at
        // 255.
        colors[0] = Color.FromArgb(200, colors[0]);
        var g = Guid.Parse("00000000-0000-0000-0000-000000000001");
        var g2 = g;
        g = Guid.Empty;
        var kv = new KeyValuePair<string, Vector3>("k", Vector3.One);
        var kv2 = kv;
        kv = new KeyValuePair<string, Vector3>("j", kv.Value * 2f);
        return $"{d:O} {span} {m} {k} {c.R},{c.G},{c.B} {colors[0].A},{colors[0].R} {colors[1].A},{colors[1].R} {g} {g2} {kv.Key}{S(kv.Value)} {kv2.Key}{S(kv2.Value)}";
    }

    /// <summary>
    /// Each level stores its own v before and after the inner call, so locals shared between frames
    /// would show. keep needs depth + 4 slots. From x = 1 and depth 2 the levels hold 2, 4 and 6 in
    /// w, which add up to 12 on the way out.
    /// </summary>
    private static Vector3 Accumulate(float x, List<Vector3> seen, Vector3[] keep, HostStructHolder h, int depth)
    {
        var v = new Vector3(x, 0, 0);
        var w = v * 2f;
        seen.Add(w);
        keep[depth] = v;
        h.Keep(w);
        if (depth > 0)
        {
            var inner = Accumulate(x + 1, seen, keep, h, depth - 1);
            w = w + inner;
        }
        v.Y = depth;
        keep[depth + 3] = v;
        return w;
    }

    /// <summary>
    /// With set false the result must be (0, 0, 1) even right after a true call gave (6, 1, 2): the
    /// locals start from zero on each call.
    /// </summary>
    private static Vector3 Fresh(bool set)
    {
        var t = new Vector3();
        Vector3 u = default;
        if (set) { t.X = 5; u = Vector3.One; }
        u.Z += 1;
        return t + u;
    }

    public static string LocalsOfRepeatedCallsStayApart()
    {
        var seen = new List<Vector3>();
        var keep = new Vector3[6];
        var h = new HostStructHolder();
        var a = Accumulate(1, seen, keep, h, 2);
        // Overwrites slots 0, 1, 3 and 4 of keep but not 2 and 5, which still show the first call.
        // h.Pos ends at (22, 0, 0), from the deepest level.
        var b = Accumulate(10, seen, keep, h, 1);
        var f1 = Fresh(true);
        var f2 = Fresh(false);
        var sb = new StringBuilder();
        foreach (var x in seen) sb.Append(S(x)).Append(' ');
        foreach (var x in keep) sb.Append(S(x)).Append(' ');
        return sb.Append(S(a)).Append(' ').Append(S(b)).Append(' ').Append(S(h.Pos)).Append(' ').Append(S(f1)).Append(' ').Append(S(f2)).ToString();
    }

    public static Point SharedPoint = new Point(3, 4);

    public static string StructMethodsRunOnTheirStorage()
    {
        var p = new Point(1, 2);
        var copy = p;
        p.Offset(10, 20);
        var points = new Point[2];
        // Runs on the array element itself, not a copy, so it moves from (0, 0) to (5, 6).
        points[1].Offset(5, 6);
        points[0] = points[1];
        points[1].Offset(1, 1);
        // The move stays in the static after the method returns: the first call in a process takes
        // it from (3, 4) to (4, 5).
        SharedPoint.Offset(1, 1);
        var h = new HostStructHolder();
        h.Pos = new Vector3(3, 4, 0);
        // 5 + 0 + 194 = 199; the later terms add 10, then 30 + 9, for 248.
        float len = h.Pos.Length() + h.Trail[1].Length() + h.Anchor.LengthSquared();
        var m = new HostStructMover();
        m.P = new Vector3(0, 6, 8);
        len += m.P.Length();
        var v = new Vector3(1, 2, 2);
        var w = v;
        len += v.Length() * 10 + Vector3.Dot(v, w);
        var r = new Rectangle(1, 1, 2, 2);
        bool hit = r.Contains(2, 2) && !r.Contains(new Point(9, 9));
        r.Offset(p);
        var rects = new Rectangle[1];
        rects[0].Inflate(2, 3);
        return $"{p} {copy} {points[0]} {points[1]} {SharedPoint} {len.ToString("R", CultureInfo.InvariantCulture)} {hit} {r} {rects[0]} {v.Equals(w)} {p.GetHashCode() == new Point(11, 22).GetHashCode()}";
    }

    public static string ConstructedInPlace()
    {
        Vector3 v;
        v = new Vector3(1, 2, 3);
        var w = v;
        v = new Vector3(4, 5, 6);
        v = new Vector3(v.Z, v.X, w.Y);
        var p = new Vector2(1, 2);
        var q = p;
        p = new Vector2(p.Y, p.X);
        var quat = new Quaternion(v, 1);
        var quat2 = quat;
        // W is read from the old value before the replacement, so the new W is 2 while quat2 keeps
        // 1.
        quat = new Quaternion(w, quat.W * 2);
        return S(v) + " " + S(w) + " " + p + " " + q + " " + quat + " " + quat2;
    }
}
