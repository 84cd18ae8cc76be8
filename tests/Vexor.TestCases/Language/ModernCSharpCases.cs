/*
 * Exercises newer C# features on user-defined types: static abstract interface members, spans over
 * structs, default interface members, collection expressions, primary constructors and records.
 * The types around ModernCSharpCases give it something to work on, and its methods return text
 * showing the resulting state. Two cases depend on static state: the struct constructor case uses
 * the shared InitLog, and the scoring case uses the counter in IScored, which it resets first.
 */
using System.Numerics;

namespace Vexor.TestCases;

/// <summary>
/// The self-referring constraint lets generic code write T.Zero and a + b with T itself as the
/// result type.
/// </summary>
public interface IHasZero<TSelf> where TSelf : IHasZero<TSelf>
{
    static abstract TSelf Zero { get; }
    static abstract TSelf operator +(TSelf a, TSelf b);
}

public readonly struct Gold : IHasZero<Gold>
{
    public readonly int Amount;
    public Gold(int a) { Amount = a; }
    public static Gold Zero => new Gold(0);
    public static Gold operator +(Gold a, Gold b) => new Gold(a.Amount + b.Amount);
    public override string ToString() => Amount + "g";
}

public struct StaticInitStruct
{
    public int V;
    /// <summary>
    /// An explicit static constructor runs once, before the first instance constructor or static
    /// member access; default(StaticInitStruct) does not trigger it.
    /// </summary>
    static StaticInitStruct() { InitLog.Log.Add("struct cctor"); }
    public StaticInitStruct(int v) { V = v; InitLog.Log.Add("struct ctor"); }
    public static int Touch() => 1;
}

public class DamageEventArgs : EventArgs
{
    public int Amount { get; }
    public DamageEventArgs(int amount) { Amount = amount; }
}

public class Target
{
    public event EventHandler<DamageEventArgs> Damaged;
    public int Hp = 10;
    /// <summary>
    /// Hp is lowered before the event is raised, so handlers see the new value. With no subscriber
    /// the event is null and the call is skipped.
    /// </summary>
    public void Hit(int n) { Hp -= n; Damaged?.Invoke(this, new DamageEventArgs(n)); }
}

public interface IScored
{
    /// <summary>
    /// One counter shared by all implementers; it keeps its value between calls until someone
    /// resets it.
    /// </summary>
    static int Created;
    int Score { get; }
    int Doubled => Score * 2;
    static int Next() => ++Created;
}

/// <summary>
/// The score is fixed at construction from the next counter value, so the first two objects after a
/// reset get 10 and 20.
/// </summary>
public class Scored : IScored { public int Score { get; } = IScored.Next() * 10; }

public static class ModernCSharpCases
{
    private static T SumAll<T>(T[] xs) where T : INumber<T> { T s = T.Zero; foreach (var x in xs) s += x; return s; }
    /// <summary>
    /// Starts from T.Zero, so an empty array gives "0g" rather than failing; 5 and 7 give "12g".
    /// </summary>
    private static T SumHot<T>(T[] xs) where T : IHasZero<T> { T s = T.Zero; foreach (var x in xs) s = s + x; return s; }
    private static T Make<T>() where T : new() => new T();

