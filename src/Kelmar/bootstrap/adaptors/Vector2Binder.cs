/*
 * Carries out Vector2 work for hot code in host handlers. RegisterCLRRedirection pairs
 * constructors, operators, conversions and getters with the handlers, which read their operands by
 * position from the RedirectedCall and return the result through it. Basic arithmetic and the
 * equality test are computed here component by component, while dot product, distance, length and
 * normalizing are left to the host type. The copy methods keep the interpreter's record and the
 * host value in step. Only the conversion to Vector3 needs PushVector3 and its cached binder
 * lookup, so it is the one handler that is not static.
 */
using System.Reflection;
using Vexor;
using Vosta;

/// <summary>
/// Lets hot code compute with <see cref="Vector2"/> without reflection. Results that are 3-component
/// vectors go through the domain's <see cref="Vector3"/> binder, found on first use.
/// </summary>
public class Vector2Binder : ValueTypeBinder<Vector2>
{
    /// <summary>Squared length of the difference below which two vectors compare equal (bits 0x2EDBE6FE).</summary>
    const float EqualityLimit = 9.99999944e-11f;

    /// <summary>
    /// A null here is ambiguous on its own: it means "no binder" only once the flag below is set.
    /// </summary>
    ValueTypeBinder<Vector3>? _vector3Binder;
    bool _vector3BinderLooked;

    /// <inheritdoc />
    public override void CopyValueTypeToRecord(ref Vector2 value, ValueRecord<Vector2> record)
    {
        // Taken by reference so that the two writes change the record itself and not a temporary
        // copy.
        ref var r = ref record.Value;
        r.x = value.x;
        r.y = value.y;
    }

    /// <inheritdoc />
    public override void AssignFromRecord(ref Vector2 value, ValueRecord<Vector2> record)
    {
        // Writes through the ref parameter, so the caller's variable is updated in place; both
        // components are overwritten and nothing of the old value remains.
        ref var r = ref record.Value;
        value.x = r.x;
        value.y = r.y;
    }

