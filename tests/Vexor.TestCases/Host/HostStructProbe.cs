using System.Numerics;

namespace Vexor.TestCases;

/// <summary>
/// Hot loops of host struct math for the memory tests (Vector3 results stored into locals, a hot object's field,
/// array elements, passed on as arguments, its methods and fields): run natively too, to check the result.
/// </summary>
public static class HostStructProbe
{
    private static float Scaled(float x)
    {
        var v = new Vector3(x, x, x);
        var w = v * 2f;
        float s = 0;
        for (int i = 0; i < 2; i++) s += w.X;
        return s;
    }

    /// <summary>A constructor and an operator in a called method, the result in its local.</summary>
    public static float LocalCalls(int n)
    {
        float s = 0;
        for (int i = 0; i < n; i++) s += Scaled(i & 7);
        return s;
    }

    /// <summary>A hot object's field stepped by an operator on a constructed value.</summary>
    public static float FieldSteps(int n)
    {
        var h = new HostStructHolder();
        for (int i = 0; i < n; i++) h.Pos = h.Pos + new Vector3(0.001f, 0, 0);
        return h.Pos.X;
    }

    /// <summary>A hot object's method stepping its fields by a struct argument, as a game component's update.</summary>
    public static float ComponentSteps(int n)
    {
        var h = new HostStructHolder();
        var pull = new Vector3(0, -0.001f, 0);
        for (int i = 0; i < n; i++) h.Step(pull);
        return h.Pos.Y + h.Vel.Z;
    }

    /// <summary>Array elements stepped by an operator on a static property, read back by a field.</summary>
    public static float ArraySteps(int n)
    {
        var a = new Vector3[16];
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            a[i & 15] = a[i & 15] + Vector3.One;
            s += a[i & 15].X;
        }
        return s;
    }

    /// <summary>Locals through static methods, struct methods (by their target pointer) and fields.</summary>
    public static float LocalMath(int n)
    {
        var p = new Vector3(1, 2, 3);
        var d = new Vector3(0.5f, -0.25f, 0.125f);
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            p = Vector3.Lerp(p, p + d, 0.5f);
            s += p.Length() * 0.001f + Vector3.Dot(p, d);
            p.Y = p.Y * 0.5f;
        }
        return s;
    }
}

/// <summary>Hot loops storing host structs into hot statics and returning them from hot methods, for the memory tests.</summary>
public static class HostStructStorageProbe
{
    private static Vector3 s_pos;

    /// <summary>A hot static stepped by an operator on itself and a local.</summary>
    public static float StaticSteps(int n)
    {
        s_pos = default;
        var v = new Vector3(0.001f, 0, 0);
        for (int i = 0; i < n; i++) s_pos = s_pos + v;
        return s_pos.X;
    }

    /// <summary>List&lt;Vector3&gt; elements read into temporaries, stepped and stored back.</summary>
    public static float ListSteps(int n)
    {
        var l = new List<Vector3>();
        for (int i = 0; i < 16; i++) l.Add(new Vector3(i, 0, 0));
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            l[i & 15] = l[i & 15] + Vector3.UnitX;
            s += l[i & 15].X * 0.001f;
        }
        return s;
    }

    private static Vector3 Made(float x)
    {
        Vector3 r = default;
        for (int i = 0; i < 1; i++) r = new Vector3(x, x, x);
        return r;
    }

    private static Vector3 Combined(Vector3 a, Vector3 b, float k) => (a + b) * k;

    /// <summary>Hot methods returning a local and an operator's result, copied into the caller's local.</summary>
    public static float ReturnCalls(int n)
    {
        var a = Vector3.UnitX;
        var b = Vector3.UnitY;
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            var v = Made(i & 7);
            var w = Combined(a, b, i & 3);
            s += v.Z + v.Length() + w.X;
        }
        return s;
    }
}
