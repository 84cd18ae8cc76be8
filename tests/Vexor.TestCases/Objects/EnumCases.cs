/*
 * Covers enums as numbers, names, flags, keys and boxes, over int, byte and long underlying types.
 * The declarations at the top fix the values on which the results depend, so renumbering or
 * renaming a member changes what the cases return. Cases are independent of one another and return
 * a number, a truth value or a joined string.
 */
namespace Vexor.TestCases;

[Flags]
public enum Element { None = 0, Fire = 1, Water = 2, Earth = 4, Air = 8, All = Fire | Water | Earth | Air }

public enum Rank : byte { Low = 1, Mid = 50, High = 200 }

public enum BigId : long { First = 1L << 40, Second = (1L << 40) + 1 }

public enum Phase { Draw, Main, Combat, End }

public static class EnumCases
{
    public static int CastToInt() => (int)Suit.Hearts + (int)Phase.End * 10;
    public static string CastFromInt() => ((Phase)In.I4(2)).ToString();
    public static string ToStringOfHotEnum() => Suit.Diamonds.ToString() + "," + Phase.Combat;
    /// <summary>
    /// No member has the value 17, so ToString falls back to the digits.
    /// </summary>
    public static string ToStringOfUndefinedValue() => ((Phase)In.I4(17)).ToString();
    public static string FlagsOperations()
    {
        var e = Element.Fire | Element.Air;
        e |= Element.Water;
        // The steps run 9, 11, then 10 once Fire is cleared, giving "10,True,True,False".
        e &= ~Element.Fire;
        return (int)e + "," + ((e & Element.Water) != 0) + "," + e.HasFlag(Element.Air) + "," + e.HasFlag(Element.Fire);
    }
    public static string FlagsToString() => (Element.Fire | Element.Earth).ToString() + ";" + Element.All + ";" + Element.None;
    public static int ByteEnum()
    {
        Rank r = Rank.High;
        byte b = (byte)r;
        // 200 + 50 + 1000 = 1250.
        return b + (int)Rank.Mid + (r > Rank.Mid ? 1000 : 0);
    }
    /// <summary>
    /// The difference is 1 and 2^40 / 1024 is 2^30, so the sum is 1073741825.
    /// </summary>
    public static long LongEnum() => (long)BigId.Second - (long)BigId.First + (long)BigId.First / 1024;
    public static string EnumComparisons()
    {
        var a = Phase.Main;
        return (a < Phase.End) + "," + (a == Phase.Main) + "," + (a.CompareTo(Phase.Draw) > 0);
    }
    public static string EnumIncrement()
    {
        var p = Phase.Draw;
        var t = new Trace();
        // The increment has no range check: p ends as the undefined value 4, which stops the loop.
        while (p <= Phase.End) { t.Add((int)p); p++; }
        return t.ToString();
    }
    public static string EnumAsDictionaryKey()
    {
        var d = new Dictionary<Suit, int>();
        foreach (var s in new[] { Suit.Hearts, Suit.Clubs, Suit.Hearts, Suit.Spades, Suit.Hearts })
            d[s] = d.TryGetValue(s, out var n) ? n + 1 : 1;
        return d[Suit.Hearts] + "," + d[Suit.Clubs] + "," + d.ContainsKey(Suit.Diamonds) + "," + d.Count;
    }
    public static string EnumParse() => Enum.Parse<Phase>(In.S("Combat")).ToString() + "," + (int)Enum.Parse<Phase>("End");
    public static string EnumGetValues()
    {
        var t = new Trace();
        foreach (Phase p in Enum.GetValues<Phase>()) t.Add(p.ToString());
        return t.ToString();
    }
    public static string EnumBoxedEquality()
    {
        object a = Suit.Clubs, b = Suit.Clubs;
        // Equals also compares types, so a boxed int is unequal whatever number Clubs has.
        return a.Equals(b) + "," + (a.GetType() == typeof(Suit)) + "," + a.Equals(0);
    }
    public static bool EnumIsDefined() => Enum.IsDefined(typeof(Phase), In.I4(2)) && !Enum.IsDefined(typeof(Phase), In.I4(9));
    public static string EnumInList()
    {
        var l = new List<Phase> { Phase.End, Phase.Draw, Phase.Combat };
        // Sorting follows the numeric values, not the names: Draw, Combat, End.
        l.Sort();
        return string.Join(",", l);
    }
    /// <summary>
    /// 5 + 5 * 10 = 55.
    /// </summary>
    public static int HostEnum() => (int)DayOfWeek.Friday + (int)StringComparison.OrdinalIgnoreCase * 10;
}
