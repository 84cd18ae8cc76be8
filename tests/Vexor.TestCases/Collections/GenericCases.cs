/*
 * Exercises generic code: small containers, constraint-based helpers and the framework
 * collections, closed over primitives, structs, enums and the Card class. The methods of
 * GenericCases take no arguments, build their own objects, run a few operations and join the
 * results into one string, so both values and formatting decide the outcome. Card supplies the
 * equality, hash and ordering that the lists, sets, dictionaries and Tree rely on, while the two
 * comparer classes replace those rules where passed in. No state is held between methods. Worked
 * results in the comments take the In helpers to return their argument.
 */
namespace Vexor.TestCases;

public class Box<T>
{
    public T Value;
    public Box(T v) { Value = v; }
    public Box<TOut> Map<TOut>(Func<T, TOut> f) => new Box<TOut>(f(Value));
    public override string ToString() => "Box(" + Value + ")";
}

public struct Pair<TA, TB>
{
    public TA First;
    public TB Second;
    public Pair(TA a, TB b) { First = a; Second = b; }
    public Pair<TB, TA> Swap() => new Pair<TB, TA>(Second, First);
}

/// <summary>
/// Reuses released instances in last-in, first-out order and constructs a new one only when none is
/// free. Created counts constructions, not calls to Get, and a reused item comes back with the
/// state it had when released.
/// </summary>
public class Pool<T> where T : class, new()
{
    private readonly Stack<T> _free = new Stack<T>();
    public int Created;
    public T Get() { if (_free.Count > 0) return _free.Pop(); Created++; return new T(); }
    public void Release(T item) => _free.Push(item);
}

public class Bullet { public int Id; }

public interface IHasWeight { int Weight { get; } }
public class Stone : IHasWeight { public int Weight => 5; }
public struct Feather : IHasWeight { public int Weight => 1; }

public class Registry<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _map = new Dictionary<TKey, TValue>();
    public void Put(TKey k, TValue v) => _map[k] = v;
    /// <summary>
    /// The fallback is returned only when the key is absent; a key stored with a null value yields
    /// that null.
    /// </summary>
    public TValue GetOr(TKey k, TValue fallback) => _map.TryGetValue(k, out var v) ? v : fallback;
    public int Count => _map.Count;
}

public abstract class Handler<T> { public abstract string Handle(T item); public virtual string Name => "handler<" + typeof(T).Name + ">"; }
public class IntHandler : Handler<int> { public override string Handle(int item) => "int:" + (item * 2); }
public class StringHandler : Handler<string> { public override string Handle(string item) => "str:" + item.ToUpperInvariant(); public override string Name => "strings"; }

/// <summary>
/// Unbalanced binary search tree. Smaller values go left, while equal and larger ones go right, so
/// duplicates are kept and an in-order walk yields ascending order.
/// </summary>
public class Tree<T> where T : IComparable<T>
{
    private class TreeNode { public T Value; public TreeNode Left, Right; }
    private TreeNode _root;
    public void Insert(T v) => _root = Insert(_root, v);
    /// <summary>
    /// Returns the root of the subtree after insertion, which the caller must store back into the
    /// link it came from; that is how a new node gets attached to its parent or becomes _root.
    /// </summary>
    private TreeNode Insert(TreeNode n, T v)
    {
        if (n == null) return new TreeNode { Value = v };
        if (v.CompareTo(n.Value) < 0) n.Left = Insert(n.Left, v); else n.Right = Insert(n.Right, v);
        return n;
    }
    /// <summary>
    /// The walk fills a complete list before returning, so later inserts do not show up in a result
    /// already handed out.
    /// </summary>
    public IEnumerable<T> InOrder() { var acc = new List<T>(); Walk(_root, acc); return acc; }
    private static void Walk(TreeNode n, List<T> acc) { if (n == null) return; Walk(n.Left, acc); acc.Add(n.Value); Walk(n.Right, acc); }
}

