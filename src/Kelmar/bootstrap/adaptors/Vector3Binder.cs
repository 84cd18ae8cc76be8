/*
 * Runs the Vector3 operations of hot code as host handlers. RegisterCLRRedirection looks up the
 * host methods by name and parameter types and attaches one handler to each; when hot code calls
 * such a method, the handler reads its operands by position from the RedirectedCall, computes, and
 * returns the result through the same object. Sums, differences, scaling and negation are written
 * out per component, and the rest is passed to the host type. The copy methods translate between a
 * host value and the interpreter's record. The class holds no state of its own, so its handlers
 * are static.
 */
using System.Reflection;
using Vexor;
using Vosta;

/// <summary>
/// Lets hot code compute with <see cref="Vector3"/> without reflection: its constructors, operators and
/// members run as handlers that read and write the interpreter's records directly.
/// </summary>
public class Vector3Binder : ValueTypeBinder<Vector3>
{
    /// <inheritdoc />
    public override void CopyValueTypeToRecord(ref Vector3 value, ValueRecord<Vector3> record)
    {
        // An alias of the record's storage; without ref the three assignments would go to a local
        // copy and be lost.
        ref var r = ref record.Value;
        r.x = value.x;
        r.y = value.y;
        r.z = value.z;
    }

    /// <inheritdoc />
    public override void AssignFromRecord(ref Vector3 value, ValueRecord<Vector3> record)
    {
        // Mirror of the copy above. The component lists of the two methods have to agree,
        // otherwise a value would come back from the record with a stale component.
        ref var r = ref record.Value;
        value.x = r.x;
        value.y = r.y;
        value.z = r.z;
    }

