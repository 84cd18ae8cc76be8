/*
 * Matches calls made by hot code against a fixed set of methods and, on a hit, describes the call
 * as an IntrinsicCall: an id, the method reference, and the type or name needed to carry it out.
 * Find takes ordinary calls, FindCtor takes object creation, and FindHot takes the compiler's
 * inline-array helpers, which are hot methods themselves. Each returns null when no rule fits.
 * Rules test declaring type, name and parameter shape in sequence and the first hit wins, so a new
 * rule must be placed with the earlier ones in mind. No state is kept between lookups.
 */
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
    CreateInstanceOfType, // Activator.CreateInstance(Type[, object[]]) where the type may be a hot type's view
    TypeGetTypeByName,    // Type.GetType(name): the hot assembly's types first, as the calling assembly's
    GetCustomAttributeHot, // CustomAttributeExtensions.GetCustomAttribute<T>(member[, inherit]) with a hot attribute class T
    ObjectCtor,           // System.Object::.ctor on a hot object: nothing to do
    AsyncStart,           // builder.Start<TStateMachine>(ref sm): run MoveNext
    AsyncAwait,           // builder.Await(Unsafe)OnCompleted<TAwaiter, TStateMachine>(ref awaiter, ref sm)
    AsyncSetStateMachine, // builder.SetStateMachine(sm): nothing to do for hot state machines
    InterpCtor,           // interpolated string handler constructor on a pointer (ref structs cannot be boxed)
    InterpAppendLiteral,
    InterpAppendFormatted,
    InterpToString,       // ToStringAndClear / ToString
    InterpConsume,        // string.Create(provider, ref handler), StringBuilder.Append(ref handler)
    SpanOp,               // members of Span<T>/ReadOnlySpan<T> and the helpers that make spans (see Interpreter.Spans)
    InlineArrayOp,        // the compiler's inline-array helpers in <PrivateImplementationDetails>
    OfTypeHot,            // Enumerable.OfType<T>/Cast<T> with a hot class T
    EnumStatic,           // Enum.GetValues/GetNames/Parse/TryParse/IsDefined/GetName over a hot enum
    MdNew,                // new T[a, b, ...]
    MdGet,                // arr[i, j, ...]
    MdSet,                // arr[i, j, ...] = v
    MdAddress,            // ref arr[i, j, ...]
    InterlockedOp,        // Interlocked.Increment/Decrement/Add/Exchange/CompareExchange/And/Or/Read on a variable (see Interpreter.Interlocked)
    ContainsReferences,   // RuntimeHelpers.IsReferenceOrContainsReferences<T>() with a hot T
    TypedReferenceOp,     // TypedReference.ToObject/GetTargetType/MakeTypedReference, FieldInfo.GetValueDirect/SetValueDirect (see Interpreter.TypedReference)
    PointerOp,            // IntPtr/UIntPtr to and from pointers, string.GetPinnableReference, references to dictionary values, null references (see Interpreter.Pointers)
}

/// <summary>Data item of CallIntrinsic.</summary>
internal sealed class IntrinsicCall
{
    public readonly Intrinsic Id;
    /// <summary>
    /// For InlineArrayOp only the parameters and return type here describe the call; its Method is
    /// a filler set by FindHot.
    /// </summary>
    public readonly HostMethodRef Ref;
    /// <summary>
    /// Its meaning depends on Id: the payload type for nullables, the element type for spans, the
    /// state machine for async calls, but the whole array type for the Md operations. It stays null
    /// where the id needs no type or the type is only known from a run-time argument.
    /// </summary>
    public VType? Type;
    public IntrinsicCall(Intrinsic id, HostMethodRef r) { Id = id; Ref = r; }
    /// <summary>Set for intrinsics standing for newobj: the arguments do not include an instance.</summary>
    public bool IsNewobj;
    /// <summary>
    /// Tells apart the methods that share one id, such as Add and Exchange under InterlockedOp.
    /// SpanOp and EnumStatic leave it null, so for those the name has to come from Ref.
    /// </summary>
    public string? Name;
    /// <summary>MdAddress under the readonly. prefix: no element type check.</summary>
    public bool ReadonlyAddress;
    /// <summary>
    /// An instance counts as an argument unless the call creates it. A Nullable&lt;int&gt;
    /// constructor called on a pointer has 1 parameter plus the instance, giving 2; the same
    /// constructor under newobj gives 1.
    /// </summary>
    public int ArgCount => Ref.Params.Length + (Ref.HasThis && !IsNewobj ? 1 : 0);
    public override string ToString() => Id + " " + Ref;
}

