/*
 * Replaces the quaternion calls hot code makes with handlers that work on real Quaternion values.
 * RegisterCLRRedirection ties the host methods to the handlers; a handler then takes its arguments
 * from the RedirectedCall by position, lets the host type do the arithmetic and gives the result
 * back through the same call. The two copy methods move the four components between a host value
 * and the interpreter's record. Handlers with a Vector3 result end in PushVector3, which keeps its
 * binder lookup in instance fields, so those handlers are instance methods while the others are
 * static.
 */
using System.Reflection;
using Vexor;
using Vosta;

/// <summary>
/// Lets hot code compute with <see cref="Quaternion"/> without reflection. Results that are 3-component
/// vectors go through the domain's <see cref="Vector3"/> binder, found on first use.
/// </summary>
public class QuaternionBinder : ValueTypeBinder<Quaternion>
{
    /// <summary>
    /// Null both before the lookup and after one that found nothing; the flag below tells the two
    /// apart.
    /// </summary>
    ValueTypeBinder<Vector3>? _vector3Binder;
    bool _vector3BinderLooked;

    /// <inheritdoc />
    public override void CopyValueTypeToRecord(ref Quaternion value, ValueRecord<Quaternion> record)
    {
        // The ref local aliases the record, so the writes land in it; a plain local would be a
        // copy and the record would keep its old components.
        ref var r = ref record.Value;
        r.x = value.x;
        r.y = value.y;
        r.z = value.z;
        r.w = value.w;
    }

    /// <inheritdoc />
    public override void AssignFromRecord(ref Quaternion value, ValueRecord<Quaternion> record)
    {
        // The same four components must be listed in both directions, or one would be lost on a
        // round trip.
        ref var r = ref record.Value;
        value.x = r.x;
        value.y = r.y;
        value.z = r.z;
        value.w = r.w;
    }

    /// <inheritdoc />
    public override void RegisterCLRRedirection(Domain domain)
    {
        var t = typeof(Quaternion);
        Type[] qq = [t, t];
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static;
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)]), NewQuaternion);
        // Multiply and Euler have two overloads each, so the parameter types must be given to pick
        // the one that matches the handler.
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", statics, qq), Quaternion_Multiply);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", statics, [t, typeof(Vector3)]), Quaternion_Multiply2);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Equality", statics, qq), Quaternion_Equality);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Inequality", statics, qq), Quaternion_Inequality);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Dot", statics, qq), Quaternion_Dot);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Angle", statics, qq), Quaternion_Angle);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Euler", statics, [typeof(Vector3)]), Quaternion_Euler);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Euler", statics, [typeof(float), typeof(float), typeof(float)]), Quaternion_Euler2);
        // Getters are found by accessor name; the default search covers public instance and static
        // methods, so get_identity needs no extra flags.
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_eulerAngles"), Get_EulerAngle);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_identity"), Get_Identity);
    }

    // A 3-component result: written as a record through the vector binder, or handed over boxed when the
    // domain has none.
    object? PushVector3(RedirectedCall call, Vector3 value)
    {
        // The flag is set even when nothing is found, so this object searches once; a Vector3
        // binder that appears after that is not noticed.
        if (!_vector3BinderLooked)
        {
            _vector3Binder = BinderOf<Vector3>();
            _vector3BinderLooked = true;
        }
        return _vector3Binder != null ? call.ReturnValue(value) : value;
    }

    static object? NewQuaternion(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // A new object has its components at positions 0 to 3; in place, position 0 is the target
        // variable and they move up to 1 to 4.
        if (isNewObj) return call.ReturnValue(new Quaternion(call.GetSingle(0), call.GetSingle(1), call.GetSingle(2), call.GetSingle(3)));
        call.SetTarget(new Quaternion(call.GetSingle(1), call.GetSingle(2), call.GetSingle(3), call.GetSingle(4)));
        return null;
    }

    static object? Quaternion_Multiply(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Quaternion>(0);
        var b = call.Get<Quaternion>(1);
        // The operands must stay in this order, because quaternion multiplication does not
        // commute.
        return call.ReturnValue(a * b);
    }

    object? Quaternion_Multiply2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var q = call.Get<Quaternion>(0);
        var v = call.Get<Vector3>(1);
        return PushVector3(call, q * v);
    }

    static object? Quaternion_Equality(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnBoolean(call.Get<Quaternion>(0) == call.Get<Quaternion>(1));

    static object? Quaternion_Inequality(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnBoolean(call.Get<Quaternion>(0) != call.Get<Quaternion>(1));

    static object? Quaternion_Dot(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(Quaternion.Dot(call.Get<Quaternion>(0), call.Get<Quaternion>(1)));

    static object? Quaternion_Angle(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(Quaternion.Angle(call.Get<Quaternion>(0), call.Get<Quaternion>(1)));

    static object? Quaternion_Euler(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Quaternion.Euler(call.Get<Vector3>(0)));

    static object? Quaternion_Euler2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Quaternion.Euler(call.GetSingle(0), call.GetSingle(1), call.GetSingle(2)));

    /// <summary>
    /// For an instance getter, position 0 is the quaternion it is called on.
    /// </summary>
    object? Get_EulerAngle(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        PushVector3(call, call.Get<Quaternion>(0).eulerAngles);

    static object? Get_Identity(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Quaternion.identity);
}