    /// <inheritdoc />
    public override void RegisterCLRRedirection(Domain domain)
    {
        var t = typeof(Vector3);
        // Parameter lists shared by the lookups below: two vectors, and a vector followed by a
        // number. A lookup must match the overload exactly, since a handler reads fixed positions
        // and types.
        Type[] vv = [t, t];
        Type[] vf = [t, typeof(float)];
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static;
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(float), typeof(float), typeof(float)]), NewVector3);
        // The two constructors differ only in their number of parameters, so each has its own
        // handler with its own positions.
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(float), typeof(float)]), NewVector3_2);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Addition", statics, vv), Vector3_Add);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Subtraction", statics, vv), Vector3_Subtraction);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", statics, vf), Vector3_Multiply);
        // Number first, vector second. It needs a separate handler, because the operands arrive in
        // the reverse order of the overload above.
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", statics, [typeof(float), t]), Vector3_Multiply2);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Division", statics, vf), Vector3_Division);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_UnaryNegation", statics, [t]), Vector3_Negate);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Equality", statics, vv), Vector3_Equality);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Inequality", statics, vv), Vector3_Inequality);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Dot", statics, vv), Vector3_Dot);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Cross", statics, vv), Vector3_Cross);
        domain.RegisterCLRMethodRedirection(t.GetMethod("Distance", statics, vv), Vector3_Distance);
        // Accessors are searched by name alone, which works as long as a name has a single method.
        // The default search includes public static methods, so get_one and get_zero are found the
        // same way.
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_magnitude"), Get_Magnitude);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_sqrMagnitude"), Get_SqrMagnitude);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_normalized"), Get_Normalized);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_one"), Get_One);
        domain.RegisterCLRMethodRedirection(t.GetMethod("get_zero"), Get_Zero);
    }

    // Constructors come in two forms: newobj makes a new value; a constructor run on existing storage
    // (a local assigned in place) has the variable as its by-reference target, written back.
    static object? NewVector3(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // With a new object the components are at 0, 1 and 2. With existing storage the target
        // takes position 0 and pushes them to 1, 2 and 3, so new Vector3(1, 2, 3) reads its 1 from
        // position 1.
        if (isNewObj) return call.ReturnValue(new Vector3(call.GetSingle(0), call.GetSingle(1), call.GetSingle(2)));
        call.SetTarget(new Vector3(call.GetSingle(1), call.GetSingle(2), call.GetSingle(3)));
        // A constructor yields no value, so after the write to the target there is nothing to
        // return.
        return null;
    }

    static object? NewVector3_2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // Only x and y are passed; z is whatever the host's two-argument constructor sets. The
        // positions shift by one in place, as in the three-component form.
        if (isNewObj) return call.ReturnValue(new Vector3(call.GetSingle(0), call.GetSingle(1)));
        call.SetTarget(new Vector3(call.GetSingle(1), call.GetSingle(2)));
        return null;
    }

    static object? Vector3_Add(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        var b = call.Get<Vector3>(1);
        // Both operands are read as values first and a new vector is built, so neither a nor b is
        // changed.
        return call.ReturnValue(new Vector3(a.x + b.x, a.y + b.y, a.z + b.z));
    }

    static object? Vector3_Subtraction(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        var b = call.Get<Vector3>(1);
        // The first argument is the left operand: (5, 5, 5) minus (1, 2, 3) gives (4, 3, 2), and
        // swapping the reads would flip the signs.
        return call.ReturnValue(new Vector3(a.x - b.x, a.y - b.y, a.z - b.z));
    }

    static object? Vector3_Multiply(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        float d = call.GetSingle(1);
        return call.ReturnValue(new Vector3(a.x * d, a.y * d, a.z * d));
    }

    static object? Vector3_Multiply2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // Positions are the reverse of Vector3_Multiply, but the product is the same: 2 * (1, 2,
        // 3) and (1, 2, 3) * 2 both give (2, 4, 6).
        float d = call.GetSingle(0);
        var a = call.Get<Vector3>(1);
        return call.ReturnValue(new Vector3(a.x * d, a.y * d, a.z * d));
    }

    static object? Vector3_Division(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        float d = call.GetSingle(1);
        // Dividing by zero raises no exception; nonzero components become infinite and zero ones
        // NaN, and these values travel on into the hot code.
        return call.ReturnValue(new Vector3(a.x / d, a.y / d, a.z / d));
    }

    static object? Vector3_Negate(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        return call.ReturnValue(new Vector3(-a.x, -a.y, -a.z));
    }

    /// <summary>
    /// Equality and inequality use the host operators, so hot code gets the same answer as host
    /// code, including any tolerance they apply. Vector2Binder instead compares with a limit of its
    /// own.
    /// </summary>
    static object? Vector3_Equality(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnBoolean(call.Get<Vector3>(0) == call.Get<Vector3>(1));

    static object? Vector3_Inequality(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnBoolean(call.Get<Vector3>(0) != call.Get<Vector3>(1));

    static object? Vector3_Dot(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(Vector3.Dot(call.Get<Vector3>(0), call.Get<Vector3>(1)));

    static object? Vector3_Cross(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<Vector3>(0);
        var b = call.Get<Vector3>(1);
        // The order of a and b matters: swapping the operands of a cross product reverses the
        // direction of the result.
        return call.ReturnValue(Vector3.Cross(a, b));
    }

    static object? Vector3_Distance(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(Vector3.Distance(call.Get<Vector3>(0), call.Get<Vector3>(1)));

    /// <summary>
    /// An instance getter has no declared parameters; position 0 is the vector it is read from.
    /// </summary>
    static object? Get_Magnitude(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(call.Get<Vector3>(0).magnitude);

    static object? Get_SqrMagnitude(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnSingle(call.Get<Vector3>(0).sqrMagnitude);

    static object? Get_Normalized(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(call.Get<Vector3>(0).normalized);

    /// <summary>
    /// The static getters read no argument at all, so position 0 must not be touched here.
    /// </summary>
    static object? Get_One(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Vector3.one);

    static object? Get_Zero(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue(Vector3.zero);
}
