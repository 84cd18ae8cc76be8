/*
 * Exercises value semantics: when a struct is copied, when it is changed in place, and how
 * equality and hashing work on it. Vec2 is the main subject, while Transform2, Body, Big, WithRef
 * and the others add nesting, a class owner, size and a reference field. The cases in StructCases
 * share no state; they typically copy a value, change one side and print both, so a missing or
 * surplus copy shows in the text.
 */
using System.Globalization;

namespace Vexor.TestCases;

public struct Vec2 : IEquatable<Vec2>
{
    public float X, Y;
    public Vec2(float x, float y) { X = x; Y = y; }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new Vec2(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new Vec2(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new Vec2(a.X * s, a.Y * s);
    public static Vec2 operator -(Vec2 a) => new Vec2(-a.X, -a.Y);
    /// <summary>
    /// Both Equals overloads lead here, so boxed, typed and operator comparisons agree.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public float Dot(Vec2 o) => X * o.X + Y * o.Y;
    public float LengthSquared => X * X + Y * Y;
    /// <summary>
    /// Changes the instance it is called on: a variable, field or array element is updated in
    /// place, while a call on a copy leaves the source alone.
    /// </summary>
    public void Scale(float s) { X *= s; Y *= s; }
    public bool Equals(Vec2 o) => this == o;
    public override bool Equals(object obj) => obj is Vec2 v && Equals(v);
    /// <summary>
    /// Built from the same two fields that == compares, as dictionary and set lookups need equal
    /// vectors to have equal hashes.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => "(" + X.ToString(CultureInfo.InvariantCulture) + ", " + Y.ToString(CultureInfo.InvariantCulture) + ")";
}

public struct Transform2
{
    public Vec2 Position;
    public Vec2 Scale;
    public int Layer;
}

public class Body
{
    public Vec2 Velocity;
    public Transform2 Transform;
    public Vec2 VelocityProp { get; set; }
}

public readonly struct Money
{
    public readonly long Cents;
    public Money(long cents) { Cents = cents; }
    public Money Add(Money o) => new Money(Cents + o.Cents);
    /// <summary>
    /// Whole part by division, cents by remainder padded to two digits: 2000 gives "20.00" and 5
    /// gives "0.05".
    /// </summary>
    public override string ToString() => (Cents / 100) + "." + (Cents % 100).ToString("D2", CultureInfo.InvariantCulture);
}

public struct Plain { public int A; public string B; public double C; }

public struct Big
{
    public long A, B, C, D, E;
    /// <summary>
    /// The fields are 1 to 5 times the seed, so Sum is 15 times the seed and a field lost in a copy
    /// changes it.
    /// </summary>
    public Big(long seed) { A = seed; B = seed * 2; C = seed * 3; D = seed * 4; E = seed * 5; }
    public long Sum => A + B + C + D + E;
}

public struct WithRef { public int[] Items; public int Count; }

public static class StructCases
{
    public static string AssignmentCopies()
    {
        var a = new Vec2(1, 2);
        var b = a;
        b.X = 10;
        return a + " " + b;
    }
    public static string PassByValueCopies()
    {
        var a = new Vec2(1, 2);
        Mutate(a);
        return a.ToString();
    }
    /// <summary>
    /// Writes only to the parameter's copy, so the caller's vector stays (1, 2).
    /// </summary>
    private static void Mutate(Vec2 v) { v.X = 99; }
    public static string MutatingMethodOnLocal()
    {
        var a = new Vec2(1, 2);
        a.Scale(3);
        return a.ToString();
    }
    public static string FieldOfClassMutatesInPlace()
    {
        var b = new Body();
        b.Velocity.X = 5;
        // Velocity is a field, hence a variable, so Scale works on the stored value: X goes from 5
        // to 10. The nested writes below reach the object in the same way.
        b.Velocity.Scale(2);
        b.Transform.Position.Y = 7;
        b.Transform.Layer = 3;
        return b.Velocity + " " + b.Transform.Position + " " + b.Transform.Layer;
    }
    public static string PropertyReturnsCopy()
    {
        var b = new Body { VelocityProp = new Vec2(1, 1) };
        // A property getter returns a value, so changing v leaves the object's vector at (1, 1).
        var v = b.VelocityProp;
        v.X = 50;
        return b.VelocityProp + " " + v;
    }
    public static string NestedStructCopy()
    {
        var t = new Transform2 { Position = new Vec2(1, 2), Scale = new Vec2(3, 4), Layer = 1 };
        var u = t;
        u.Position.X = 100;
        u.Layer = 9;
        return t.Position + " " + t.Layer + " " + u.Position + " " + u.Layer;
    }
    public static string ArrayElementsMutateInPlace()
    {
        var arr = new Vec2[3];
        arr[0].X = 1;
        arr[1] = new Vec2(2, 2);
        arr[1].Scale(5);
        // Reading an element into a local copies it, so arr[2] stays (0, 0), whereas the calls and
        // writes on arr[0] and arr[1] above act on the elements themselves.
        var copy = arr[2];
        copy.Y = 9;
        return arr[0] + " " + arr[1] + " " + arr[2];
    }
    public static string ArrayOfNestedStructs()
    {
        var arr = new Transform2[2];
        arr[1].Position.X = 4;
        arr[1].Scale = new Vec2(1, 1);
        // The ref local is an alias for the element, so the write to r.Layer shows up in arr[0].
        ref var r = ref arr[0];
        r.Layer = 7;
        return arr[0].Layer + " " + arr[1].Position + " " + arr[1].Scale;
    }
    public static string ListElementIsCopy()
    {
        var list = new List<Vec2> { new Vec2(1, 1), new Vec2(2, 2) };
        var e = list[0];
        e.X = 100;
        // The list indexer returns a copy, so a change has to be written back: (2, 2) becomes (6,
        // 6), while the edit of e above never reaches list[0].
        list[1] = list[1] * 3;
        return list[0] + " " + list[1] + " " + list.Count;
    }
    public static string DictionaryOfStructs()
    {
        var d = new Dictionary<string, Vec2>();
        d["a"] = new Vec2(1, 2);
        d["b"] = d["a"] + new Vec2(10, 10);
        var v = d["a"];
        v.Y = -1;
        return d["a"] + " " + d["b"] + " " + d.ContainsKey("c");
    }
    public static string StructAsDictionaryKey()
    {
        var d = new Dictionary<Vec2, string> { [new Vec2(1, 2)] = "one-two" };
        d[new Vec2(3, 4)] = "three-four";
        return d[new Vec2(1, 2)] + "," + d.ContainsKey(new Vec2(3, 4)) + "," + d.ContainsKey(new Vec2(4, 3));
    }
    public static string StructInHashSet()
    {
        // The second (1, 1) is equal to the first and is rejected, which leaves two elements.
        var set = new HashSet<Vec2> { new Vec2(1, 1), new Vec2(1, 1), new Vec2(2, 1) };
        return set.Count + "," + set.Contains(new Vec2(2, 1));
    }
    public static string Operators()
    {
        var a = new Vec2(1, 2);
        var b = new Vec2(3, 5);
        // Negation binds first, then *, then the binary minus: (4, 7) * 2 = (8, 14), less (-1,
        // -2), gives (9, 16).
        var c = (a + b) * 2 - -a;
        return c + "," + (a == new Vec2(1, 2)) + "," + (a != b) + "," + a.Dot(b) + "," + c.LengthSquared;
    }
    public static string DefaultStruct()
    {
        Plain p = default;
        var q = new Plain();
        return p.A + "," + (p.B == null) + "," + p.C + "," + q.A;
    }
    public static string DefaultEqualsIsFieldwise()
    {
        var a = new Plain { A = 1, B = "x", C = 2.5 };
        var b = new Plain { A = 1, B = "x", C = 2.5 };
        var c = new Plain { A = 1, B = "y", C = 2.5 };
        // Plain overrides nothing, so the inherited ValueType.Equals compares the fields; only c
        // differs, through B.
        return a.Equals(b) + "," + a.Equals(c) + "," + a.Equals((object)b);
    }
    public static string ReadonlyStruct()
    {
        var m = new Money(1999).Add(new Money(1));
        return m.ToString() + "," + new Money(5).ToString();
    }
    public static long BigStructCopies()
    {
        var a = new Big(3);
        var b = a;
        b.E = 0;
        // The array takes copies at this point: 45 for a, 30 for b with E cleared, and 15 for the
        // last, 90 in all.
        Big[] arr = { a, b, new Big(1) };
        long s = 0;
        foreach (var x in arr) s += x.Sum;
        return s;
    }
    public static string StructReturnedFromMethod()
    {
        Vec2 Make(float x) => new Vec2(x, x * 2);
        var v = Make(3);
        v.Scale(2);
        return v + "," + Make(1);
    }
    public static string StructWithReferenceField()
    {
        var a = new WithRef { Items = new int[2], Count = 1 };
        // The copy duplicates the reference, not the array: the write to Items[0] is seen through
        // a, but Count is separate, giving "5,1,2".
        var b = a;
        b.Items[0] = 5;
        b.Count = 2;
        return a.Items[0] + "," + a.Count + "," + b.Count;
    }
    public static string StructInClassArrayField()
    {
        var bodies = new Body[2];
        bodies[0] = new Body();
        bodies[1] = new Body();
        bodies[0].Velocity = new Vec2(1, 0);
        bodies[1].Velocity.Y += 3;
        return bodies[0].Velocity + " " + bodies[1].Velocity;
    }
    public static string StructHashCodeAndEqualsOverride()
    {
        object a = new Vec2(1, 2), b = new Vec2(1, 2);
        // Two separate boxes: equal by value and by hash through the overrides, yet not the same
        // reference.
        return a.Equals(b) + "," + (a.GetHashCode() == b.GetHashCode()) + "," + ReferenceEquals(a, b);
    }
    public static string StructEnumeratedWithForeachIsCopy()
    {
        var arr = new[] { new Vec2(1, 1), new Vec2(2, 2) };
        float s = 0;
        // v is already a copy and w another, so s reaches 30 while arr[0] stays (1, 1).
        foreach (var v in arr) { var w = v; w.Scale(10); s += w.X; }
        return s + "," + arr[0];
    }
    public static string StructThisAssignment()
    {
        var v = new Vec2(1, 2);
        // Both arguments are read before v is overwritten, so the components swap to (2, 1).
        v = new Vec2(v.Y, v.X);
        return v.ToString();
    }
    public static string SystemNumericsVector()
    {
        var a = new System.Numerics.Vector2(1, 2);
        var b = new System.Numerics.Vector2(3, 4);
        var c = a + b * 2;
        c.X += 1;
        return c.X.ToString(CultureInfo.InvariantCulture) + "," + c.Y.ToString(CultureInfo.InvariantCulture) + "," + System.Numerics.Vector2.Dot(a, b).ToString(CultureInfo.InvariantCulture);
    }
}
