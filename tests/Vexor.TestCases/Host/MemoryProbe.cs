namespace Vexor.TestCases;

/// <summary>
/// Hot loops for the memory tests: struct arithmetic whose results must not keep their operands alive,
/// and a small call for the domain-lifetime test. Run natively too, to check the result.
/// </summary>
public static class MemoryProbe
{
    /// <summary>The last position, held by a static so whatever it references stays reachable.</summary>
    public static ProbeVec Last;

    /// <summary>Two struct operators per step (a scale and an add), each making a new value from its operands.</summary>
    public static float Drift(int steps)
    {
        var p = new ProbeVec(0, 0, 0);
        var v = new ProbeVec(1, 0.5f, -0.25f);
        for (int i = 0; i < steps; i++) p = p + v * 0.001f;
        Last = p;
        return p.X + p.Y + p.Z;
    }

    /// <summary>The same operators on the struct fields of an object, as a game component's update does.</summary>
    public static float Glide(int steps)
    {
        var body = new ProbeBody();
        var pull = new ProbeVec(0, -0.5f, 0);
        for (int i = 0; i < steps; i++) body.Step(pull, 0.001f);
        return body.Position.X + body.Position.Y + body.Position.Z;
    }

    /// <summary>A host virtual method (object.GetHashCode) called on hot receivers of alternating types, each overriding it.</summary>
    public static int HashAll(int rounds)
    {
        object[] items = { new ProbeKey(1), new ProbeTag(2), new ProbeKey(3), new ProbeMark(4) };
        int h = 0;
        for (int i = 0; i < rounds; i++) h += items[i & 3].GetHashCode();
        return h;
    }

    /// <summary>A call that also hands a static hot method to host code as a delegate.</summary>
    public static int Touch(int n)
    {
        Func<int, int> twice = Twice;
        return new List<int> { n }.ConvertAll(new Converter<int, int>(twice))[0] + 1;
    }

    private static int Twice(int n) => n * 2;

    /// <summary>Pins a new array per step and reads it through a pointer: no array may outlive its step.</summary>
    public static unsafe int PinMany(int count, int size)
    {
        int sum = 0;
        for (int i = 0; i < count; i++)
        {
            var a = new byte[size];
            a[size - 1] = 1;
            fixed (byte* p = a) sum += p[size - 1];
        }
        return sum;
    }
}

public struct ProbeVec
{
    public float X, Y, Z;
    public ProbeVec(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static ProbeVec operator +(ProbeVec a, ProbeVec b) => new ProbeVec(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static ProbeVec operator *(ProbeVec a, float s) => new ProbeVec(a.X * s, a.Y * s, a.Z * s);
}

public sealed class ProbeBody
{
    public ProbeVec Position, Velocity = new ProbeVec(1, 2, 3);

    public void Step(ProbeVec pull, float dt)
    {
        Velocity = Velocity + pull * dt;
        Position = Position + Velocity * dt;
        if (Position.Y < 0) Velocity = new ProbeVec(Velocity.X, -Velocity.Y, Velocity.Z);
    }
}

public sealed class ProbeKey { private readonly int _v; public ProbeKey(int v) { _v = v; } public override int GetHashCode() => _v * 3; }
public sealed class ProbeTag { private readonly int _v; public ProbeTag(int v) { _v = v; } public override int GetHashCode() => _v * 5; }
public sealed class ProbeMark { private readonly int _v; public ProbeMark(int v) { _v = v; } public override int GetHashCode() => _v * 7; }

/// <summary>
/// The struct loop of <see cref="MemoryProbe.Drift"/> with operators that stay calls (marked not to be inlined):
/// their results are written by the return into the caller's local or a frame temporary.
/// </summary>
public static class FramedProbe
{
    public static float Drift(int steps)
    {
        var p = new FramedVec(0, 0, 0);
        var v = new FramedVec(1, 0.5f, -0.25f);
        for (int i = 0; i < steps; i++) p = p + v * 0.001f;
        return p.X + p.Y + p.Z;
    }
}

public struct FramedVec
{
    public float X, Y, Z;
    public FramedVec(float x, float y, float z) { X = x; Y = y; Z = z; }
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static FramedVec operator +(FramedVec a, FramedVec b) => new FramedVec(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static FramedVec operator *(FramedVec a, float s) => new FramedVec(a.X * s, a.Y * s, a.Z * s);
}
