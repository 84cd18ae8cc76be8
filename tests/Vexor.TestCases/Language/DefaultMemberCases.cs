/*
 * Checks what user-defined types do when library code calls their inherited or overridden members:
 * ToString, Equals, Message, formatting and comparison. The second half turns to generics, with
 * nested generic types, a generic virtual method, variance and type tests on a type parameter. The
 * small types at the top supply the behaviour, and DefaultMemberCases returns the outcome as text,
 * apart from one case that lets its exception escape.
 */
using System.Globalization;

namespace Vexor.TestCases;

/// <summary>
/// Overrides neither ToString nor Equals, so the cases see the versions inherited from object.
/// </summary>
public class PlainClass { public int A = 1; }
public struct PlainStruct { public int A; public PlainStruct(int a) { A = a; } }

public class MessageOverrideException : Exception
{
    private readonly int _code;
    public MessageOverrideException(int code) : base("base text") { _code = code; }
    /// <summary>
    /// Combines the stored code with the text passed to the base constructor; code 4 gives "code 4
    /// / base text".
    /// </summary>
    public override string Message => "code " + _code + " / " + base.Message;
}

public struct Celsius : IFormattable, IComparable<Celsius>
{
    public double Degrees;
    public Celsius(double d) { Degrees = d; }
    /// <summary>
    /// Only the exact format "F" converts to Fahrenheit; 100 becomes 212F and -40 stays -40F. Any
    /// other format, null included, prints Celsius, which is what ToString() relies on.
    /// </summary>
    public string ToString(string format, IFormatProvider provider) => format == "F" ? (Degrees * 9 / 5 + 32).ToString("0.#", provider) + "F" : Degrees.ToString("0.#", provider) + "C";
    public override string ToString() => ToString(null, CultureInfo.InvariantCulture);
    public int CompareTo(Celsius other) => Degrees.CompareTo(other.Degrees);
}

public class Outer<T>
{
    /// <summary>
    /// Inner uses the T of its enclosing type as well as its own U, so Show depends on both type
    /// arguments.
    /// </summary>
    public class Inner<U>
    {
        public T First; public U Second;
        public string Show() => typeof(T).Name + "/" + typeof(U).Name + ":" + First + "," + Second;
    }
    public static Inner<TU> Make<TU>(T t, TU u) => new Inner<TU> { First = t, Second = u };
}

public abstract class Converter
{
    public abstract TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f);
}
public sealed class LoggingConverter : Converter
{
    public readonly Trace Log = new Trace();
    /// <summary>
    /// The function runs before the log entry is added, so a conversion that throws leaves no
    /// trace.
    /// </summary>
    public override TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f) { var r = f(value); Log.Add(typeof(TIn).Name + ">" + typeof(TOut).Name); return r; }
}

