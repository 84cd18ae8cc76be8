/*
 * Covers boxing of primitives, enums and structs: the copy made by a box, the exact type needed to
 * unbox it, and equality, type tests and interface calls on boxes. The cases are independent and
 * return their findings as a value or a joined string, except that the two whose names end in
 * Throws let the exception leave the method.
 */
namespace Vexor.TestCases;

public static class BoxingCases
{
    public static int BoxUnboxInt() { object o = In.I4(41); return (int)o + 1; }
    public static long BoxUnboxLong() { object o = In.I8(1L << 50); return (long)o >> 10; }
    public static double BoxUnboxDouble() { object o = In.R8(0.5); return (double)o * 3; }
    /// <summary>
    /// Unboxing does not convert: a boxed int cast straight to long raises InvalidCastException.
    /// </summary>
    public static string UnboxWrongTypeThrows() { object o = In.I4(1); return ((long)o).ToString(); }
    public static string UnboxNullThrows() { object o = In.O(null); return ((int)o).ToString(); }
    public static string BoxedCopyIsIndependent()
    {
        var v = new Vec2(1, 1);
        object o = v;
        // The box was filled on the line before, so this write reaches v but not back.
        v.X = 5;
        var back = (Vec2)o;
        return v + " " + back;
    }
    public static string BoxedEquality()
    {
        object a = In.I4(5), b = In.I4(5);
        // == compares the references of two separate boxes, while Equals compares type and value,
        // so 5L differs: "False,True,True,False".
        return (a == b) + "," + a.Equals(b) + "," + Equals(a, b) + "," + a.Equals(5L);
    }
    public static string BoxedToStringAndHash()
    {
        object a = In.I4(12), c = 'x', d = true;
        return a.ToString() + c + d + "," + (a.GetHashCode() == 12);
    }
    public static string IsChecksOnBoxes()
    {
        // An enum box fails "is int", although the cast in UnboxEnumAsUnderlying accepts one.
        object[] xs = { 1, 1L, 1.0, 1f, (byte)1, 'a', true, Suit.Hearts, new Vec2(), "s" };
        var t = new Trace();
        foreach (var x in xs) t.Add(x is int ? "i" : x is long ? "l" : x is double ? "d" : x is float ? "f" : x is byte ? "b" : x is char ? "c" : x is bool ? "z" : x is Suit ? "e" : x is Vec2 ? "v" : "o");
        return t.ToString();
    }
    public static int UnboxEnumAsUnderlying() { object o = Suit.Spades; return (int)o; }
    public static string BoxedInterfaceCall()
    {
        IComparable c = In.I4(5);
        IFormattable f = In.R8(1.5);
        return c.CompareTo(3) + "," + f.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
    public static string ArrayListOfBoxes()
    {
        var list = new System.Collections.ArrayList { 1, "x", 2.5 };
        int total = 0;
        // The pattern skips "x" and 2.5, leaving a total of 1.
        foreach (var o in list) if (o is int i) total += i;
        return list.Count + "," + total + "," + list[1];
    }
    public static string GenericObjectListBoxes()
    {
        var list = new List<object> { 1, new Vec2(1, 2), Phase.End };
        return list[0] + "|" + list[1] + "|" + list[2];
    }
    public static string HotStructBoxedToString() { object o = new Money(250); return o.ToString() + "," + o.GetType().Name; }
}
