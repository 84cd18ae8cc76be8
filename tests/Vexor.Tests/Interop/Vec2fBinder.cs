/*
 * Calls to Vec2f members are redirected to static handlers that do the arithmetic themselves.
 * RegisterCLRRedirection ties each reflected member to its handler; a handler then counts the
 * call, reads its arguments by position and either returns a result through the call or writes it
 * to the target. For instance members position 0 holds the target, so the declared arguments start
 * at 1.
 */
using System.Reflection;
using Vexor.TestHost;

namespace Vexor.Tests.Interop;

/// <summary>
/// Binder for the test struct <see cref="Vec2f"/>: constructors, operators, Dot and the two properties run as
/// handlers reading and writing the interpreter's records directly.
/// </summary>
public sealed class Vec2fBinder : ValueTypeBinder<Vec2f>
{
    /// <summary>Handler calls across all domains (shows the bound route ran).</summary>
    public static int Calls;

    public override void RegisterCLRRedirection(Domain domain)
    {
        var t = typeof(Vec2f);
        // Two Vec2f operands, shared by the lookups below to pick the exact overload.
        var v = new[] { t, t };
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(float), typeof(float)]), New);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Addition", v), Add);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Subtraction", v), Subtract);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", [t, typeof(float)]), Multiply);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Equality", v), Equal);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Inequality", v), NotEqual);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Dot", v), Dot);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Scale", [typeof(float)]), Scale);
        // Properties are redirected through their getter methods, as a call to a property is a
        // call to its accessor.
        domain.RegisterCLRMethodRedirection(t.GetProperty("SqrMagnitude")!.GetMethod, SqrMagnitude);
        domain.RegisterCLRMethodRedirection(t.GetProperty("Zero")!.GetMethod, Zero);
    }

    /// <summary>
    /// Argument positions depend on isNewObj: for a new object x and y are at 0 and 1, while for an
    /// existing variable position 0 is that variable and they move to 1 and 2.
    /// </summary>
    private static object? New(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        // Calls is static and shared by all domains, so the increment is atomic. Nothing here
        // resets it; compare values taken before and after.
        Interlocked.Increment(ref Calls);
        if (isNewObj) return call.ReturnValue(new Vec2f(call.GetSingle(0), call.GetSingle(1)));
        // Constructing into an existing variable: the target is the variable, passed by reference.
        call.SetTarget(new Vec2f(call.GetSingle(1), call.GetSingle(2)));
        return null;
    }

    private static object? Add(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        var a = call.Get<Vec2f>(0);
        var b = call.Get<Vec2f>(1);
        return call.ReturnValue(new Vec2f(a.X + b.X, a.Y + b.Y));
    }

    private static object? Subtract(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        // Position 0 is the left operand; swapping the two would flip the sign of the result.
        var a = call.Get<Vec2f>(0);
        var b = call.Get<Vec2f>(1);
        return call.ReturnValue(new Vec2f(a.X - b.X, a.Y - b.Y));
    }

    private static object? Multiply(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        var a = call.Get<Vec2f>(0);
        // The scalar is the second operand, matching the (Vec2f, float) overload registered above.
        float k = call.GetSingle(1);
        return call.ReturnValue(new Vec2f(a.X * k, a.Y * k));
    }

    private static object? Equal(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        var a = call.Get<Vec2f>(0);
        var b = call.Get<Vec2f>(1);
        // Float comparison per component, so a NaN component makes a vector unequal even to
        // itself, while 0 and -0 match.
        return call.ReturnBoolean(a.X == b.X && a.Y == b.Y);
    }

    private static object? NotEqual(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        var a = call.Get<Vec2f>(0);
        var b = call.Get<Vec2f>(1);
        // Negates the whole test used by Equal, so the two stay exact opposites, NaN included.
        return call.ReturnBoolean(!(a.X == b.X && a.Y == b.Y));
    }

    private static object? Dot(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        var a = call.Get<Vec2f>(0);
        var b = call.Get<Vec2f>(1);
        // For (1, 2) and (3, 4) this gives 3 + 8 = 11.
        return call.ReturnSingle(a.X * b.X + a.Y * b.Y);
    }

    private static object? Scale(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        // Scale changes its instance, so the current value is read from position 0 before
        // SetTarget overwrites it: (2, 3) scaled by 2 becomes (4, 6), and no value is returned.
        var a = call.Get<Vec2f>(0);
        float k = call.GetSingle(1);
        call.SetTarget(new Vec2f(a.X * k, a.Y * k)); // the target is the caller's variable, passed by reference
        return null;
    }

    private static object? SqrMagnitude(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        var a = call.Get<Vec2f>(0);
        // The instance is the only argument; (3, 4) gives 25, with no square root taken.
        return call.ReturnSingle(a.X * a.X + a.Y * a.Y);
    }

    private static object? Zero(Domain d, RedirectedCall call, MethodBase m, bool isNewObj)
    {
        Interlocked.Increment(ref Calls);
        return call.ReturnValue(default(Vec2f));
    }
}
