using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;

namespace Vosta;

/// <summary>Runs one per-frame callback over <c>items[index..end)</c>, advancing <c>index</c> before each call.</summary>
internal delegate void FrameRun(Component[] items, ref int index, int end);

/// <summary>
/// The lifecycle callbacks a component class has, found once per class by name: an instance method of exactly
/// that name and parameter list, any access, declared on the class or inherited.
/// </summary>
internal sealed class CallbackTable
{
    static readonly ConcurrentDictionary<Type, CallbackTable> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public readonly Action<Component>? Awake, OnEnable, OnDisable, OnDestroy, OnApplicationQuit;
    public readonly Action<Component, bool>? OnApplicationFocus, OnApplicationPause;
    /// <summary>Start; returns the enumerator when Start is written as a routine.</summary>
    public readonly Func<Component, IEnumerator?>? Start;
    public readonly MethodInfo? FixedUpdate, Update, LateUpdate;
    /// <summary>Shared per-class runners for the per-frame lists.</summary>
    public readonly FrameRun? FixedUpdateRun, UpdateRun, LateUpdateRun;

    /// <summary>True when the component must pass through the start phase (it has Start or a per-frame callback).</summary>
    public readonly bool NeedsStart;

    CallbackTable([DynamicallyAccessedMembers(Trimming.Methods)] Type type)
    {
        Awake = Plain(type, "Awake");
        OnEnable = Plain(type, "OnEnable");
        OnDisable = Plain(type, "OnDisable");
        OnDestroy = Plain(type, "OnDestroy");
        OnApplicationQuit = Plain(type, "OnApplicationQuit");
        OnApplicationFocus = WithBool(type, "OnApplicationFocus");
        OnApplicationPause = WithBool(type, "OnApplicationPause");
        var start = Find(type, "Start", Type.EmptyTypes);
        if (start != null) Start = c => MessageMethods.Invoke(start, c, null) as IEnumerator;
        FixedUpdate = Find(type, "FixedUpdate", Type.EmptyTypes);
        Update = Find(type, "Update", Type.EmptyTypes);
        LateUpdate = Find(type, "LateUpdate", Type.EmptyTypes);
        if (FixedUpdate != null) FixedUpdateRun = FrameRunner(type, FixedUpdate);
        if (Update != null) UpdateRun = FrameRunner(type, Update);
        if (LateUpdate != null) LateUpdateRun = FrameRunner(type, LateUpdate);
        NeedsStart = start != null || FixedUpdate != null || Update != null || LateUpdate != null;
    }

    public static CallbackTable For([DynamicallyAccessedMembers(Trimming.Methods)] Type type) =>
        Cache.TryGetValue(type, out var table) ? table : Cache.GetOrAdd(type, new CallbackTable(type));

    /// <summary>Most derived instance method with this name and exactly these parameters.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every class between a component class and Component is a component class, which keeps its methods (see Component)")]
    static MethodInfo? Find([DynamicallyAccessedMembers(Trimming.Methods)] Type type, string name, Type[] parameters)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags, null, parameters, null);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    // OpenCall's type argument is always a component class, a reference type, so ahead-of-time compiled code has
    // the shared instantiation for it.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "instantiated over reference types only")]
    static Action<Component>? Plain([DynamicallyAccessedMembers(Trimming.Methods)] Type type, string name)
    {
        var m = Find(type, name, Type.EmptyTypes);
        if (m == null) return null;
        if (m.ReturnType == typeof(void))
        {
            var open = (Func<MethodInfo, Action<Component>>)typeof(CallbackTable).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).CreateDelegate(typeof(Func<MethodInfo, Action<Component>>));
            return open(m);
        }
        return c => MessageMethods.Invoke(m, c, null);
    }

    static Action<Component> OpenCall<T>(MethodInfo m) where T : Component
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return c => call((T)c);
    }

    static Action<Component, bool>? WithBool([DynamicallyAccessedMembers(Trimming.Methods)] Type type, string name)
    {
        var m = Find(type, name, new[] { typeof(bool) });
        if (m == null) return null;
        return (c, value) => MessageMethods.Invoke(m, c, new object[] { value });
    }

    /// <summary>
    /// One delegate per class that runs <paramref name="method"/> on a stretch of a component array whose elements are
    /// all of this class: for each index from <c>index</c> to <c>end</c> it advances <c>index</c> first (so a throwing
    /// callback leaves it at the next element) and calls the method when the component is live. Where the runtime can
    /// generate code the loop is a generated method with a direct call, which the JIT may inline; otherwise a plain
    /// loop over a cached open delegate.
    /// </summary>
    public static FrameRun FrameRunner([DynamicallyAccessedMembers(Trimming.Methods)] Type type, MethodInfo method)
    {
        if (method.ReturnType == typeof(void) && System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
            return EmitRunner(type, method);
        var call = Plain(type, method.Name) ?? (c => MessageMethods.Invoke(method, c, null));
        return (Component[] items, ref int index, int end) =>
        {
            while (index < end)
            {
                var c = items[index++];
                if (c._live) call(c);
            }
        };
    }

    [RequiresDynamicCode("generates the loop as a dynamic method")]
    static FrameRun EmitRunner(Type type, MethodInfo method)
    {
        var live = typeof(Component).GetField(nameof(Component._live), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var dm = new DynamicMethod($"{type.Name}.{method.Name}.Run", typeof(void),
            new[] { typeof(object), typeof(Component[]), typeof(int).MakeByRefType(), typeof(int) }, typeof(CallbackTable).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var i = il.DeclareLocal(typeof(int));
        var c = il.DeclareLocal(typeof(Component));
        var loop = il.DefineLabel();
        var next = il.DefineLabel();
        var exit = il.DefineLabel();
        // i = index;
        il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(loop);
        // if (i >= end) return;
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldarg_3); il.Emit(OpCodes.Bge, exit);
        // c = items[i]; index = ++i;
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelem_Ref); il.Emit(OpCodes.Stloc, c);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Stind_I4);
        // if (c._live) ((T)c).Method();  -- the list hands this runner only components of this class
        il.Emit(OpCodes.Ldloc, c); il.Emit(OpCodes.Ldfld, live); il.Emit(OpCodes.Brfalse, next);
        il.Emit(OpCodes.Ldloc, c); il.Emit(OpCodes.Castclass, method.DeclaringType!); il.Emit(OpCodes.Call, method);
        il.MarkLabel(next);
        il.Emit(OpCodes.Br, loop);
        il.MarkLabel(exit);
        il.Emit(OpCodes.Ret);
        return (FrameRun)dm.CreateDelegate(typeof(FrameRun), DummyTarget);
    }

    static readonly object DummyTarget = new();
}