internal static class Intrinsics
{
    /// <summary>
    /// The constrained type matters only for methods declared on object, where the method alone
    /// does not reveal that the receiver is a nullable.
    /// </summary>
    public static IntrinsicCall? Find(HostMethodRef hr, VType? constrained)
    {
        var m = hr.Method;
        var dt = m.DeclaringType!;
        if (dt == typeof(Type) && m.Name == nameof(Type.GetTypeFromHandle)) return new(Intrinsic.GetTypeFromHandle, hr);
        // Only a hot T is taken over; for a host T the rule does not match, and the host method
        // can answer from the real type.
        if (dt == typeof(RuntimeHelpers) && m.Name == nameof(RuntimeHelpers.IsReferenceOrContainsReferences) && hr.MethodArgs is [{ Kind: VTypeKind.Hot } refT])
            return new(Intrinsic.ContainsReferences, hr) { Type = refT };
        // The length test guards the index and also drops parameterless members such as
        // MemoryBarrier. Type becomes the variable's type: int for Increment(ref int).
        if (dt == typeof(System.Threading.Interlocked) && hr.Params.Length > 0 && hr.Params[0].Kind == VTypeKind.ByRef
            && m.Name is "Increment" or "Decrement" or "Add" or "Exchange" or "CompareExchange" or "And" or "Or" or "Read")
            return new(Intrinsic.InterlockedOp, hr) { Type = hr.Params[0].Elem, Name = m.Name };
        if (IsPointerOp(hr)) return new(Intrinsic.PointerOp, hr) { Name = m.Name };
        if (dt == typeof(TypedReference) && m.Name is "ToObject" or "GetTargetType" or "MakeTypedReference"
            || dt == typeof(FieldInfo) && m.Name is "GetValueDirect" or "SetValueDirect")
            return new(Intrinsic.TypedReferenceOp, hr) { Name = m.Name };
        if (dt == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && m.Name == "InitializeArray" && hr.Params.Length == 2)
            return new(Intrinsic.InitializeArray, hr);
        if (dt == typeof(object) && m is ConstructorInfo) return new(Intrinsic.ObjectCtor, hr);
        // Members not named in the switch, such as Equals, give a null id and fall through to the
        // later rules instead of ending the search.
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
        // A constrained call of ToString or GetHashCode on a nullable can name object's method, so
        // the Nullable rule above misses it. The payload type then has to come from the
        // constrained type.
        if (constrained is not null && constrained.IsNullable && dt == typeof(object))
        {
            if (m.Name == "ToString") return new(Intrinsic.NullableToString, hr) { Type = constrained.NullableArg };
            if (m.Name == "GetHashCode") return new(Intrinsic.NullableGetHashCode, hr) { Type = constrained.NullableArg };
        }
        // Only the (Type) and (Type, object[]) shapes match; an overload such as (Type, bool) does
        // not.
        if (dt == typeof(Activator) && m.Name == "CreateInstance" && !m.IsGenericMethod && hr.Params.Length is 1 or 2 && hr.Params[0].HostRepr == typeof(Type)
            && (hr.Params.Length == 1 || hr.Params[1].HostRepr == typeof(object[])))
            return new(Intrinsic.CreateInstanceOfType, hr);
        // The one-string shape is required, so overloads with throwOnError or resolver arguments
        // are not matched.
        if (dt == typeof(Type) && m.Name == nameof(Type.GetType) && m.IsStatic && hr.Params.Length == 1 && hr.Params[0].HostRepr == typeof(string))
            return new(Intrinsic.TypeGetTypeByName, hr);
        if (dt == typeof(CustomAttributeExtensions) && m.Name == "GetCustomAttribute" && m.IsGenericMethod && hr.Params.Length is 1 or 2
            && hr.MethodArgs is { } attrArgs && attrArgs[0].Kind == VTypeKind.Hot)
            return new(Intrinsic.GetCustomAttributeHot, hr) { Type = attrArgs[0] };
        if (dt == typeof(Activator) && m.Name == "CreateInstance" && m.IsGenericMethod && hr.Params.Length == 0 && hr.MethodArgs is { } ma && ma[0].Kind == VTypeKind.Hot)
            return new(Intrinsic.CreateInstanceT, hr) { Type = ma[0] };
        // The state machine is the last method type argument in both shapes: the only one of
        // Start<TStateMachine>, the second of AwaitOnCompleted<TAwaiter, TStateMachine>. Indexing
        // from the end relies on MethodArgs being null, not empty, for non-generic builder
        // methods.
        if (IsAsyncBuilder(dt) && hr.MethodArgs is { } args)
        {
            bool hotSm = args[^1].Kind == VTypeKind.Hot;
            // An async iterator builder has no Start; its generic MoveNext plays that part. The
            // builder type is checked because the name alone says too little.
            if (hotSm && (m.Name == "Start" || (m.Name == "MoveNext" && dt == typeof(AsyncIteratorMethodBuilder)))) return new(Intrinsic.AsyncStart, hr) { Type = args[^1] };
            if (hotSm && m.Name is "AwaitOnCompleted" or "AwaitUnsafeOnCompleted") return new(Intrinsic.AsyncAwait, hr) { Type = args[^1] };
        }
        // SetStateMachine is not generic, so there is no type argument to test and the rule has to
        // stand outside the block above.
        if (IsAsyncBuilder(dt) && m.Name == "SetStateMachine") return new(Intrinsic.AsyncSetStateMachine, hr);
        if (SpanSubstituteIsSpan(dt) && m.Name is ".ctor" or "op_Implicit" or "get_Length" or "get_IsEmpty" or "get_Item" or "Slice" or "ToArray"
                or "ToString" or "CopyTo" or "TryCopyTo" or "Fill" or "Clear" or "get_Empty" or "GetPinnableReference")
            return new(Intrinsic.SpanOp, hr) { Type = SpanElem(hr.Declaring) };
        // Helpers that return a span give the element type through their return type. Reverse and
        // Sort return void, so it is read from the first parameter instead: Reverse(Span<int>)
        // gives int.
        if ((dt == typeof(MemoryExtensions) && m.Name is "AsSpan" or "Reverse" or "Sort" && hr.Params.Length >= 1)
            || (dt == typeof(string) && m.Name == "op_Implicit")
            || (dt == typeof(System.Runtime.InteropServices.CollectionsMarshal) && m.Name == "AsSpan")
            || (dt == typeof(System.Runtime.InteropServices.MemoryMarshal) && m.Name == "GetReference")
            || (dt == typeof(RuntimeHelpers) && m.Name == "CreateSpan"))
            return new(Intrinsic.SpanOp, hr) { Type = hr.Return.Stack == StackKind.Void ? SpanElem(hr.Params[0]) : SpanElem(hr.Return) };
        // Hot enums and hot structs are deliberately excluded by the conditions; only hot
        // reference types get this id.
        if (dt == typeof(Enumerable) && m.Name is "OfType" or "Cast" && hr.MethodArgs is [{ Kind: VTypeKind.Hot } ht] && !ht.Hot!.IsEnum && !ht.Hot.IsValueType)
            return new(Intrinsic.OfTypeHot, hr) { Type = ht };
        if (dt == typeof(Enum) && m.IsStatic && m.Name is "GetValues" or "GetNames" or "Parse" or "TryParse" or "IsDefined" or "GetName" or "GetValuesAsUnderlyingType" or "ToObject")
        {
            // The generic form fixes the enum when the call is looked up, so Type can be filled
            // in.
            if (hr.MethodArgs is [{ Kind: VTypeKind.Hot } he]) return new(Intrinsic.EnumStatic, hr) { Type = he };
            // With a Type parameter the enum is known only when the call runs. This therefore
            // matches host enums as well and leaves Type null.
            if (hr.Params.Length > 0 && hr.Params[0].HostRepr == typeof(Type)) return new(Intrinsic.EnumStatic, hr);
        }
        // Rank is 0 for plain vectors, so this covers only arrays with the runtime-provided Get,
        // Set and Address methods.
        if (hr.Declaring.Kind == VTypeKind.Array && hr.Declaring.Rank > 0)
        {
            Intrinsic? id = m.Name switch { "Get" => Intrinsic.MdGet, "Set" => Intrinsic.MdSet, "Address" => Intrinsic.MdAddress, _ => null };
            if (id is not null) return new(id.Value, hr) { Type = hr.Declaring };
        }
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
        // The handler is looked for in last position, which fits both Append(ref handler) and
        // Append(provider, ref handler).
        if (hr.Params.Length > 0 && hr.Params[^1].Kind == VTypeKind.ByRef && IsInterpolationHandler(hr.Params[^1].Elem!.HostRepr)
            && (dt == typeof(string) || dt == typeof(System.Text.StringBuilder)))
            return new(Intrinsic.InterpConsume, hr);
        return null;
    }