    /// <inheritdoc />
    public override void RegisterCLRRedirection(Domain domain)
    {
        var t = typeof(Vector2);
        Type[] vv = [t, t];
        // Scaling by a number has one overload with the vector first and another with the number
        // first; this array describes the first, and division shares it.
        Type[] vf = [t, typeof(float)];
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static;
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(float), typeof(float)]), NewVector2);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Addition", statics, vv), Vector2_Add);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Subtraction", statics, vv), Vector2_Subtraction);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", statics, vf), Vector2_Multiply);
        // The operand types are swapped here, and the handler must read them swapped too: number
        // at position 0, vector at position 1.
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", statics, [typeof(float), t]), Vector2_Multiply2);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Division", statics, vf), Vector2_Division);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_UnaryNegation", statics, [t]), Vector2_Negate);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Equality", statics, vv), Vector2_Equality);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Inequality", statics, vv), Vector2_Inequality);
        // Both conversions are declared here: the parameter type tells them apart.
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Implicit", statics, [t]), Vector2_Implicit);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Implicit", statics, [typeof(Vector3)]), Vector2_Implicit2);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Dot", statics, vv), Vector2_Dot);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Distance", statics, vv), Vector2_Distance);
        // These getters take no parameters and have distinct names, so the name alone identifies
        // them, for the instance getters and the static ones alike.
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_magnitude"), Get_Magnitude);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_sqrMagnitude"), Get_SqrMagnitude);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_normalized"), Get_Normalized);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_one"), Get_One);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_zero"), Get_Zero);
    }

    // A 3-component result: written as a record through the vector binder, or handed over boxed when the
    // domain has none.
    object? PushVector3(RedirectedCall call, Vector3 value)
    {
        // Testing the flag and not the field keeps a failed search from being repeated at each
        // conversion. The answer, found or not, then holds for the life of this binder.
        if (!_vector3BinderLooked)
        {
            _vector3Binder = BinderOf<Vector3>();
            _vector3BinderLooked = true;
        }
        // The binder is only tested for presence; the value itself goes out through the call, or
        // as a boxed object when there is none.
        return _vector3Binder != null ? call.ReturnValue(value) : value;
    }

    static object? NewVector2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // For the vector (3, 4), a new object finds 3 and 4 at positions 0 and 1. In place,
        // position 0 holds the target, so they are read from 1 and 2, and null is returned because
        // the result already sits in the variable.
        if (isNewObj) return call.ReturnValue(new Vector2(call.GetSingle(0), call.GetSingle(1)));
        call.SetTarget(new Vector2(call.GetSingle(1), call.GetSingle(2)));
        return null;
    }

    static object? Vector2_Add(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector2>(0);
        var b = call.Get<Vector2>(1);
        return call.ReturnValue(new Vector2(a.x + b.x, a.y + b.y));
    }

    static object? Vector2_Subtraction(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector2>(0);
        var b = call.Get<Vector2>(1);
        return call.ReturnValue(new Vector2(a.x - b.x, a.y - b.y));
    }

    static object? Vector2_Multiply(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector2>(0);
        float d = call.GetSingle(1);
        return call.ReturnValue(new Vector2(a.x * d, a.y * d));
    }

    static object? Vector2_Multiply2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // The number comes first in this overload; reading the positions as in Vector2_Multiply
        // would take the vector for the number.
        float d = call.GetSingle(0);
        var a = call.Get<Vector2>(1);
        return call.ReturnValue(new Vector2(a.x * d, a.y * d));
    }

    static object? Vector2_Division(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector2>(0);
        float d = call.GetSingle(1);
        // Floating-point division does not throw on zero: (1, 0) divided by 0 gives infinity for x
        // and NaN for y.
        return call.ReturnValue(new Vector2(a.x / d, a.y / d));
    }

    static object? Vector2_Negate(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector2>(0);
        return call.ReturnValue(new Vector2(-a.x, -a.y));
    }

    /// <summary>
    /// Shared by both comparison handlers, so that inequality is the exact opposite of equality.
    /// Comparing squared lengths avoids a square root: the limit matches a distance of about
    /// 0.00001. Vectors 0.000005 apart give 2.5e-11 and are equal; 0.00002 apart gives 4e-10 and
    /// they are not. A NaN component makes the test false, so such a vector is unequal even to
    /// itself. Being a tolerance, it is not transitive: a may equal b and b equal c while a and c
    /// differ.
    /// </summary>
    static bool Equal(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return dx * dx + dy * dy < EqualityLimit;
    }

    static object? Vector2_Equality(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnBoolean(Equal(call.Get<Vector2>(0), call.Get<Vector2>(1)));

    static object? Vector2_Inequality(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnBoolean(!Equal(call.Get<Vector2>(0), call.Get<Vector2>(1)));

    object? Vector2_Implicit(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector2>(0);
        // The missing component becomes zero: (3, 4) turns into (3, 4, 0).
        return PushVector3(call, new Vector3(a.x, a.y, 0f));
    }

    /// <summary>
    /// Drops z, so (3, 4, 5) becomes (3, 4) and converting back does not restore the 5. The result
    /// is a Vector2, so PushVector3 is not involved.
    /// </summary>
    static object? Vector2_Implicit2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        return call.ReturnValue(new Vector2(a.x, a.y));
    }

    static object? Vector2_Dot(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(Vector2.Dot(call.Get<Vector2>(0), call.Get<Vector2>(1)));

    static object? Vector2_Distance(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(Vector2.Distance(call.Get<Vector2>(0), call.Get<Vector2>(1)));

    static object? Get_Magnitude(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(call.Get<Vector2>(0).magnitude);

    static object? Get_SqrMagnitude(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(call.Get<Vector2>(0).sqrMagnitude);

    /// <summary>
    /// The host type decides what a zero-length vector normalizes to; no case for it is made here.
    /// </summary>
    static object? Get_Normalized(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(call.Get<Vector2>(0).normalized);

    static object? Get_One(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Vector2.one);

    static object? Get_Zero(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Vector2.zero);
}
