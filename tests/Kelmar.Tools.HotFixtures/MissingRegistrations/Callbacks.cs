namespace MissingRegistrations;

/// <summary>Hands hot methods to host delegate types the runtime has no registration for.</summary>
public static class Callbacks
{
    /// <summary>An Action signature nobody registers.</summary>
    public static Action<int, string, bool> OnScore;
    /// <summary>A named delegate type without a converter.</summary>
    public static Comparison<string> ByLength;
    /// <summary>A registered one, which must not be reported.</summary>
    public static Action<int> OnCount;

    public static void WireScore() => OnScore = (score, name, best) => { };
    public static void WireLength() => ByLength = Compare;
    public static void WireCount() => OnCount = count => { };

    static int Compare(string a, string b) => a.Length - b.Length;

    /// <summary>Host value-type arithmetic: without a binder (a warning) and with one (nothing).</summary>
    public static System.Numerics.Vector2 Sum(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
    public static Vosta.Vector3 Sum(Vosta.Vector3 a, Vosta.Vector3 b) => a + b;
}

/// <summary>Derives from a host class that has no cross-binding adaptor.</summary>
public class Notes : System.IO.StringWriter
{
}

/// <summary>Derives from an adapted host class: must not be reported.</summary>
public class Marker : Vosta.Corvane
{
}