    private static bool SpanSubstituteIsSpan(Type t) => Interop.SpanSubstitute.IsSpan(t);

    /// <summary>Element type of a span type (host or over hot types).</summary>
    public static VType SpanElem(VType span)
    {
        // The arguments are already VTypes here, so a hot element type is kept; the Host case
        // below has to go through reflection.
        if (span.Kind == VTypeKind.HostGeneric) return span.Args![0];
        if (span.Kind == VTypeKind.Host && span.Host!.IsGenericType) return VType.Of(span.Host.GetGenericArguments()[0]);
        if (span.Kind == VTypeKind.Array) return span.Elem!;
        // A string is not generic, so it passes the Host test above and is treated as a sequence
        // of char.
        if (span.Kind == VTypeKind.Host && span.Host == typeof(string)) return VType.Of(typeof(char));
        // Other kinds, by-refs included, yield object rather than an error.
        return VType.Of(typeof(object));
    }

    /// <summary>Hot helpers the compiler emits for inline arrays (collection expressions, params spans).</summary>
    public static IntrinsicCall? FindHot(HotMethod hm)
    {
        if (hm.DeclaringType.Name != "<PrivateImplementationDetails>" || !hm.Name.StartsWith("InlineArray", StringComparison.Ordinal)) return null;
        // An IntrinsicCall needs a host reference, so this method's own reflection object fills
        // the slot. The lookup by name requires FindHot to stay public and without overloads.
        var fake = new HostMethodRef(typeof(Intrinsics).GetMethod(nameof(FindHot))!, hm.DeclaringType.VType, hm.ParamTypes, hm.ReturnVType, false);
        // The helpers take the buffer type first and the element type second, as in
        // InlineArrayAsSpan<TBuffer, TElement>; with fewer arguments object is used.
        return new IntrinsicCall(Intrinsic.InlineArrayOp, fake) { Type = hm.MethodArgs.Length > 1 ? hm.MethodArgs[1] : VType.Of(typeof(object)), Name = hm.Name };
    }

