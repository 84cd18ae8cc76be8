/*
 * Exercises switch statements and switch expressions over ints, longs, chars, strings, enums and
 * tuples, including gaps between labels, jumps between cases and values that match nothing. Dense,
 * Sparse and ByString map one value to a result, and their public callers feed them matching and
 * non-matching inputs. Results are gathered in a Trace, which keeps the order of visits, or in a
 * sum with one decimal digit per input. Everything is local to the call.
 */
namespace Vexor.TestCases;

public enum Suit { Clubs, Diamonds, Hearts, Spades }

public static class SwitchCases
{
    private static string Dense(int v)
    {
        switch (v)
        {
            case 0: return "zero";
            case 1: return "one";
            case 2: return "two";
            case 3: return "three";
            case 4: return "four";
            case 5: return "five";
            default: return "many";
        }
    }
    public static string DenseTable()
    {
        var t = new Trace();
        // Starts one below the first label and ends one above the last, so both sides of the range
        // must reach the default.
        for (int i = -1; i <= 6; i++) t.Add(Dense(i));
        return t.ToString();
    }
    /// <summary>
    /// The labels lie far apart, from -1000 to int.MaxValue, so the value cannot simply serve as an
    /// index into a small table.
    /// </summary>
    private static int Sparse(int v)
    {
        switch (v)
        {
            case -1000: return 1;
            case 7: return 2;
            case 100: return 3;
            case 100000: return 4;
            case int.MaxValue: return 5;
            default: return 0;
        }
    }
    /// <summary>
    /// Gives 54321, one digit per matching label; the unmatched 8 returns 0, and any other answer
    /// would show in the sixth digit.
    /// </summary>
    public static int SparseValues() => Sparse(In.I4(-1000)) + Sparse(In.I4(7)) * 10 + Sparse(In.I4(100)) * 100 + Sparse(In.I4(100000)) * 1000 + Sparse(In.I4(int.MaxValue)) * 10000 + Sparse(In.I4(8)) * 100000;
    private static int ByString(string s)
    {
        switch (s)
        {
            case "attack": return 1;
            case "defend": return 2;
            case "heal": return 3;
            case "flee": return 4;
            case "cast": return 5;
            case "wait": return 6;
            case "trade": return 7;
            case "": return 8;
            default: return 0;
        }
    }
    /// <summary>
    /// Each input owns one decimal place. A null string matches none of the labels in ByString and
    /// reaches the default instead of throwing.
    /// </summary>
    public static int StringSwitch() => ByString(In.S("attack")) + ByString(In.S("heal")) * 10 + ByString(In.S("trade")) * 100 + ByString(In.S("nope")) * 1000 + ByString(In.S("")) * 10000 + ByString(In.S(null)) * 100000;
    public static int SmallStringSwitch()
    {
        string s = In.S("b");
        switch (s) { case "a": return 1; case "b": return 2; default: return 3; }
    }
    public static string EnumSwitch()
    {
        var t = new Trace();
        foreach (Suit s in new[] { Suit.Spades, Suit.Clubs, Suit.Hearts, Suit.Diamonds })
        {
            switch (s)
            {
                case Suit.Clubs: t.Add("c"); break;
                case Suit.Diamonds: t.Add("d"); break;
                case Suit.Hearts: t.Add("h"); break;
                // Spades has no label of its own and arrives here; the array order makes the trace
                // s, c, h, d.
                default: t.Add("s"); break;
            }
        }
        return t.ToString();
    }
    public static int CharSwitch()
    {
        int score = 0;
        foreach (char c in In.S("a+b-c*d/"))
        {
            switch (c)
            {
                case '+': score += 1; break;
                case '-': score += 10; break;
                case '*': score += 100; break;
                case '/': score += 1000; break;
                // The four letters land here, giving 40000, and the four operators add 1111, so
                // the score is 41111.
                default: score += 10000; break;
            }
        }
        return score;
    }
    public static long LongSwitch()
    {
        long v = In.I8(3);
        switch (v) { case 1: return 10; case 2: return 20; case 3: return 30; case 4: return 40; default: return -1; }
    }
    public static string FallThroughWithGotoCase()
    {
        var t = new Trace();
        int v = In.I4(1);
        switch (v)
        {
            // C# has no implicit fall-through, so the jumps are explicit: 1 goes to case 3 and
            // from there to default, skipping case 2.
            case 1: t.Add("one"); goto case 3;
            case 2: t.Add("two"); break;
            case 3: t.Add("three"); goto default;
            default: t.Add("default"); break;
        }
        return t.ToString();
    }
    public static string SwitchExpression()
    {
        var t = new Trace();
        for (int i = 0; i < 6; i++)
            t.Add(i switch { 0 => "none", 1 or 2 => "few", < 5 => "some", _ => "lots" });
        return t.ToString();
    }
    public static string SwitchExpressionOnTuple()
    {
        // The winning pairs come first, equal values next, and the discard takes the rest, so the
        // three calls give win, draw and lose.
        string Rps(string a, string b) => (a, b) switch
        {
            ("rock", "scissors") or ("scissors", "paper") or ("paper", "rock") => "win",
            var (x, y) when x == y => "draw",
            _ => "lose",
        };
        return Rps(In.S("rock"), "scissors") + Rps("paper", "paper") + Rps("paper", "scissors");
    }
    public static string SwitchExpressionNoMatchThrows()
    {
        int v = In.I4(9);
        // No arm accepts 9 and there is no discard, so the runtime throws a
        // SwitchExpressionException, which leaves the method.
        return v switch { 1 => "a", 2 => "b" };
    }
    public static int CaseBlocksWithLocals()
    {
        int total = 0;
        for (int i = 0; i < 4; i++)
        {
            // The braces give each case its own x. The even steps add 0 and 6, the odd ones 5 and
            // 15, for a total of 26.
            switch (i % 2)
            {
                case 0: { int x = i * 3; total += x; break; }
                case 1: { int x = i * 5; total += x; break; }
            }
        }
        return total;
    }
    public static string SwitchInLoopWithContinue()
    {
        var t = new Trace();
        for (int i = 0; i < 5; i++)
        {
            switch (i)
            {
                // Here continue acts on the for loop and skips 1, whereas break only leaves the
                // switch; the trace is 0, 2, three, 4.
                case 1: continue;
                case 3: t.Add("three"); break;
                default: t.Add(i); break;
            }
        }
        return t.ToString();
    }
}
