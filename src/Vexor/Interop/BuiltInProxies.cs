/*
 * Gives host code a compiled object to call when it needs a hot object through a common interface.
 * Create matches the requested interface to a proxy class, closing the generic ones over the
 * interface's type arguments by reflection and constructing the plain ones directly. Each proxy
 * holds the MethodInfo of its interface members in static fields, and each member hands that
 * MethodInfo with its arguments, boxed in parameter order, to the inherited Call, then casts the
 * result to the declared type. Interfaces outside the list end in a NotSupportedException that
 * points to registering an adaptor.
 */
using System.Diagnostics.CodeAnalysis;
using Vexor.Runtime;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vexor.Interop;

/// <summary>
/// Interface proxies compiled with the interpreter, for runtimes that generate no code (ahead-of-time compiled
/// apps): the common interfaces host code calls on hot objects. Each member forwards to the hot implementation
/// through <see cref="HotInterfaceProxy"/>, as the proxies made at run time do.
/// </summary>
internal static class BuiltInProxies
{
    /// <summary>
    /// The generic proxies are constructed only through Activator, where the trimmer sees no
    /// constructor call; these attributes keep their constructors. A generic proxy added to the
    /// table below needs its own line here. The hot type serves only for error messages, so the
    /// returned proxy is not yet tied to any object.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(EnumerableProxy<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(EnumeratorProxy<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(ComparerProxy<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(EqualityComparerProxy<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(ComparableProxy<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(EquatableProxy<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The proxy classes closed here keep their constructors by the dependencies above")]
    public static HotInterfaceProxy Create(Type iface, HotType hot)
    {
        if (iface.IsGenericType)
        {
            var def = iface.GetGenericTypeDefinition();
            // Matching is by exact definition: IEnumerable<int> gives EnumerableProxy<>, closed
            // below to EnumerableProxy<int>, while a derived interface such as IList<int> matches
            // nothing.
            Type? proxyDef = def == typeof(IEnumerable<>) ? typeof(EnumerableProxy<>)
                : def == typeof(IEnumerator<>) ? typeof(EnumeratorProxy<>)
                : def == typeof(IComparer<>) ? typeof(ComparerProxy<>)
                : def == typeof(IEqualityComparer<>) ? typeof(EqualityComparerProxy<>)
                : def == typeof(IComparable<>) ? typeof(ComparableProxy<>)
                : def == typeof(IEquatable<>) ? typeof(EquatableProxy<>)
                : null;
            // Thrown outside the try, because the filter below also takes NotSupportedException
            // and would replace this message with the one about type arguments.
            if (proxyDef is null) throw Unsupported(iface, hot);
            try
            {
                return (HotInterfaceProxy)Activator.CreateInstance(NativeCode.CloseType(proxyDef, iface.GetGenericArguments()))!;
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or MissingMethodException or TypeLoadException)
            {
                // Split cuts the arity suffix from the reflection name, so "EnumerableProxy`1"
                // prints as "EnumerableProxy" followed by the argument names. The first failure is
                // kept as the inner exception.
                throw new NotSupportedException(
                    $"Hot type {hot.FullName} is used as {iface}, whose proxy code for these type arguments was not compiled ahead " +
                    $"of time: keep {proxyDef.Name.Split('`')[0]}<{string.Join(", ", iface.GetGenericArguments().Select(a => a.Name))}> " +
                    $"in the app, or register a cross-binding adaptor for {iface} (Domain.RegisterCrossBindingAdaptor).", e);
            }
        }
        if (iface == typeof(IEnumerable)) return new EnumerableProxy();
        if (iface == typeof(IEnumerator)) return new EnumeratorProxy();
        if (iface == typeof(IComparer)) return new ComparerProxy();
        if (iface == typeof(IEqualityComparer)) return new EqualityComparerProxy();
        if (iface == typeof(IComparable)) return new ComparableProxy();
        if (iface == typeof(IDisposable)) return new DisposableProxy();
        // ICriticalNotifyCompletion extends INotifyCompletion, so one class serves both requests.
        if (iface == typeof(ICriticalNotifyCompletion)) return new CompletionProxy();
        if (iface == typeof(INotifyCompletion)) return new CompletionProxy();
        throw Unsupported(iface, hot);
    }