    /// <summary>Members that turn native ints into pointers and back (both are numbers in hot code), and a string's first character.</summary>
    private static bool IsPointerOp(HostMethodRef hr)
    {
        var m = hr.Method;
        var dt = m.DeclaringType!;
        if (dt == typeof(string)) return m.Name == "GetPinnableReference";
        // Each declaring type's test returns its own verdict, so rules for one type never reach
        // those of the next.
        if (dt == typeof(System.Runtime.InteropServices.CollectionsMarshal)) return m.Name is "GetValueRefOrAddDefault" or "GetValueRefOrNullRef" && hr.Params.Length is 2 or 3;
        // Add and Subtract match only on a reference with an integer offset, and AsRef only on a
        // pointer, since other overloads share these names.
        if (dt == typeof(Unsafe))
            return m.Name is "IsNullRef" or "NullRef" or "AreSame" or "AsPointer" or "Read" or "ReadUnaligned" or "Write" or "WriteUnaligned"
                || m.Name is "Add" or "Subtract" && hr.Params is [{ Kind: VTypeKind.ByRef }, { Stack: StackKind.I4 or StackKind.I8 }]
                || m.Name == "AsRef" && hr.Params is [{ Kind: VTypeKind.Pointer }];
        if (dt == typeof(System.Runtime.InteropServices.MemoryMarshal)) return m.Name == "GetArrayDataReference" && hr.Params is [{ Kind: VTypeKind.Array, Rank: 0 }];
        if (dt != typeof(IntPtr) && dt != typeof(UIntPtr)) return false;
        // Conversions and constructors count only if a pointer is involved: void* to IntPtr
        // matches, IntPtr to int does not.
        return m.Name == "ToPointer" || m.Name is "op_Explicit" or ".ctor" && (hr.Return.Kind == VTypeKind.Pointer || hr.Params is [{ Kind: VTypeKind.Pointer }]);
    }