public static class DefaultMemberCases
{
    public static string DefaultToStringOfHotClass() => new PlainClass().ToString();
    public static string DefaultToStringOfHotStruct() => new PlainStruct(3).ToString();
    public static string DefaultToStringOfBoxedHotStruct() { object o = new PlainStruct(3); return o.ToString(); }
    /// <summary>
    /// The unqualified Equals(a, null) is the static object.Equals, which accepts null; the result
    /// is "False,True,False".
    /// </summary>
    public static string DefaultEqualsOfHotClassIsReference()
    {
        var a = new PlainClass(); var b = new PlainClass();
        return a.Equals(b) + "," + a.Equals(a) + "," + Equals(a, null);
    }
    /// <summary>
    /// PlainStruct has no Equals of its own, so the list search falls back to ValueType.Equals and
    /// compares field values: "True,0,True".
    /// </summary>
    public static string DefaultStructEqualsInCollections()
    {
        var list = new List<PlainStruct> { new PlainStruct(1), new PlainStruct(2) };
        return list.Contains(new PlainStruct(2)) + "," + list.IndexOf(new PlainStruct(1)) + "," + new PlainStruct(5).Equals(new PlainStruct(5));
    }
    public static string DefaultToStringInStringJoin() => string.Join(";", new object[] { new PlainClass(), new PlainStruct(1), Phase.Main, new Card("c", 1) });
    public static string MessageOverrideCaught()
    {
        try { throw new MessageOverrideException(4); }
        catch (Exception e) { return e.Message; }
    }
    /// <summary>
    /// Lets the exception leave the method, so whoever calls this reads the overridden Message.
    /// </summary>
    public static string MessageOverrideUncaught() => throw new MessageOverrideException(5);
    public static string HotFormattableInInterpolation() => string.Create(CultureInfo.InvariantCulture, $"{new Celsius(100)} {new Celsius(100):F} {new Celsius(-40):F}");
    /// <summary>
    /// The same argument is formatted with and without a format string: 37 gives "98.6F|37C".
    /// </summary>
    public static string HotFormattableInStringFormat() => string.Format(CultureInfo.InvariantCulture, "{0:F}|{0}", new Celsius(37));
    /// <summary>
    /// Array.Sort orders by CompareTo, and Join then uses the parameterless ToString:
    /// "-5C,12C,30C".
    /// </summary>
    public static string ArraySortOfHotComparableStructs()
    {
        var a = new[] { new Celsius(30), new Celsius(-5), new Celsius(12) };
        Array.Sort(a);
        return string.Join(",", a);
    }
    public static string NestedGenericTypes()
    {
        var x = Outer<string>.Make("s", 2.5);
        var y = new Outer<Card>.Inner<Phase> { First = new Card("c", 1), Second = Phase.End };
        return x.Show() + "|" + y.Show();
    }
    /// <summary>
    /// One override is called through the abstract type with three pairs of type arguments, and the
    /// log must name each pair apart: String&gt;Int32, Int32&gt;String, Single&gt;Vec2.
    /// </summary>
    public static string GenericVirtualMethodsWithSeveralInstantiations()
    {
        Converter c = new LoggingConverter();
        int a = c.Convert("abc", s => s.Length);
        string b = c.Convert(42, i => "n" + i);
        Vec2 v = c.Convert(3f, f => new Vec2(f, f));
        return a + "," + b + "," + v + "," + ((LoggingConverter)c).Log;
    }
    /// <summary>
    /// Sequences and Func convert towards the base type and Action towards the derived one, without
    /// new collections being built. The last test is True only if a reference conversion from
    /// Square to Rect exists.
    /// </summary>
    public static string CovarianceOverHotTypes()
    {
        IEnumerable<Shape> shapes = new List<Square> { new Square(1), new Square(2) };
        IReadOnlyList<Shape> ro = new[] { new Square(3) };
        Func<Shape> make = () => new Circle(1);
        Func<object> asObject = make;
        Action<Shape> describe = s => { };
        Action<Square> onSquare = describe;
        onSquare(new Square(1));
        double total = 0;
        foreach (var s in shapes) total += s.Area();
        return total + "," + ro[0].Kind + "," + ((Shape)asObject()).Kind + "," + (shapes is IEnumerable<Rect>);
    }
    public static string TypeofTComparisons()
    {
        // The exact type tests must precede IsValueType, since int would otherwise answer "value".
        // The result is "intcardvalueref".
        string K<T>() => typeof(T) == typeof(int) ? "int" : typeof(T) == typeof(Card) ? "card" : typeof(T).IsValueType ? "value" : "ref";
        return K<int>() + K<Card>() + K<Vec2>() + K<string>();
    }
    public static string IsOnGenericParameter()
    {
        // The three tests are independent and their texts add up, so a struct implementing
        // IHasWeight would give both words. The string matches none and leaves its place empty.
        string K<T>(T v) => (v is Shape ? "shape" : "") + (v is IHasWeight ? "weight" : "") + (v is ValueType ? "value" : "");
        return K(new Square(1)) + "," + K(new Feather()) + "," + K(5) + "," + K("s");
    }
}
