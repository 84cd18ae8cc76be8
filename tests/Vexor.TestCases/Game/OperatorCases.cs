/*
 * Defines types with custom operators, indexers and equality, and shows how ordinary expressions
 * resolve to them. Fixed stores a number as an int scaled by 65536, so its operators work on Raw
 * and rescale where needed. Grid maps two coordinates onto one array, and Stat compares by name
 * and total. OperatorCases evaluates expressions over these types and over Vec2, and returns the
 * results as text.
 */
using System.Globalization;

namespace Vexor.TestCases;

public struct Fixed : IComparable<Fixed>
{
    public readonly int Raw;
    private Fixed(int raw) { Raw = raw; }
    /// <summary>
    /// The lower 16 bits hold the fraction, so whole numbers must lie between -32768 and 32767 to
    /// fit.
    /// </summary>
    public static Fixed FromInt(int v) => new Fixed(v << 16);
    public static implicit operator Fixed(int v) => FromInt(v);
    /// <summary>
    /// The shift rounds towards negative infinity, so -0.5 becomes -1, not 0.
    /// </summary>
    public static explicit operator int(Fixed f) => f.Raw >> 16;
    public static explicit operator double(Fixed f) => f.Raw / 65536.0;
    public static Fixed operator +(Fixed a, Fixed b) => new Fixed(a.Raw + b.Raw);
    /// <summary>
    /// Multiplied as long because the raw product can exceed an int. It carries the scale twice,
    /// and the shift removes one: 1.5 * 2 is 98304 * 131072 &gt;&gt; 16 = 196608, or 3.
    /// </summary>
    public static Fixed operator *(Fixed a, Fixed b) => new Fixed((int)(((long)a.Raw * b.Raw) >> 16));
    /// <summary>
    /// The dividend is scaled up first so the fraction survives: 3 / 2 gives raw 98304, or 1.5. A
    /// zero divisor throws DivideByZeroException.
    /// </summary>
    public static Fixed operator /(Fixed a, Fixed b) => new Fixed((int)(((long)a.Raw << 16) / b.Raw));
    public static bool operator <(Fixed a, Fixed b) => a.Raw < b.Raw;
    public static bool operator >(Fixed a, Fixed b) => a.Raw > b.Raw;
    public static Fixed operator ++(Fixed a) => new Fixed(a.Raw + 65536);
    public static bool operator true(Fixed a) => a.Raw != 0;
    public static bool operator false(Fixed a) => a.Raw == 0;
    /// <summary>
    /// Together with operator false this enables &amp;&amp;, which returns the left operand if it
    /// is false and otherwise calls this operator. The result is a Fixed, not a bool.
    /// </summary>
    public static Fixed operator &(Fixed a, Fixed b) => a.Raw != 0 && b.Raw != 0 ? a : default;
    public static Fixed operator |(Fixed a, Fixed b) => a.Raw != 0 ? a : b;
    public int CompareTo(Fixed o) => Raw.CompareTo(o.Raw);
    public override string ToString() => ((double)this).ToString("0.###", CultureInfo.InvariantCulture);
}

public class Grid
{
    private readonly int[] _cells;
    public int Width { get; }
    public Grid(int w, int h) { Width = w; _cells = new int[w * h]; }
    /// <summary>
    /// Cells are stored row by row, so x must stay below Width for the index to remain in its row.
    /// </summary>
    public int this[int x, int y] { get => _cells[y * Width + x]; set => _cells[y * Width + x] = value; }
    public int this[string key] => key.Length;
    public int Sum() { int s = 0; foreach (var c in _cells) s += c; return s; }
}

public class Stat
{
    public string Name; public int Base; public int Bonus;
    public int Total => Base + Bonus;
    public override bool Equals(object obj) => obj is Stat s && s.Name == Name && s.Total == Total;
    /// <summary>
    /// Built from the same values Equals compares, so equal stats share a hash. Name, Base and
    /// Bonus must not change while a Stat is a dictionary key, or lookups can miss it.
    /// </summary>
    public override int GetHashCode() => (Name?.GetHashCode() ?? 0) ^ Total;
    public override string ToString() => Name + "=" + Total;
    /// <summary>
    /// The reference test handles two nulls, and the pattern test avoids calling this operator
    /// again.
    /// </summary>
    public static bool operator ==(Stat a, Stat b) => ReferenceEquals(a, b) || (a is not null && a.Equals(b));
    public static bool operator !=(Stat a, Stat b) => !(a == b);
}

public static class OperatorCases
{
    public static string FixedPointArithmetic()
    {
        Fixed a = 3, b = 2;
        var c = a * b + (a / b);
        // 3 * 2 + 1.5 is 7.5, and the increment adds a whole unit, giving 8.5; the int cast then
        // yields 8.
        c++;
        return c + "," + (int)c + "," + (a > b) + "," + (a < b) + "," + ((double)(Fixed)1 / 4);
    }
    public static string TrueFalseOperators()
    {
        Fixed zero = 0, one = 1;
        var t = new Trace();
        if (one) t.Add("one true");
        if (zero) t.Add("zero true"); else t.Add("zero false");
        // one is not false, so & runs and returns the default, printed as 0. In the next line zero
        // is not true, so | returns one.
        t.Add((one && zero).ToString());
        t.Add((zero || one).ToString());
        return t.ToString();
    }
    public static string SortFixedWithIComparable()
    {
        var l = new List<Fixed> { 5, 1, 3 };
        l.Sort();
        return string.Join(",", l);
    }
    public static string Indexers()
    {
        var g = new Grid(3, 2);
        g[1, 1] = 5;
        // Reads through the getter and writes back through the setter. The cells end at 6 and 7,
        // so the sum is 13.
        g[2, 0] += 7;
        g[1, 1]++;
        return g[1, 1] + "," + g[2, 0] + "," + g.Sum() + "," + g["four"];
    }
    public static string EqualityOperatorsOnClass()
    {
        var a = new Stat { Name = "atk", Base = 5, Bonus = 1 };
        var b = new Stat { Name = "atk", Base = 4, Bonus = 2 };
        Stat n = null;
        return (a == b) + "," + (a != b) + "," + (n == null) + "," + (a == n) + "," + a.Equals(b) + "," + (a.GetHashCode() == b.GetHashCode()) + "," + a;
    }
    public static string OverriddenEqualsInCollections()
    {
        var list = new List<Stat> { new Stat { Name = "hp", Base = 10 } };
        var probe = new Stat { Name = "hp", Base = 5, Bonus = 5 };
        var dict = new Dictionary<Stat, string> { [list[0]] = "found" };
        // The probe is a different object with the same name and total, so the list and the
        // dictionary both find it.
        return list.Contains(probe) + "," + list.IndexOf(probe) + "," + dict[probe];
    }
    public static string CompoundOperatorsOnStructs()
    {
        var v = new Vec2(1, 1);
        v += new Vec2(2, 3);
        v *= 2;
        v -= new Vec2(1, 1);
        return v.ToString();
    }
    public static string ImplicitConversionInCalls()
    {
        Fixed Half(Fixed f) => f / 2;
        return Half(9).ToString();
    }
    public static string CheckedUserOperatorsNotAffected()
    {
        Fixed big = 30000;
        // A checked expression covers only operators written directly in it, not the addition
        // inside the Fixed operator. Where that is compiled unchecked, 60000 wraps to -5536.
        return checked(big + big).ToString();
    }
}