    public static string GenericMathOverHostNumbers() => SumAll(new[] { 1, 2, 3 }) + "," + SumAll(new[] { 0.5, 0.25 }) + "," + SumAll(new[] { 1L << 40, 1 });
    public static string StaticAbstractMembersOnHotStruct() => SumHot(new[] { new Gold(5), new Gold(7) }) + "," + SumHot(new Gold[0]);
    /// <summary>
    /// The indexer returns a reference, so the field write and Scale change the stack memory
    /// itself. The sum of 14 is 4 from s[1] plus 5 + 5 from s[2], and counts on untouched fields
    /// being zero.
    /// </summary>
    public static string StackallocOfHotStructs()
    {
        Span<Vec2> s = stackalloc Vec2[3];
        s[1].X = 4;
        s[2] = new Vec2(1, 1);
        s[2].Scale(5);
        float sum = 0;
        foreach (var v in s) sum += v.X + v.Y;
        return sum + "," + s[2];
    }
    /// <summary>
    /// The span is a view of the array's last two elements, so the edit and the reversal show up in
    /// arr: (1, 1), (3, 3), (2, 20).
    /// </summary>
    public static string SpanOverHotStructArray()
    {
        var arr = new[] { new Vec2(1, 1), new Vec2(2, 2), new Vec2(3, 3) };
        Span<Vec2> mid = arr.AsSpan(1, 2);
        mid[0].Y = 20;
        mid.Reverse();
        return string.Join(" ", arr);
    }
    /// <summary>
    /// The static constructor's entry must fall between "after default 0" and "struct ctor". It can
    /// be logged only once per process, so a second run, or earlier use of the struct, would lack
    /// it.
    /// </summary>
    public static string StructStaticConstructorTiming()
    {
        InitLog.Reset();
        var d = default(StaticInitStruct);
        InitLog.Log.Add("after default " + d.V);
        var n = new StaticInitStruct(3);
        InitLog.Log.Add("after new " + n.V);
        return InitLog.Log.ToString();
    }
    /// <summary>
    /// The two hits log 7:3 and then 3:4, remaining points first.
    /// </summary>
    public static string EventHandlerWithHotEventArgs()
    {
        var t = new Target();
        var log = new Trace();
        t.Damaged += (s, e) => log.Add(((Target)s).Hp + ":" + e.Amount);
        t.Hit(3); t.Hit(4);
        return log.ToString();
    }
    /// <summary>
    /// The reset makes the result repeatable: a scores 10, b scores 20 and doubles to 40, and the
    /// counter ends at 2. Doubled is reachable only because b is typed as the interface.
    /// </summary>
    public static string InterfaceStaticAndDefaultMembers()
    {
        IScored.Created = 0;
        IScored a = new Scored(), b = new Scored();
        return a.Score + "," + b.Doubled + "," + IScored.Created;
    }
    public static string GenericMethodGroupDelegate()
    {
        Func<Bullet> f = Make<Bullet>;
        Func<Vec2> g = Make<Vec2>;
        return f().Id + "," + g() + "," + Enumerable.Range(0, 3).Select(_ => Make<Card2>()).Count();
    }
    /// <summary>
    /// Sorting follows the enum's numeric values. Suit.Spades is not in the list, so its index is
    /// -1.
    /// </summary>
    public static string HotEnumArraysAndLists()
    {
        var a = new[] { Phase.End, Phase.Draw, Phase.Combat };
        Array.Sort(a);
        var l = new List<Suit> { Suit.Hearts, Suit.Clubs };
        return (int)a[0] + "," + (int)a[2] + "," + Array.IndexOf(a, Phase.Combat) + "," + l.Contains(Suit.Clubs) + "," + l.IndexOf(Suit.Spades);
    }
    /// <summary>
    /// The missing key writes the default Vec2 into w, so w can be printed even though b is False.
    /// </summary>
    public static string DictionaryOfEnumToStruct()
    {
        var d = new Dictionary<Phase, Vec2> { [Phase.Main] = new Vec2(1, 2) };
        bool a = d.TryGetValue(Phase.Main, out var v);
        bool b = d.TryGetValue(Phase.End, out var w);
        return a + "," + v + "," + b + "," + w;
    }
    /// <summary>
    /// The first ??= fills the empty value; the second finds one present and does nothing, leaving
    /// (3, 4).
    /// </summary>
    public static string NullableStructCoalesceAssignment()
    {
        Vec2? v = null;
        v ??= new Vec2(3, 4);
        v ??= new Vec2(9, 9);
        return v.Value.ToString();
    }
    public static string GenericLocalFunction()
    {
        static string Pair<TA, TB>(TA a, TB b) => typeof(TA).Name + "+" + typeof(TB).Name + "=" + a + b;
        return Pair(1, "x") + "," + Pair(Phase.End, new Vec2(1, 1));
    }
    /// <summary>
    /// The spreads copy a in twice around the 4, so c joins to 1234123 and a keeps its length of 3.
    /// </summary>
    public static string CollectionExpressions()
    {
        int[] a = [1, 2, 3];
        List<string> b = ["x", "y"];
        int[] c = [.. a, 4, .. a];
        Span<int> d = [7, 8];
        return a.Length + "," + b.Count + "," + string.Join("", c) + "," + d[1];
    }
    public static string PrimaryConstructors() => new Wallet(5).Add(3).Describe();
    public static string RequiredAndInitMembers()
    {
        var s = new SpawnPoint { Name = "gate", X = 3 };
        var t = s with { X = 4 };
        return s + "|" + t;
    }
}

public class Card2 { public int Id; }

/// <summary>
/// Because methods use coins, the parameter lives on as mutable state of the object. Add changes it
/// and returns this, so starting at 5 and adding 3 describes "wallet 8".
/// </summary>
public class Wallet(int coins)
{
    public Wallet Add(int more) { coins += more; return this; }
    public string Describe() => "wallet " + coins;
}

/// <summary>
/// Being a record, it can be copied by a with expression: the copy takes X = 4 and keeps the name,
/// while the source still has X = 3.
/// </summary>
public record SpawnPoint
{
    public required string Name { get; init; }
    public int X { get; init; }
}
