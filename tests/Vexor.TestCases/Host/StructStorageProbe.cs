namespace Vexor.TestCases;

/// <summary>
/// Hot loops for the memory tests over struct storage: struct locals of methods that stay calls, struct results
/// of such calls, arrays and lists of structs read into and stored from locals. Run natively too, to check the result.
/// </summary>
public static class StructStorageProbe
{
    // Each helper has a loop, so it is called, not inlined: its struct local lives in its own frame.
    private static float Local(float x)
    {
        var v = new ProbeVec(x, x, x);
        float s = 0;
        for (int i = 0; i < 2; i++) s += v.X;
        return s;
    }

    /// <summary>A struct local in a method called once per step.</summary>
    public static float LocalCalls(int steps)
    {
        float s = 0;
        for (int i = 0; i < steps; i++) s += Local(i & 7);
        return s;
    }

    private static ProbeVec Make(float x)
    {
        ProbeVec r = default;
        for (int i = 0; i < 1; i++) r = new ProbeVec(x, x, x);
        return r;
    }

    /// <summary>A struct local returned by a call that is not inlined, into the caller's local.</summary>
    public static float ReturnCalls(int steps)
    {
        float s = 0;
        for (int i = 0; i < steps; i++) { var v = Make(i & 7); s += v.Z; }
        return s;
    }

    /// <summary>An element read into a local, changed and stored back.</summary>
    public static float ArrayElements(int steps)
    {
        var a = new ProbeVec[16];
        float s = 0;
        for (int i = 0; i < steps; i++) { var v = a[i & 15]; v.X += 1; a[i & 15] = v; s += v.X; }
        return s;
    }

    private sealed class Body { public ProbeVec Pos = new ProbeVec(1, 2, 3); }

    /// <summary>A struct field of an object read into a local.</summary>
    public static float FieldIntoLocal(int steps)
    {
        var b = new Body();
        float s = 0;
        for (int i = 0; i < steps; i++) { var p = b.Pos; s += p.X + p.Y; b.Pos.Z = i & 7; }
        return s;
    }

    /// <summary>A list's elements read for a field and read into a local.</summary>
    public static float ListElements(int steps)
    {
        var l = new List<ProbeVec>();
        for (int i = 0; i < 16; i++) l.Add(new ProbeVec(i, 1, 0));
        float s = 0;
        for (int i = 0; i < steps; i++) { s += l[i & 15].X; var v = l[(i + 1) & 15]; s += v.Y; }
        return s;
    }

    private struct Arrow
    {
        public float X, Y;
        public float Length() => MathF.Sqrt(X * X + Y * Y);
        public void Normalize() { float l = MathF.Sqrt(X * X + Y * Y); X /= l; Y /= l; }
    }

    private static float Unit(float x)
    {
        var a = new Arrow { X = x + 1, Y = 2 };
        a.Normalize();
        float s = 0;
        for (int i = 0; i < 2; i++) s += a.Length();
        return s;
    }

    /// <summary>A struct local made by an initializer and given to its own methods (called, not inlined: they call MathF.Sqrt).</summary>
    public static float MethodsOnLocals(int steps)
    {
        float s = 0;
        for (int i = 0; i < steps; i++) s += Unit(i & 7);
        return s;
    }

    private static readonly List<ProbeVec> Elements = MakeElements();

    private static List<ProbeVec> MakeElements()
    {
        var l = new List<ProbeVec>();
        for (int i = 0; i < 256; i++) l.Add(new ProbeVec(i, 1, 0));
        return l;
    }

    /// <summary>foreach over a List of hot structs, <paramref name="steps"/> elements in all (the enumerator is made per pass).</summary>
    public static float ForeachElements(int steps)
    {
        float s = 0;
        for (int pass = 0; pass < steps / Elements.Count; pass++)
            foreach (var v in Elements) s += v.X - v.Y;
        return s;
    }
}
