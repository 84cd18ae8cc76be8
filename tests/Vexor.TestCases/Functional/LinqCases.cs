/*
 * Runs LINQ operators over small in-memory sequences and folds the outcome into a string or number
 * that is easy to compare. Many methods query the eight cards built by Deck, while others use
 * literal arrays, Enumerable.Range or the Countdown iterator. Queries are lazy until Join, Sum,
 * ToArray or a similar call consumes them, which DeferredExecution makes visible. Two methods are
 * expected to end in an exception: the First call with no match and the overflowing Sum.
 */
namespace Vexor.TestCases;

public static class LinqCases
{
    /// <summary>
    /// Builds a new list on each call, so no query can affect another. The costs add up to 28, and
    /// the listed order decides First, Last and ties.
    /// </summary>
    private static List<Card> Deck() => new List<Card>
    {
        new Card("Fireball", 4), new Card("Frost", 2), new Card("Heal", 1), new Card("Meteor", 8),
        new Card("Shield", 2), new Card("Spark", 1), new Card("Golem", 6), new Card("Flame", 4),
    };

    public static string WhereSelect() => string.Join(",", Deck().Where(c => c.Cost >= 4).Select(c => c.Name.ToUpperInvariant()));
    /// <summary>
    /// Equal costs are ordered by name in descending ordinal order, so Spark precedes Heal and
    /// Flame precedes Fireball.
    /// </summary>
    public static string OrderByThenBy() => string.Join(",", Deck().OrderBy(c => c.Cost).ThenByDescending(c => c.Name, StringComparer.Ordinal).Select(c => c.Name));
    public static string GroupBy() => string.Join(";", Deck().GroupBy(c => c.Cost).OrderBy(g => g.Key).Select(g => g.Key + ":" + g.Count()));
    /// <summary>
    /// Packs three results into one number: 28 * 100 + 8 * 10 + 1 = 2881. The digits stay separate
    /// because the maximum and minimum are below 10.
    /// </summary>
    public static int Aggregates() => Deck().Sum(c => c.Cost) * 100 + Deck().Max(c => c.Cost) * 10 + Deck().Min(c => c.Cost);
    public static double Average() => Deck().Average(c => c.Cost);
    public static string AnyAllCount() => Deck().Any(c => c.Cost > 7) + "," + Deck().All(c => c.Cost > 0) + "," + Deck().Count(c => c.Name.StartsWith("F", StringComparison.Ordinal));
    /// <summary>
    /// Single would throw if a second card cost 8, whereas First and Last simply pick Frost and
    /// Flame from several matches.
    /// </summary>
    public static string FirstLastSingle() => Deck().First(c => c.Cost == 2) + "," + Deck().Last(c => c.Cost == 4) + "," + Deck().Single(c => c.Cost == 8) + "," + (Deck().FirstOrDefault(c => c.Cost == 99) == null);
    /// <summary>
    /// No card matches, so First throws InvalidOperationException and Name is never read.
    /// </summary>
    public static string FirstThrowsWhenEmpty() => Deck().First(c => c.Cost > 100).Name;
    public static string ToDictionaryAndLookup()
    {
        var byName = Deck().ToDictionary(c => c.Name);
        // A lookup returns an empty group for a missing key where a dictionary would throw, so
        // cost 3 counts as 0.
        var byCost = Deck().ToLookup(c => c.Cost);
        return byName["Golem"].Cost + "," + byCost[2].Count() + "," + byCost[3].Count();
    }
    public static string Distinct() => string.Join(",", Deck().Select(c => c.Cost).Distinct().OrderBy(x => x));
    /// <summary>
    /// The count depends on Card's Equals and GetHashCode: 2 when equal contents match, 3 under
    /// reference equality.
    /// </summary>
    public static string DistinctHotObjectsUsesEquals() => new[] { new Card("a", 1), new Card("a", 1), new Card("b", 1) }.Distinct().Count().ToString();
    public static string SelectMany() => string.Join("", new[] { "ab", "cd" }.SelectMany(s => s.ToCharArray()).Reverse());
    public static string Zip() => string.Join(",", new[] { 1, 2, 3 }.Zip(new[] { "a", "b", "c" }, (n, s) => s + n));
    public static string SkipTake() => string.Join(",", Enumerable.Range(1, 20).Skip(3).Take(4)) + "|" + string.Join(",", Enumerable.Range(1, 10).SkipWhile(x => x < 8).TakeWhile(x => x < 10));
    public static int Aggregate() => Enumerable.Range(1, 5).Aggregate(1, (acc, x) => acc * x);
    public static string QuerySyntax()
    {
        var q = from c in Deck()
                where c.Cost < 5
                orderby c.Cost descending, c.Name
                select c.Name + c.Cost;
        return string.Join(",", q);
    }
    public static string Join()
    {
        var owners = new[] { ("ayla", "Fireball"), ("kai", "Heal"), ("kai", "Golem") };
        // Join keeps the order of owners, giving ayla:4, kai:1, kai:6; an owner whose card is not
        // in the deck would be dropped.
        var q = from o in owners
                join c in Deck() on o.Item2 equals c.Name
                select o.Item1 + ":" + c.Cost;
        return string.Join(",", q);
    }
    public static string GroupJoinIntoAnonymous()
    {
        // Groups by first letter and sums the costs, with the letter as tie-breaker: F=10, M=8,
        // G=6, S=3, H=1.
        var q = Deck().GroupBy(c => c.Name[0]).Select(g => new { Letter = g.Key, Total = g.Sum(c => c.Cost) }).OrderByDescending(x => x.Total).ThenBy(x => x.Letter);
        return string.Join(",", q.Select(x => x.Letter + "=" + x.Total));
    }
    public static string AnonymousTypeEqualityAndToString()
    {
        var a = new { Name = "x", N = 1 };
        var b = new { Name = "x", N = 1 };
        // Anonymous types with the same property names, types and order share one type, and they
        // compare and hash by value.
        return a.Equals(b) + "," + a + "," + (a.GetHashCode() == b.GetHashCode());
    }
    public static string DeferredExecution()
    {
        int evaluated = 0;
        var list = new List<int> { 1, 2, 3 };
        // The lambda runs only when Sum enumerates, after 4 was added. So before is 0, evaluated
        // is 4 and sum is 20.
        var q = list.Select(x => { evaluated++; return x * 2; });
        int before = evaluated;
        list.Add(4);
        int sum = q.Sum();
        return before + "," + evaluated + "," + sum;
    }
    public static string OfTypeAndCast()
    {
        object[] mixed = { 1, "a", new Card("c", 1), 2, new Square(1) };
        return mixed.OfType<int>().Sum() + "," + mixed.OfType<Shape>().Count() + "," + new object[] { "a", "b" }.Cast<string>().Aggregate((x, y) => x + y);
    }
    public static string CastThrows() => new object[] { "a", 1 }.Cast<string>().Count().ToString();
    /// <summary>
    /// Concat keeps the repeated 3 and Union removes it; after Except the sequence is 1, 3, 4, 9.
    /// Intersect keeps that order, not the order of its argument.
    /// </summary>
    public static string SequenceOps() => string.Join(",", new[] { 1, 2, 3 }.Concat(new[] { 3, 4 }).Union(new[] { 9 }).Except(new[] { 2 }).Intersect(new[] { 1, 3, 9, 4 })) + "|" + new[] { 3, 1 }.Append(0).Prepend(5).Max();
    public static string ToArrayToListOrderByHotComparer()
    {
        var arr = Deck().OrderBy(c => c, new ByNameDescending()).Take(3).ToArray();
        return string.Join(",", arr.Select(c => c.Name));
    }
    /// <summary>
    /// On a tie MinBy returns the first card found, so Heal wins over Spark.
    /// </summary>
    public static string MinByMaxBy() => Deck().MinBy(c => c.Cost).Name + "," + Deck().MaxBy(c => c.Name.Length).Name;
    public static string Chunk() => string.Join("|", Enumerable.Range(1, 7).Chunk(3).Select(c => string.Join(",", c)));
    public static string LinqOverHotIterator() => string.Join(",", IteratorCases.Countdown(5).Where(x => x % 2 == 1).Select(x => x * x));
    public static string LinqOverStructs() => new[] { new Vec2(1, 2), new Vec2(3, 4) }.Select(v => v.X + v.Y).Sum().ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Enumerable.Sum over int adds with overflow checking whatever the caller's context, so this
    /// throws OverflowException.
    /// </summary>
    public static string SumOverflowsChecked() => new[] { int.MaxValue, 1 }.Sum().ToString();
}
