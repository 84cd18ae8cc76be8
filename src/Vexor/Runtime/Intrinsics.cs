using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Metadata;

namespace Vexor.Runtime;

/// <summary>Host calls the interpreter carries out itself instead of calling the host method.</summary>
internal enum Intrinsic
{
    GetTypeFromHandle,
    InitializeArray,
    NullableNew,          // newobj Nullable<T>(value)
    NullableCtor,         // call Nullable<T>::.ctor(value) on a pointer
    NullableHasValue,
    NullableValue,
    NullableGetValueOrDefault,
    NullableGetValueOrDefaultArg,
    NullableToString,
    NullableGetHashCode,
    HotEnumToString,
    CreateInstanceT,      // Activator.CreateInstance<T>()
    ObjectCtor,           // System.Object::.ctor on a hot object: nothing to do
    AsyncStart,           // builder.Start<TStateMachine>(ref sm): run MoveNext
    AsyncAwait,           // builder.Await(Unsafe)OnCompleted<TAwaiter, TStateMachine>(ref awaiter, ref sm)
    AsyncSetStateMachine, // builder.SetStateMachine(sm): nothing to do for hot state machines
    InterpCtor,           // interpolated string handler constructor on a pointer (ref structs cannot be boxed)
    InterpAppendLiteral,
    InterpAppendFormatted,
    InterpToString,       // ToStringAndClear / ToString
    InterpConsume,        // string.Create(provider, ref handler), StringBuilder.Append(ref handler)
}

/// <summary>Data item of CallIntrinsic.</summary>
internal sealed class IntrinsicCall
{
    public readonly Intrinsic Id;
    public readonly HostMethodRef Ref;
    public VType? Type;
    public IntrinsicCall(Intrinsic id, HostMethodRef r) { Id = id; Ref = r; }
    public int ArgCount => Ref.Params.Length + (Ref.HasThis ? 1 : 0);
    public override string ToString() => Id + " " + Ref;
}

internal static class Intrinsics
{
    public static IntrinsicCall? Find(HostMethodRef hr, VType? constrained)
    {
        var m = hr.Method;
        var dt = m.DeclaringType!;
        if (dt == typeof(Type) && m.Name == nameof(Type.GetTypeFromHandle)) return new(Intrinsic.GetTypeFromHandle, hr);
        if (dt == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && m.Name == "InitializeArray" && hr.Params.Length == 2)
            return new(Intrinsic.InitializeArray, hr);
        if (dt == typeof(object) && m is ConstructorInfo) return new(Intrinsic.ObjectCtor, hr);
        if (hr.Declaring.IsNullable)
        {
            var t = hr.Declaring.NullableArg;
            Intrinsic? id = m.Name switch
            {
                ".ctor" => Intrinsic.NullableCtor,
                "get_HasValue" => Intrinsic.NullableHasValue,
                "get_Value" => Intrinsic.NullableValue,
                "GetValueOrDefault" => hr.Params.Length == 0 ? Intrinsic.NullableGetValueOrDefault : Intrinsic.NullableGetValueOrDefaultArg,
                "ToString" => Intrinsic.NullableToString,
                "GetHashCode" => Intrinsic.NullableGetHashCode,
                _ => null,
            };
            if (id is not null) return new(id.Value, hr) { Type = t };
        }
        if (constrained is not null && constrained.IsNullable && dt == typeof(object))
        {
            if (m.Name == "ToString") return new(Intrinsic.NullableToString, hr) { Type = constrained.NullableArg };
            if (m.Name == "GetHashCode") return new(Intrinsic.NullableGetHashCode, hr) { Type = constrained.NullableArg };
        }
        if (dt == typeof(Activator) && m.Name == "CreateInstance" && m.IsGenericMethod && hr.Params.Length == 0 && hr.MethodArgs is { } ma && ma[0].Kind == VTypeKind.Hot)
            return new(Intrinsic.CreateInstanceT, hr) { Type = ma[0] };
        if (IsAsyncBuilder(dt) && hr.MethodArgs is { } args)
        {
            bool hotSm = args[^1].Kind == VTypeKind.Hot;
            if (hotSm && m.Name == "Start") return new(Intrinsic.AsyncStart, hr) { Type = args[^1] };
            if (hotSm && m.Name is "AwaitOnCompleted" or "AwaitUnsafeOnCompleted") return new(Intrinsic.AsyncAwait, hr) { Type = args[^1] };
        }
        if (IsAsyncBuilder(dt) && m.Name == "SetStateMachine") return new(Intrinsic.AsyncSetStateMachine, hr);
        if (IsInterpolationHandler(dt))
        {
            Intrinsic? id = m.Name switch
            {
                ".ctor" => Intrinsic.InterpCtor,
                "AppendLiteral" => Intrinsic.InterpAppendLiteral,
                "AppendFormatted" => Intrinsic.InterpAppendFormatted,
                "ToStringAndClear" or "ToString" => Intrinsic.InterpToString,
                _ => null,
            };
            if (id is not null) return new(id.Value, hr);
        }
        if (hr.Params.Length > 0 && hr.Params[^1].Kind == VTypeKind.ByRef && IsInterpolationHandler(hr.Params[^1].Elem!.HostRepr)
            && (dt == typeof(string) || dt == typeof(System.Text.StringBuilder)))
            return new(Intrinsic.InterpConsume, hr);
        return null;
    }

    public static IntrinsicCall? FindCtor(HostMethodRef hr)
    {
        if (hr.Declaring.IsNullable) return new(Intrinsic.NullableNew, hr) { Type = hr.Declaring.NullableArg };
        return null;
    }

    public static bool IsInterpolationHandler(Type t)
        => t == typeof(DefaultInterpolatedStringHandler) || t == typeof(System.Text.StringBuilder.AppendInterpolatedStringHandler);

    public static bool IsAsyncBuilder(Type t)
    {
        if (t.Namespace != "System.Runtime.CompilerServices") return false;
        var n = t.Name;
        return n.StartsWith("AsyncTaskMethodBuilder", StringComparison.Ordinal) || n.StartsWith("AsyncVoidMethodBuilder", StringComparison.Ordinal)
               || n.StartsWith("AsyncValueTaskMethodBuilder", StringComparison.Ordinal) || n.StartsWith("PoolingAsyncValueTaskMethodBuilder", StringComparison.Ordinal)
               || n.StartsWith("AsyncIteratorMethodBuilder", StringComparison.Ordinal);
    }
}
