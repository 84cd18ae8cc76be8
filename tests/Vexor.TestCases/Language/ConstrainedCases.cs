/*
 * Calls interface members and object members on values whose type is a generic parameter, where
 * structs must be used in place and classes through their reference. The generic helpers in
 * Constrained do the calls, and ConstrainedCases picks the type arguments and turns the results
 * into text. StructTicker and ClassTicker have the same counting logic, so differences in the
 * final count come from value or reference semantics alone.
 */
namespace Vexor.TestCases;

public interface IIncrementable { int Value { get; } void Increment(); }
public struct StructTicker : IIncrementable { public int Value { get; private set; } public void Increment() => Value++; public override string ToString() => "tick" + Value; }
public class ClassTicker : IIncrementable { public int Value { get; private set; } public void Increment() => Value++; public override string ToString() => "ctick" + Value; }

public static class Constrained
{
    /// <summary>
    /// Both increments must hit the caller's variable. Boxing a struct before the call would count
    /// on a temporary and return 0 instead of 2.
    /// </summary>
    public static int IncrementTwice<T>(ref T t) where T : IIncrementable { t.Increment(); t.Increment(); return t.Value; }
    /// <summary>
    /// A struct argument is copied on entry, so the method returns 1 while the caller's ticker
    /// stays at 0; a class instance is shared.
    /// </summary>
    public static int IncrementCopy<T>(T t) where T : IIncrementable { t.Increment(); return t.Value; }
    public static string Str<T>(T t) => t.ToString();
    public static int Hash<T>(T t) => t.GetHashCode();
    public static bool Same<T>(T a, T b) => a.Equals(b);
    public static int Cmp<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);
    public static string Show<T>(T[] items) { var t = new Trace(); foreach (var i in items) t.Add(i.ToString()); return t.ToString(); }
    public static Type TypeOf<T>(T t) => t.GetType();
}

public static class ConstrainedCases
{
    public static string StructMutationThroughRefIsVisible()
    {
        var s = new StructTicker();
        int r = Constrained.IncrementTwice(ref s);
        return r + "," + s.Value;
    }
    public static string StructMutationOnCopyIsNotVisible()
    {
        var s = new StructTicker();
        int r = Constrained.IncrementCopy(s);
        return r + "," + s.Value;
    }
    /// <summary>
    /// Two increments by ref and one through the copied reference reach the same object, giving 3.
    /// </summary>
    public static string ClassMutationIsVisible()
    {
        var c = new ClassTicker();
        Constrained.IncrementTwice(ref c);
        Constrained.IncrementCopy(c);
        return c.Value.ToString();
    }
    public static string ToStringThroughT() => Constrained.Str(In.I4(5)) + Constrained.Str(new StructTicker()) + Constrained.Str(new ClassTicker()) + Constrained.Str(Phase.Main) + Constrained.Str(In.R8(0.5)) + Constrained.Str(new Vec2(1, 2));
    public static string GetHashCodeThroughT() => (Constrained.Hash(In.I4(77)) == 77) + "," + (Constrained.Hash(new Vec2(1, 2)) == new Vec2(1, 2).GetHashCode()) + "," + (Constrained.Hash("abc") == "abc".GetHashCode());
    /// <summary>
    /// ClassTicker does not override Equals, so two separate instances compare as unequal.
    /// </summary>
    public static string EqualsThroughT() => Constrained.Same(1, 1) + "," + Constrained.Same(new Vec2(1, 1), new Vec2(1, 1)) + "," + Constrained.Same(new Card("a", 1), new Card("a", 1)) + "," + Constrained.Same(new ClassTicker(), new ClassTicker()) + "," + Constrained.Same(Phase.End, Phase.End);
    public static string CompareToThroughT() => Constrained.Cmp(1, 2) + "," + Constrained.Cmp("b", "a") + "," + Constrained.Cmp(new Card("a", 5), new Card("a", 2)) + "," + Constrained.Cmp(2.5, 2.5);
    public static string ArrayOfT() => Constrained.Show(new[] { 1, 2 }) + ";" + Constrained.Show(new[] { new StructTicker() }) + ";" + Constrained.Show(new[] { Suit.Hearts });
    /// <summary>
    /// GetType reports the run-time type, so the last call gives Card although T is object.
    /// </summary>
    public static string GetTypeThroughT() => Constrained.TypeOf(1).Name + "," + Constrained.TypeOf(new StructTicker()).Name + "," + Constrained.TypeOf<object>(new Card("x", 1)).Name;
    /// <summary>
    /// The list indexer returns a copy. Without storing e back, the element would stay at 0 instead
    /// of giving "1,tick1".
    /// </summary>
    public static string StructInterfaceInGenericList()
    {
        var list = new List<StructTicker> { new StructTicker() };
        var e = list[0];
        e.Increment();
        list[0] = e;
        return list[0].Value + "," + list[0];
    }
}
