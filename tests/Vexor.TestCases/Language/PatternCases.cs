/*
 * Feeds fixed inputs to switch and is expressions and returns the arms they chose as one string
 * per method. Inputs are picked to land on particular arms, including values that only an arm's
 * order or guard tells apart. The switches try their arms from the top, so moving an arm can
 * change a result or stop the code compiling. Several methods gather results in a Trace local to
 * the call, and nothing is shared between methods.
 */
namespace Vexor.TestCases;

/// <summary>
/// The order of the out parameters is what positional patterns match against, so PositionalPatterns
/// depends on x, y, z staying in this sequence.
/// </summary>
public class Point3 { public int X, Y, Z; public Point3(int x, int y, int z) { X = x; Y = y; Z = z; } public void Deconstruct(out int x, out int y, out int z) { x = X; y = Y; z = Z; } }

public static class PatternCases
{
    /// <summary>
    /// Narrow arms stand before wide ones: -3 stops at "negative int", while 5 fails that guard and
    /// gives "int 5". The null arm also protects the last arm, which calls GetType on o. An int
    /// array whose length is not 2 falls through to "other Int32[]".
    /// </summary>
    private static string Classify(object o) => o switch
    {
        null => "null",
        int i when i < 0 => "negative int",
        int i => "int " + i,
        string { Length: 0 } => "empty string",
        string s => "string " + s,
        Square { W: > 2 } sq => "big square " + sq.W,
        Rect r => "rect " + r.Area(),
        Shape => "shape",
        int[] { Length: 2 } => "pair array",
        _ => "other " + o.GetType().Name,
    };
    public static string TypeAndPropertyPatterns()
    {
        object[] xs = { null, -3, 5, "", "hi", new Square(3), new Square(1), new Circle(1), new[] { 1, 2 }, 2.5 };
        var t = new Trace();
        foreach (var x in xs) t.Add(Classify(x));
        return t.ToString();
    }
    public static string RelationalAndLogical()
    {
        // 42 fails the "not 42" test and so reaches its own arm, while 50 gives "D" and 0 gives
        // "F". Only 70, 71 and 72 earn "C-"; 75 would be a "D".
        string Grade(int score) => score switch { >= 90 => "A", >= 80 and < 90 => "B", 70 or 71 or 72 => "C-", > 0 and not 42 => "D", 42 => "answer", _ => "F" };
        var t = new Trace();
        foreach (var s in new[] { 95, 85, 71, 50, 42, 0 }) t.Add(Grade(s));
        return t.ToString();
    }
    public static string PositionalPatterns()
    {
        // Each tuple-like arm works on the values from Point3.Deconstruct. The origin arm must
        // precede the x-axis arm, which would also accept (0, 0, 0). (1, 1, 11) gives "high".
        string Where(Point3 p) => p switch
        {
            (0, 0, 0) => "origin",
            (var x, 0, 0) => "x-axis " + x,
            (_, _, > 10) => "high",
            _ => "space",
        };
        return Where(new Point3(0, 0, 0)) + "," + Where(new Point3(5, 0, 0)) + "," + Where(new Point3(1, 1, 11)) + "," + Where(new Point3(1, 1, 1));
    }
    public static string TuplePatterns()
    {
        // Both comparisons are made first and matched as a pair: 3 against 3 gives (false, true),
        // hence "tie".
        string Fight(int atk, int def) => (atk > def, atk == def) switch { (true, _) => "win", (_, true) => "tie", _ => "lose" };
        return Fight(5, 3) + Fight(3, 3) + Fight(1, 3);
    }
    public static string ListPatterns()
    {
        // The slice may be empty, so the third arm needs at least two elements, and { 1 } alone is
        // taken by the arm above it. The arms cover every length, but a null array matches none
        // and would throw.
        string Shape_(int[] a) => a switch
        {
            [] => "empty",
            [var one] => "one:" + one,
            [1, .., var last] => "starts1 last:" + last,
            [_, _, ..] => "many",
        };
        return Shape_(new int[0]) + "," + Shape_(new[] { 7 }) + "," + Shape_(new[] { 1, 2, 3 }) + "," + Shape_(new[] { 2, 3 });
    }
    public static string ListPatternOnList()
    {
        var list = new List<string> { "cmd", "move", "3" };
        // List patterns also work on List<string>, through its Count and indexer. Two elements are
        // enough here, and verb becomes "move".
        return list is ["cmd", var verb, ..] ? verb : "none";
    }
    public static string IsPatternsWithDeclarations()
    {
        object o = In.O(new Card("c", 5));
        var t = new Trace();
        if (o is Card { Cost: > 3 } c) t.Add(c.Name);
        if (o is not Unit) t.Add("not unit");
        if (o is Card and { Name: "c" }) t.Add("named c");
        object n = In.O(42);
        // The parentheses make both ranges apply to the int. Without them "or" would split the
        // whole pattern, and v could not be declared in one half.
        if (n is int v and (> 40 or < 0)) t.Add(v);
        return t.ToString();
    }
    public static string NestedPropertyPatterns()
    {
        var b = new Body { Velocity = new Vec2(0, -3) };
        return b is { Velocity: { Y: < 0, X: 0 } } ? "falling" : "not";
    }
    public static string ExtendedPropertyPattern()
    {
        var b = new Body { Transform = new Transform2 { Position = new Vec2(1, 2) } };
        // The dotted path is short for nested property patterns, so a null on the way would mean
        // no match, not an exception.
        return b is { Transform.Position.Y: 2 } ? "y2" : "no";
    }
    public static string SwitchStatementPatterns()
    {
        var t = new Trace();
        // Boxed values match only their own type: 2L skips the int case, and so does the enum
        // value. With no default case, an unmatched item adds nothing.
        foreach (object o in new object[] { 1, "s", 2L, Phase.End, new Vec2(1, 1) })
        {
            switch (o)
            {
                case int i: t.Add("i" + i); break;
                case string s when s.Length == 1: t.Add("s1"); break;
                case long l: t.Add("l" + l); break;
                case Phase p: t.Add(p.ToString()); break;
                case Vec2 { X: 1 } v: t.Add("v" + v.Y); break;
            }
        }
        return t.ToString();
    }
    public static string ConstantPatternsOnEnumAndChar()
    {
        bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u';
        bool Fighting(Phase p) => p is Phase.Combat or Phase.Main;
        return IsVowel('e') + "," + IsVowel('z') + "," + Fighting(Phase.Main) + "," + Fighting(Phase.Draw);
    }
    public static string VarPatternAndDiscard()
    {
        // The var pattern accepts null too, hence the null-conditional call: null ends as -1 and
        // "abcd" as 4.
        int Score(object o) => o switch { int i => i, var other => other?.ToString().Length ?? -1 };
        return Score(5) + "," + Score("abcd") + "," + Score(null);
    }
    public static string TypePatternOnGenericT()
    {
        // T is unconstrained, so the arms test the value's run-time type; 2.0 fits none of the
        // three and gives "?".
        string Kind<T>(T v) => v switch { int i => "int" + i, string s => "str" + s, IHasWeight w => "weight" + w.Weight, _ => "?" };
        return Kind(1) + Kind("x") + Kind(new Feather()) + Kind(new Stone()) + Kind(2.0);
    }
}
