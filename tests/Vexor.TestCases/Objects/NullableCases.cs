/*
 * Exercises nullable value types: lifted operators, defaults, boxing, patterns and nulls held in a
 * list. The methods are independent and keep no shared state. They join several outcomes into one
 * string, or give each outcome its own decimal place in an int, so a single wrong outcome shows in
 * the result. ValueOfNullThrows instead ends in the exception it provokes.
 */
namespace Vexor.TestCases;

public static class NullableCases
{
    public static string LiftedArithmetic()
    {
        int? a = In.I4(5), b = null;
        int? c = a + 3;
        // One null operand makes a lifted sum null, so d has no value while c does.
        int? d = a + b;
        return c + "," + (d == null) + "," + d.HasValue + "," + c.Value;
    }
    public static string LiftedComparisons()
    {
        int? a = In.I4(5), n = null;
        // Lifted < and > give false when an operand is null, so both n > 3 and n < 3 are false,
        // whereas == and != treat null as a comparable value.
        return (a > 3) + "," + (n > 3) + "," + (n < 3) + "," + (n == null) + "," + (a == 5) + "," + (n != a);
    }
    public static int GetValueOrDefault()
    {
        int? a = null, b = In.I4(4);
        // With b at 4 this is 0 + 40 + 700 = 740; the argument 7 is used only because a is null.
        return a.GetValueOrDefault() + b.GetValueOrDefault() * 10 + a.GetValueOrDefault(7) * 100;
    }
    public static int Coalesce()
    {
        int? a = null;
        double? d = In.R8(2.5);
        return (a ?? 9) + (int)(d ?? 0) * 10;
    }
    public static string ValueOfNullThrows()
    {
        int? a = null;
        return a.Value.ToString();
    }
    public static string BoxingNullableGivesNullOrValue()
    {
        int? a = null, b = In.I4(3);
        // Boxing unwraps the nullable: a becomes a plain null reference and b a boxed Int32, so
        // GetType reports the underlying type.
        object oa = a, ob = b;
        return (oa == null) + "," + ob.GetType().Name + "," + ob;
    }
    public static string UnboxToNullable()
    {
        object o = In.I4(8), n = null;
        int? a = (int?)o, b = (int?)n;
        return a + "," + b.HasValue;
    }
    public static string NullableHotStruct()
    {
        Vec2? v = null;
        string first = v?.ToString() ?? "none";
        v = new Vec2(1, 2);
        Vec2? w = v;
        return first + "," + v.Value.X + "," + w.HasValue + "," + (v == w);
    }
    public static string NullableEnum()
    {
        Phase? p = null;
        var s1 = p.HasValue;
        p = Phase.Combat;
        return s1 + "," + p + "," + (p == Phase.Combat);
    }
    public static string NullableBoolLogic()
    {
        bool? t = true, f = false, n = null;
        // Three-valued logic: false decides an & and true decides an | even against null; the
        // other pairs stay null and print as nothing, giving ",False,True,,".
        return (t & n) + "," + (f & n) + "," + (t | n) + "," + (f | n) + "," + (n ^ t);
    }
    public static string NullableInCollection()
    {
        var list = new List<int?> { 1, null, 3 };
        int sum = 0, nulls = 0;
        foreach (var x in list) { if (x.HasValue) sum += x.Value; else nulls++; }
        return sum + "," + nulls + "," + list.IndexOf(null);
    }
    public static string NullableDoubleLifted()
    {
        double? a = In.R8(1.5), b = null;
        return (a * 2) + "," + (a * b == null) + "," + (-a);
    }
    public static string NullablePatterns()
    {
        int? x = In.I4(4);
        return (x is int v ? v * 2 : -1) + "," + (x is > 3) + "," + (x is null);
    }
}