public static class GenericUtil
{
    /// <summary>
    /// A tie returns the first argument, which matters for reference types that compare equal but
    /// are different objects.
    /// </summary>
    public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    public static void Swap<T>(ref T a, ref T b) { T t = a; a = b; b = t; }
    /// <summary>
    /// Returning inside the loop stops enumeration at the first item. A first item that is null is
    /// returned as it is; only an empty sequence gives the fallback.
    /// </summary>
    public static T FirstOrFallback<T>(IEnumerable<T> items, T fallback) { foreach (var i in items) return i; return fallback; }
    /// <summary>
    /// The null-conditional call works for an unconstrained T: int gives "0", while string and int?
    /// have null defaults and give "null".
    /// </summary>
    public static string DefaultOf<T>() => default(T)?.ToString() ?? "null";
    public static string NameOf<T>() => typeof(T).Name;
    /// <summary>
    /// The constraint lets Weight be called on T directly, for classes and structs alike; an empty
    /// array gives 0.
    /// </summary>
    public static int TotalWeight<T>(T[] items) where T : IHasWeight { int s = 0; foreach (var i in items) s += i.Weight; return s; }
    public static T Make<T>() where T : new() => new T();
    /// <summary>
    /// For a non-nullable value type the comparison is false, and for an empty Nullable it is true.
    /// </summary>
    public static bool IsNull<T>(T v) => v == null;
    public static List<TOut> MapAll<TIn, TOut>(List<TIn> src, Func<TIn, TOut> f) { var r = new List<TOut>(src.Count); foreach (var s in src) r.Add(f(s)); return r; }
    public static string Describe<T>(T value) where T : struct => typeof(T).Name + "=" + value;
    public static int CountWhere<T>(IEnumerable<T> items, Predicate<T> p) { int n = 0; foreach (var i in items) if (p(i)) n++; return n; }
}

public class Card : IComparable<Card>, IEquatable<Card>
{
    public string Name; public int Cost;
    public Card(string name, int cost) { Name = name; Cost = cost; }
    /// <summary>
    /// Orders by Cost, then by ordinal Name. It returns 0 only when both fields match, in agreement
    /// with Equals, so sorted and hashed collections see the same duplicates.
    /// </summary>
    public int CompareTo(Card other) => Cost != other.Cost ? Cost.CompareTo(other.Cost) : string.CompareOrdinal(Name, other.Name);
    public bool Equals(Card other) => other != null && Name == other.Name && Cost == other.Cost;
    public override bool Equals(object obj) => Equals(obj as Card);
    /// <summary>
    /// Built from the same two fields as Equals, so equal cards share a hash. Both fields are
    /// mutable: changing one while the card is a dictionary key or set member makes it unfindable.
    /// String hashes can differ between processes, so this value should not go into a result.
    /// </summary>
    public override int GetHashCode() => Name.GetHashCode() * 31 + Cost;
    public override string ToString() => Name + "(" + Cost + ")";
}

public sealed class ByNameDescending : IComparer<Card>
{
    /// <summary>
    /// The arguments are swapped to reverse the order. Cost is ignored, so cards with the same name
    /// compare as equal.
    /// </summary>
    public int Compare(Card x, Card y) => string.CompareOrdinal(y.Name, x.Name);
}