    /// <summary>
    /// Used for newobj, so every result sets IsNewobj and ArgCount leaves out the instance.
    /// </summary>
    public static IntrinsicCall? FindCtor(HostMethodRef hr)
    {
        if (IsPointerOp(hr)) return new(Intrinsic.PointerOp, hr) { Name = ".ctor", IsNewobj = true };
        if (SpanSubstituteIsSpan(hr.Method.DeclaringType!)) return new(Intrinsic.SpanOp, hr) { Type = SpanElem(hr.Declaring), IsNewobj = true };
        if (hr.Declaring.IsNullable) return new(Intrinsic.NullableNew, hr) { Type = hr.Declaring.NullableArg, IsNewobj = true };
        if (hr.Declaring.Kind == VTypeKind.Array && hr.Declaring.Rank > 0) return new(Intrinsic.MdNew, hr) { Type = hr.Declaring, IsNewobj = true };
        return null;
    }

    public static bool IsInterpolationHandler(Type t)
        => t == typeof(DefaultInterpolatedStringHandler) || t == typeof(System.Text.StringBuilder.AppendInterpolatedStringHandler);

    public static bool IsAsyncBuilder(Type t)
    {
        if (t.Namespace != "System.Runtime.CompilerServices") return false;
        var n = t.Name;
        // Prefixes cover the generic builders too, whose reflection names carry an arity suffix,
        // as in AsyncTaskMethodBuilder`1.
        return n.StartsWith("AsyncTaskMethodBuilder", StringComparison.Ordinal) || n.StartsWith("AsyncVoidMethodBuilder", StringComparison.Ordinal)
               || n.StartsWith("AsyncValueTaskMethodBuilder", StringComparison.Ordinal) || n.StartsWith("PoolingAsyncValueTaskMethodBuilder", StringComparison.Ordinal)
               || n.StartsWith("AsyncIteratorMethodBuilder", StringComparison.Ordinal);
    }
}
