/*
 * Shows when a struct is copied and when it is reached in place. The cases change one of two
 * possible views of a value, through a field, parameter, lambda, tuple, collection, box or ref,
 * then return both views so that a missing or extra copy is visible. HoldsReadonlyStruct supplies
 * readonly and mutable fields, and Bag mixes a nested struct with an array reference. The last two
 * cases turn to byte arithmetic at its upper limit.
 */
using System.Runtime.InteropServices;

namespace Vexor.TestCases;

public class HoldsReadonlyStruct
{
    private readonly Vec2 _fixed = new Vec2(1, 1);
    private Vec2 _mutable = new Vec2(1, 1);
    public static readonly Vec2 StaticFixed = new Vec2(2, 2);
    /// <summary>
    /// Scale runs on a temporary copy of the readonly field but directly on the mutable one, so
    /// only _mutable can change.
    /// </summary>
    public string ScaleBoth() { _fixed.Scale(5); _mutable.Scale(5); return _fixed + " " + _mutable; }
}

public struct Bag
{
    public Vec2 Inner;
    public int[] Numbers;
    public void Grow() { Inner.X += 1; Numbers[0] += 1; }
}

public static class CopySemanticsCases
{
    public static string ReadonlyFieldCallsMutateADefensiveCopy() => new HoldsReadonlyStruct().ScaleBoth();
    public static string StaticReadonlyStructIsNotMutated()
    {
        HoldsReadonlyStruct.StaticFixed.Scale(10);
        return HoldsReadonlyStruct.StaticFixed.ToString();
    }
    /// <summary>
    /// The in parameter is readonly here, so Scale works on a hidden copy and v.X still reads the
    /// caller's value.
    /// </summary>
    private static float ScaleIn(in Vec2 v) { v.Scale(3); return v.X; }
    public static string InParameterIsNotMutatedByCalls()
    {
        var v = new Vec2(2, 2);
        float inside = ScaleIn(in v);
        return inside + " " + v;
    }
    public static string CapturedStructIsSharedWithTheLambda()
    {
        var v = new Vec2(1, 1);
        // The lambdas and the method share one captured variable, so two calls take X from 1 to
        // 21, and read sees the later write to Y.
        Action grow = () => v.X += 10;
        grow(); grow();
        v.Y = 7;
        Func<float> read = () => v.Y;
        return v + " " + read();
    }
    public static string StructInTupleIsACopy()
    {
        var v = new Vec2(1, 1);
        var t = (v, 1);
        t.v.X = 9;
        return v + " " + t.v;
    }
    public static string TryGetValueGivesACopy()
    {
        var d = new Dictionary<string, Vec2> { ["a"] = new Vec2(1, 1) };
        d.TryGetValue("a", out var v);
        v.X = 50;
        return d["a"] + " " + v;
    }
    public static string SpanOverListMutatesInPlace()
    {
        var list = new List<Vec2> { new Vec2(1, 1), new Vec2(2, 2) };
        // The span points into the list's own storage; growing the list while the span is in use
        // could leave it on an old array.
        var span = CollectionsMarshal.AsSpan(list);
        span[1].X = 40;
        span[0].Scale(3);
        return list[0] + " " + list[1];
    }
    public static string RefIntoArrayElementPassedToMethod()
    {
        var arr = new[] { new Vec2(1, 1), new Vec2(2, 2) };
        Twice(ref arr[1]);
        return arr[0] + " " + arr[1];
    }
    private static void Twice(ref Vec2 v) { v.Scale(2); v.Y += 1; }
    public static string StructHoldingArraySharesTheArray()
    {
        var a = new Bag { Numbers = new int[1] };
        // Copying a Bag copies Inner but only the reference to Numbers, so the result is
        // "0,1,1,1".
        var b = a;
        b.Grow();
        return a.Inner.X + "," + a.Numbers[0] + "," + b.Inner.X + "," + b.Numbers[0];
    }
    public static string GenericClassFieldOfStructMutatesInPlace()
    {
        var box = new Box<Vec2>(new Vec2(1, 1));
        // This compiles only because Value is a variable; a value returned by a plain getter could
        // not be assigned into.
        box.Value.X = 3;
        box.Value.Scale(2);
        return box.Value.ToString();
    }
    public static string StructCopiedIntoAndOutOfObjectArray()
    {
        var v = new Vec2(1, 2);
        // Each element gets a box of its own, so later writes to v and back reach neither slot.
        object[] slots = { v, v };
        v.X = 100;
        var back = (Vec2)slots[0];
        back.Y = -1;
        return slots[0] + " " + slots[1] + " " + back + " " + ReferenceEquals(slots[0], slots[1]);
    }
    public static string RefReadonlyReturnIsNotMutable()
    {
        var arr = new[] { new Vec2(5, 5) };
        ref readonly Vec2 r = ref First(arr);
        // A call through a ref readonly works on a copy, so arr[0] stays as built.
        r.Scale(2);
        var copy = r;
        copy.Scale(2);
        return arr[0] + " " + copy;
    }
    private static ref readonly Vec2 First(Vec2[] a) => ref a[0];
    public static string StructReassignedInLoopKeepsNoStaleState()
    {
        var acc = new Trace();
        for (int i = 0; i < 3; i++)
        {
            // Both fields must be assigned before Grow may be called; fresh values in each pass
            // give "1:1" three times.
            Bag b;
            b.Inner = default;
            b.Numbers = new int[1];
            b.Grow();
            acc.Add(b.Inner.X + ":" + b.Numbers[0]);
        }
        return acc.ToString();
    }
    public static string ByteEnumWrapsOnIncrement()
    {
        var r = Rank.High;
        // 200 + 100 is 300, which wraps to 44 in a byte when overflow is unchecked.
        r += 100;
        return ((byte)r).ToString();
    }
    public static string CheckedCompoundOnByteOverflows()
    {
        byte b = In.U1(250);
        // 260 does not fit a byte, and the exception comes before the store, so b is still 250 in
        // the handler.
        try { checked { b += 10; } return b.ToString(); }
        catch (OverflowException) { return "overflow " + b; }
    }
}