public sealed class CaseInsensitiveCardName : IEqualityComparer<Card>
{
    public bool Equals(Card x, Card y) => string.Equals(x?.Name, y?.Name, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Upper-casing before hashing keeps this in step with the case-insensitive Equals: "Fire" and
    /// "FIRE" must hash alike or a set would keep both.
    /// </summary>
    public int GetHashCode(Card c) => c.Name.ToUpperInvariant().GetHashCode();
}

public static class GenericCases
{
    /// <summary>
    /// Map changes the type argument from int to string and back to int: 20 becomes "v21", whose
    /// length is 3, giving "Box(20),Box(v21),3".
    /// </summary>
    public static string HotGenericClass()
    {
        var b = new Box<int>(In.I4(20));
        var s = b.Map(v => "v" + (v + 1));
        return b + "," + s + "," + s.Map(x => x.Length).Value;
    }
    /// <summary>
    /// Swap returns a new struct with both the values and the type arguments reversed and leaves p
    /// untouched, giving "one1,1".
    /// </summary>
    public static string HotGenericStruct()
    {
        var p = new Pair<int, string>(1, "one");
        var q = p.Swap();
        return q.First + q.Second + "," + p.First;
    }
    /// <summary>
    /// Gives "9,pear,a(2)": the card with the higher Cost wins although its name sorts first.
    /// </summary>
    public static string GenericMethodsWithConstraints()
        => GenericUtil.Max(In.I4(3), 9) + "," + GenericUtil.Max("pear", "apple") + "," + GenericUtil.Max(new Card("a", 2), new Card("b", 1));
    public static string GenericSwap()
    {
        int a = 1, b = 2; string x = "x", y = "y"; var v = new Vec2(1, 1); var w = new Vec2(2, 2);
        GenericUtil.Swap(ref a, ref b); GenericUtil.Swap(ref x, ref y); GenericUtil.Swap(ref v, ref w);
        // The empty string after a forces concatenation; without it a + b would be added as
        // integers. After the swaps the text starts with "21yx".
        return a + "" + b + x + y + v;
    }
    public static string DefaultOfT() => GenericUtil.DefaultOf<int>() + "," + GenericUtil.DefaultOf<string>() + "," + GenericUtil.DefaultOf<Vec2>() + "," + GenericUtil.DefaultOf<Phase>() + "," + GenericUtil.DefaultOf<int?>();
    /// <summary>
    /// Type.Name leaves out type arguments and appends the arity, so the list and the box appear as
    /// "List`1" and "Box`1".
    /// </summary>
    public static string TypeofT() => GenericUtil.NameOf<int>() + "," + GenericUtil.NameOf<Card>() + "," + GenericUtil.NameOf<List<Card>>() + "," + GenericUtil.NameOf<Box<Vec2>>();
    public static string InterfaceConstraintOverClassAndStruct() => GenericUtil.TotalWeight(new[] { new Stone(), new Stone() }) + "," + GenericUtil.TotalWeight(new[] { new Feather(), new Feather(), new Feather() });
    public static string NewConstraint()
    {
        var pool = new Pool<Bullet>();
        var a = pool.Get(); a.Id = 1;
        pool.Release(a);
        // Takes back the instance just released, so b is a and still has Id 1. The next Get finds
        // the pool empty and constructs, which brings Created to 2.
        var b = pool.Get();
        var c = pool.Get();
        return pool.Created + "," + b.Id + "," + ReferenceEquals(a, b) + "," + GenericUtil.Make<Vec2>() + "," + GenericUtil.Make<Bullet>().Id;
    }
    public static string NullCheckOnT() => GenericUtil.IsNull<string>(null) + "," + GenericUtil.IsNull(5) + "," + GenericUtil.IsNull<int?>(null) + "," + GenericUtil.IsNull(new Card("a", 1));
    public static string GenericRegistry()
    {
        var r = new Registry<string, Card>();
        r.Put("fire", new Card("Fireball", 3));
        r.Put("ice", new Card("Frost", 2));
        // Put writes through the indexer, so the second "fire" replaces the first instead of
        // throwing, and Count stays 2.
        r.Put("fire", new Card("Inferno", 5));
        return r.GetOr("fire", null) + "," + r.GetOr("none", new Card("none", 0)) + "," + r.Count;
    }
    public static string GenericRegistryValueType()
    {
        var r = new Registry<Phase, Vec2>();
        r.Put(Phase.Main, new Vec2(1, 2));
        return r.GetOr(Phase.Main, default) + "," + r.GetOr(Phase.End, new Vec2(-1, -1));
    }
    public static string GenericAbstractBase()
    {
        Handler<int> h = new IntHandler();
        Handler<string> s = new StringHandler();
        // IntHandler inherits the base Name, which prints the type argument, while StringHandler
        // overrides it: "int:42,handler<Int32>,str:OK,strings".
        return h.Handle(21) + "," + h.Name + "," + s.Handle("ok") + "," + s.Name;
    }
    public static string GenericTreeOverHotComparable()
    {
        var t = new Tree<Card>();
        // The two cards of cost 3 test the tie-break: b goes left of c by name, so the walk gives
        // a(1),b(3),c(3),e(5).
        foreach (var c in new[] { new Card("e", 5), new Card("a", 1), new Card("c", 3), new Card("b", 3) }) t.Insert(c);
        return string.Join(",", t.InOrder());
    }
    public static string GenericTreeOverInt()
    {
        var t = new Tree<int>();
        foreach (var v in new[] { 5, 2, 8, 1, 9 }) t.Insert(v);
        return string.Join(",", t.InOrder());
    }
    public static string ListOfHotObjects()
    {
        var list = new List<Card> { new Card("a", 3), new Card("b", 1) };
        list.Add(new Card("c", 2));
        list.Insert(0, new Card("z", 0));
        list.RemoveAt(1);
        // The list is now z(0),b(1),c(2). Contains and IndexOf search with fresh cards, so they
        // succeed (True and 2) only through Card's value equality.
        return list.Count + ":" + string.Join(",", list) + ":" + list.Contains(new Card("b", 1)) + ":" + list.IndexOf(new Card("c", 2));
    }
    public static string ListSortUsesHotCompareTo()
    {
        var list = new List<Card> { new Card("m", 3), new Card("a", 3), new Card("x", 1), new Card("b", 2) };
        // Sort without a comparer uses Card.CompareTo: x(1),b(2),a(3),m(3), with the equal costs
        // ordered by name.
        list.Sort();
        return string.Join(",", list);
    }
    public static string ListSortWithHotComparer()
    {
        var list = new List<Card> { new Card("m", 3), new Card("a", 3), new Card("x", 1) };
        list.Sort(new ByNameDescending());
        return string.Join(",", list);
    }
    public static string ListSortWithComparisonLambda()
    {
        var list = new List<Card> { new Card("m", 3), new Card("a", 4), new Card("x", 1) };
        // Subtracting p from q sorts by descending cost, giving a(4),m(3),x(1); the small costs
        // used here keep the difference within int range.
        list.Sort((p, q) => q.Cost - p.Cost);
        return string.Join(",", list);
    }
    public static string ArraySortWithHotComparer()
    {
        var arr = new[] { new Card("b", 1), new Card("c", 1), new Card("a", 1) };
        Array.Sort(arr, new ByNameDescending());
        // The cast selects the overload that takes an object array, so the cards are joined as
        // separate elements: c(1),b(1),a(1).
        return string.Join(",", (object[])arr);
    }
    public static string DictionaryOfHotObjects()
    {
        var d = new Dictionary<string, Card>();
        d["fire"] = new Card("Fireball", 3);
        d.Add("ice", new Card("Frost", 2));
        // The indexer returns a reference, so the increment changes the stored card, which later
        // prints as Fireball(4). The ice variable likewise stays usable after its entry is
        // removed.
        d["fire"].Cost++;
        bool has = d.TryGetValue("ice", out var ice);
        d.Remove("ice");
        return d["fire"] + "," + has + ice + "," + d.Count;
    }
    public static string DictionaryWithHotKeysUsesEqualsOverride()
    {
        var d = new Dictionary<Card, int> { [new Card("a", 1)] = 10 };
        // A different but equal key finds the existing entry, so 10 becomes 15 and no second entry
        // is added; the result is "15,2".
        d[new Card("a", 1)] += 5;
        d[new Card("b", 1)] = 1;
        return d[new Card("a", 1)] + "," + d.Count;
    }
    /// <summary>
    /// The indexer throws KeyNotFoundException, which leaves the method uncaught; Name is never
    /// read.
    /// </summary>
    public static string DictionaryMissingKeyThrows() => new Dictionary<string, Card>()[In.S("nope")].Name;
    public static string DictionaryDuplicateAddThrows()
    {
        var d = new Dictionary<string, int> { { "a", 1 } };
        // Unlike the indexer, Add rejects an existing key with ArgumentException, so "no" is
        // returned only if that exception fails to appear.
        d.Add(In.S("a"), 2);
        return "no";
    }
    public static string HashSetOfHotObjects()
    {
        var set = new HashSet<Card> { new Card("a", 1), new Card("a", 1), new Card("b", 2) };
        set.Add(new Card("b", 2));
        var other = new HashSet<Card> { new Card("b", 2), new Card("c", 3) };
        set.UnionWith(other);
        // Equal cards collapse within the set and across the union, leaving a, b and c: "3,True".
        return set.Count + "," + set.Contains(new Card("c", 3));
    }
    public static string HashSetWithHotEqualityComparer()
    {
        var set = new HashSet<Card>(new CaseInsensitiveCardName()) { new Card("Fire", 1), new Card("FIRE", 2), new Card("ice", 1) };
        // Cost plays no part under this comparer, so ICE with cost 9 matches ice with cost 1:
        // "2,True".
        return set.Count + "," + set.Contains(new Card("ICE", 9));
    }
    public static string QueueStackOfHotObjects()
    {
        var q = new Queue<Card>();
        var s = new Stack<Card>();
        foreach (var c in new[] { new Card("a", 1), new Card("b", 2), new Card("c", 3) }) { q.Enqueue(c); s.Push(c); }
        // Operands run left to right, so Peek sees the queue after Dequeue and Count sees the
        // stack after Pop: "a(1),c(3),b(2),2".
        return q.Dequeue() + "," + s.Pop() + "," + q.Peek() + "," + s.Count;
    }
    public static string SortedDictionaryOfHotValues()
    {
        var d = new SortedDictionary<int, Card> { [3] = new Card("c", 3), [1] = new Card("a", 1), [2] = new Card("b", 2) };
        return string.Join(",", d.Values) + "|" + string.Join(",", d.Keys);
    }
    public static string SortedSetWithHotComparable()
    {
        var s = new SortedSet<Card> { new Card("z", 9), new Card("a", 1), new Card("m", 5) };
        // Min and Max follow CompareTo, so cost decides: "a(1),z(9),3".
        return s.Min + "," + s.Max + "," + s.Count;
    }
    public static string LinkedListOfHot()
    {
        var l = new LinkedList<Card>();
        l.AddLast(new Card("b", 2));
        l.AddFirst(new Card("a", 1));
        l.AddLast(new Card("c", 3));
        return string.Join(",", l) + "," + l.First.Next.Value;
    }
    public static string ListOfHotStructsSort()
    {
        var list = new List<Vec2> { new Vec2(3, 0), new Vec2(1, 0), new Vec2(2, 0) };
        list.Sort((a, b) => a.X.CompareTo(b.X));
        return string.Join(" ", list);
    }
    public static string GenericMapAll() => string.Join(",", GenericUtil.MapAll(new List<int> { 1, 2, 3 }, i => new Card("c" + i, i)));
    public static string StructConstraint() => GenericUtil.Describe(In.I4(4)) + "," + GenericUtil.Describe(Phase.Draw) + "," + GenericUtil.Describe(new Vec2(1, 0));
    public static string HostPredicateDelegate() => GenericUtil.CountWhere(new[] { 1, 2, 3, 4, 5, 6 }, i => i % 2 == 0) + "," + GenericUtil.CountWhere(new List<Card> { new Card("a", 1), new Card("b", 5) }, c => c.Cost > 2);
    public static string ListFindAndConvert()
    {
        var list = new List<Card> { new Card("a", 1), new Card("b", 5), new Card("c", 7) };
        var found = list.Find(c => c.Cost > 4);
        var all = list.FindAll(c => c.Cost > 4);
        var names = list.ConvertAll(c => c.Name);
        list.RemoveAll(c => c.Cost < 2);
        list.ForEach(c => c.Cost *= 10);
        // found is the same object as the list's b card, so it prints the cost multiplied
        // afterwards: b(50). The names were copied before the removal and still read "abc".
        return found + "," + all.Count + "," + string.Join("", names) + "," + string.Join(",", list) + "," + list.TrueForAll(c => c.Cost > 10);
    }
    public static string NestedGenerics()
    {
        var d = new Dictionary<string, List<Box<int>>>();
        d["a"] = new List<Box<int>> { new Box<int>(1), new Box<int>(2) };
        d["a"].Add(new Box<int>(3));
        int s = 0;
        foreach (var b in d["a"]) s += b.Value;
        return s + "," + d["a"][2];
    }
    public static string GenericVirtualMethod()
    {
        Expr e = new Add(new Num(4), new Num(5));
        // The same expression is visited with string and then int as the method's type argument;
        // the string on the left makes + append the number.
        return e.Accept<string>(new PrintVisitor()) + e.Accept<int>(new EvalVisitor());
    }
    public static string KeyValuePairsOfHot()
    {
        var d = new Dictionary<int, Card> { [1] = new Card("a", 1) };
        var t = new Trace();
        foreach (KeyValuePair<int, Card> kv in d) t.Add(kv.Key + "=" + kv.Value);
        foreach (var (k, v) in d) t.Add(k + ":" + v.Name);
        return t.ToString();
    }
    public static string ListBinarySearchAndReverse()
    {
        var list = new List<int> { 1, 3, 5, 7 };
        // Must run before Reverse, because binary search needs ascending order; 5 is found at
        // index 2.
        int i = list.BinarySearch(5);
        list.Reverse();
        // Comparing the capacity with 0 reduces it to 1 for any positive value, so the result does
        // not depend on how the list grows.
        return i + "," + string.Join(",", list) + "," + list.Capacity.CompareTo(0);
    }
    public static string ListCopyToArrayAndRange()
    {
        var list = new List<Card> { new Card("a", 1), new Card("b", 2), new Card("c", 3) };
        var arr = list.ToArray();
        var range = list.GetRange(1, 2);
        // ToArray copies references, not cards, so arr[0] and list[0] are the same object:
        // "3,b(2),True".
        return arr.Length + "," + range[0] + "," + ReferenceEquals(arr[0], list[0]);
    }
    /// <summary>
    /// Both defaults pick up Card's own typed Equals and CompareTo, giving "True,-1".
    /// </summary>
    public static string EqualityComparerDefaultOverHot() => EqualityComparer<Card>.Default.Equals(new Card("a", 1), new Card("a", 1)) + "," + Comparer<Card>.Default.Compare(new Card("a", 1), new Card("a", 2));
}