    /// <summary>
    /// Builds the exception without throwing it; the throw stays in Create, where the compiler can
    /// see that the path ends.
    /// </summary>
    static NotSupportedException Unsupported(Type iface, HotType hot) => new(
        $"Hot type {hot.FullName} is used as host interface {iface}, whose proxy would be generated at run time, which this " +
        $"platform does not allow: register a cross-binding adaptor for {iface} (Domain.RegisterCrossBindingAdaptor).");

    /// <summary>
    /// GetMethod on an interface does not return members of the interfaces it extends, so callers
    /// must pass the one that declares the member: MoveNext is found on IEnumerator, not on
    /// IEnumerator&lt;T&gt;. The calls sit in static initializers, so a failed lookup surfaces as a
    /// TypeInitializationException when the proxy's static fields are first needed.
    /// </summary>
    internal static MethodInfo M([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string name) => t.GetMethod(name) ?? throw new MissingMethodException(t.FullName, name);
}

/// <summary>
/// Left unsealed so that the generic proxy can inherit the non-generic GetEnumerator, which
/// IEnumerable&lt;T&gt; also requires.
/// </summary>
internal class EnumerableProxy : HotInterfaceProxy, IEnumerable
{
    static readonly MethodInfo GetEnumeratorMethod = BuiltInProxies.M(typeof(IEnumerable), nameof(IEnumerable.GetEnumerator));
    IEnumerator IEnumerable.GetEnumerator() => (IEnumerator)Call(GetEnumeratorMethod, null)!;
}

internal sealed class EnumerableProxy<T> : EnumerableProxy, IEnumerable<T>
{
    /// <summary>
    /// The two interfaces declare separate GetEnumerator methods, so this MethodInfo differs from
    /// the base class's. Static fields of a generic class exist once per closed type, so each T has
    /// its own.
    /// </summary>
    static readonly MethodInfo GetEnumeratorMethod = BuiltInProxies.M(typeof(IEnumerable<T>), nameof(GetEnumerator));
    public IEnumerator<T> GetEnumerator() => (IEnumerator<T>)Call(GetEnumeratorMethod, null)!;
}

/// <summary>
/// IDisposable is implemented here because IEnumerator&lt;T&gt; demands it of the derived class. A
/// foreach over a plain IEnumerator also tests for IDisposable when it ends, so Dispose is
/// forwarded then too.
/// </summary>
internal class EnumeratorProxy : HotInterfaceProxy, IEnumerator, IDisposable
{
    static readonly MethodInfo MoveNextMethod = BuiltInProxies.M(typeof(IEnumerator), nameof(MoveNext));
    /// <summary>
    /// The getter's metadata name is needed: nameof(Current) would give the property's name, which
    /// GetMethod does not find.
    /// </summary>
    static readonly MethodInfo CurrentMethod = BuiltInProxies.M(typeof(IEnumerator), "get_Current");
    static readonly MethodInfo ResetMethod = BuiltInProxies.M(typeof(IEnumerator), nameof(Reset));
    static readonly MethodInfo DisposeMethod = BuiltInProxies.M(typeof(IDisposable), nameof(Dispose));
    /// <summary>
    /// The unboxing accepts only a boxed bool; another type raises InvalidCastException and null a
    /// NullReferenceException. The int and bool casts in the other proxies behave alike.
    /// </summary>
    public bool MoveNext() => (bool)Call(MoveNextMethod, null)!;
    /// <summary>
    /// Explicit, which leaves the name Current free for the typed property of the derived class.
    /// </summary>
    object? IEnumerator.Current => Call(CurrentMethod, null);
    public void Reset() => Call(ResetMethod, null);
    public void Dispose() => Call(DisposeMethod, null);
}

internal sealed class EnumeratorProxy<T> : EnumeratorProxy, IEnumerator<T>
{
    static readonly MethodInfo CurrentMethod = BuiltInProxies.M(typeof(IEnumerator<T>), "get_Current");
    /// <summary>
    /// A null result passes through when T is a reference type or nullable, but fails the unboxing
    /// when T is a plain value type.
    /// </summary>
    public T Current => (T)Call(CurrentMethod, null)!;
}

internal sealed class ComparerProxy : HotInterfaceProxy, IComparer
{
    static readonly MethodInfo CompareMethod = BuiltInProxies.M(typeof(IComparer), nameof(Compare));
    public int Compare(object? x, object? y) => (int)Call(CompareMethod, [x, y])!;
}

internal sealed class ComparerProxy<T> : HotInterfaceProxy, IComparer<T>
{
    static readonly MethodInfo CompareMethod = BuiltInProxies.M(typeof(IComparer<T>), nameof(Compare));
    public int Compare(T? x, T? y) => (int)Call(CompareMethod, [x, y])!;
}

internal sealed class EqualityComparerProxy : HotInterfaceProxy, IEqualityComparer
{
    static readonly MethodInfo EqualsMethod = typeof(IEqualityComparer).GetMethod(nameof(IEqualityComparer.Equals), [typeof(object), typeof(object)])!;
    static readonly MethodInfo HashMethod = BuiltInProxies.M(typeof(IEqualityComparer), nameof(GetHashCode));
    /// <summary>
    /// Explicit, since a public Equals(object, object) would hide the static object.Equals with the
    /// same signature.
    /// </summary>
    bool IEqualityComparer.Equals(object? x, object? y) => (bool)Call(EqualsMethod, [x, y])!;
    /// <summary>
    /// An overload taking the object to hash; it does not override the proxy's own parameterless
    /// GetHashCode.
    /// </summary>
    public int GetHashCode(object obj) => (int)Call(HashMethod, [obj])!;
}

internal sealed class EqualityComparerProxy<T> : HotInterfaceProxy, IEqualityComparer<T>
{
    static readonly MethodInfo EqualsMethod = typeof(IEqualityComparer<T>).GetMethod(nameof(IEqualityComparer<T>.Equals))!;
    static readonly MethodInfo HashMethod = BuiltInProxies.M(typeof(IEqualityComparer<T>), nameof(GetHashCode));
    public bool Equals(T? x, T? y) => (bool)Call(EqualsMethod, [x, y])!;
    public int GetHashCode(T obj) => (int)Call(HashMethod, [obj])!;
}

internal sealed class ComparableProxy : HotInterfaceProxy, IComparable
{
    static readonly MethodInfo CompareToMethod = BuiltInProxies.M(typeof(IComparable), nameof(CompareTo));
    public int CompareTo(object? obj) => (int)Call(CompareToMethod, [obj])!;
}

internal sealed class ComparableProxy<T> : HotInterfaceProxy, IComparable<T>
{
    static readonly MethodInfo CompareToMethod = BuiltInProxies.M(typeof(IComparable<T>), nameof(CompareTo));
    /// <summary>
    /// The hot method's number is returned unchanged, so its sign carries the ordering to callers
    /// such as a sort.
    /// </summary>
    public int CompareTo(T? other) => (int)Call(CompareToMethod, [other])!;
}

internal sealed class EquatableProxy<T> : HotInterfaceProxy, IEquatable<T>
{
    static readonly MethodInfo EqualsMethod = BuiltInProxies.M(typeof(IEquatable<T>), nameof(Equals));
    /// <summary>
    /// Adds a typed overload and does not override Equals(object), so only calls made through
    /// IEquatable&lt;T&gt; arrive here.
    /// </summary>
    public bool Equals(T? other) => (bool)Call(EqualsMethod, [other])!;
}

internal sealed class DisposableProxy : HotInterfaceProxy, IDisposable
{
    static readonly MethodInfo DisposeMethod = BuiltInProxies.M(typeof(IDisposable), nameof(Dispose));
    public void Dispose() => Call(DisposeMethod, null);
}

/// <summary>
/// A proxy made for INotifyCompletion passes a test for ICriticalNotifyCompletion as well, because
/// the class is the same. An async builder calls OnCompleted from AwaitOnCompleted and
/// UnsafeOnCompleted from AwaitUnsafeOnCompleted, so each needs its own MethodInfo.
/// </summary>
internal sealed class CompletionProxy : HotInterfaceProxy, ICriticalNotifyCompletion
{
    static readonly MethodInfo OnCompletedMethod = BuiltInProxies.M(typeof(INotifyCompletion), nameof(OnCompleted));
    static readonly MethodInfo UnsafeOnCompletedMethod = BuiltInProxies.M(typeof(ICriticalNotifyCompletion), nameof(UnsafeOnCompleted));
    public void OnCompleted(Action continuation) => Call(OnCompletedMethod, [continuation]);
    public void UnsafeOnCompleted(Action continuation) => Call(UnsafeOnCompletedMethod, [continuation]);
}
