using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;
using Vexor.Interop;
using Vexor.Reflection;

namespace Vexor;

// The domain's interop tables: cross-binding adaptors, call redirections, value-type binders, delegate
// registrations and default-instance creators. Registration happens at start-up, before hot code runs;
// call sites read the tables when a method is prepared, so registrations made later reach only methods
// prepared after them.
public sealed partial class Domain
{
    private readonly ConcurrentDictionary<Type, CrossBindingAdaptor> _adaptors = new();
    private readonly ConcurrentDictionary<MethodBase, RedirectionHandler> _redirections = new();
    private readonly ConcurrentDictionary<Type, ValueTypeBinder> _binders = new();
    private DelegateManager? _delegates;
    // ConcurrentDictionary.IsEmpty takes every lock of the table; these flags answer "any at all?" on hot paths.
    private readonly ConcurrentDictionary<Type, Func<object?>> _defaultCreators = new();
    private volatile bool _anyAdaptor, _anyRedirection, _anyBinder, _anyDefaultCreator;

    /// <summary>Delegate signatures and converters: how hot methods become host delegates.</summary>
    public DelegateManager DelegateManager => _delegates ?? Interlocked.CompareExchange(ref _delegates, new DelegateManager(this), null) ?? _delegates;

    // ------------------------------------------------------------------ cross-binding adaptors

    /// <summary>
    /// Registers an adaptor for each of its <see cref="CrossBindingAdaptor.BaseTypes"/>: a hot class deriving
    /// from (or implementing) one of them gets its host part from <see cref="CrossBindingAdaptor.CreateInstance"/>
    /// when it is created. A base type keeps the first adaptor registered for it.
    /// </summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var bases = adaptor.BaseTypes;
        if (bases is null || bases.Length == 0) throw new ArgumentException($"Adaptor {adaptor.GetType()} names no base type.", nameof(adaptor));
        var at = adaptor.AdaptorType ?? throw new ArgumentException($"Adaptor {adaptor.GetType()} names no adaptor class.", nameof(adaptor));
        foreach (var b in bases)
        {
            ArgumentNullException.ThrowIfNull(b, nameof(adaptor) + ".BaseTypes[]");
            if (!b.IsAssignableFrom(at))
                throw new ArgumentException($"Adaptor class {at} of {adaptor.GetType()} does not derive from or implement {b}.", nameof(adaptor));
            if (_adaptors.TryAdd(b, adaptor)) _anyAdaptor = true;
        }
    }

    /// <summary>The adaptor registered for the host base type <paramref name="baseType"/>, or null.</summary>
    public CrossBindingAdaptor? GetCrossBindingAdaptor(Type baseType) => _adaptors.TryGetValue(baseType, out var a) ? a : null;

    internal bool HasAdaptors => _anyAdaptor;

    // ------------------------------------------------------------------ call redirections

    /// <summary>
    /// Makes every call from hot code to <paramref name="method"/> run <paramref name="handler"/> instead. The
    /// first redirection registered for a method wins; later ones for it, and a null method or handler, are
    /// ignored. A generic method definition (or a method of a generic type definition) takes the calls of all
    /// its instantiations that have no redirection of their own. Returns true when the handler was recorded.
    /// </summary>
    public bool RegisterCLRMethodRedirection(MethodBase? method, RedirectionHandler? handler)
    {
        if (method is null || handler is null) return false;
        if (!_redirections.TryAdd(method, handler)) return false;
        _anyRedirection = true;
        return true;
    }

    /// <summary>The redirection hot calls to <paramref name="method"/> take, or null.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The member sought on the generic definition is the definition of a member of the closed type, so kept with it")]
    public RedirectionHandler? GetRedirection(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!_anyRedirection) return null;
        if (_redirections.TryGetValue(method, out var h)) return h;
        var m = method;
        if (m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } mi)
        {
            m = mi.GetGenericMethodDefinition();
            if (_redirections.TryGetValue(m, out h)) return h;
        }
        if (m.DeclaringType is { IsConstructedGenericType: true } dt)
        {
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            var def = dt.GetGenericTypeDefinition();
            MethodBase? open = m is ConstructorInfo
                // by metadata identity, not MetadataToken: ahead-of-time compiled code has no tokens
                ? def.GetConstructors(all).FirstOrDefault(c => c.HasSameMetadataDefinitionAs(m))
                : def.GetMethods(all).FirstOrDefault(x => x.HasSameMetadataDefinitionAs(m));
            if (open is not null && _redirections.TryGetValue(open, out h)) return h;
        }
        return null;
    }

    // ------------------------------------------------------------------ value-type binders

    /// <summary>
    /// Records <paramref name="binder"/> for the host value type <paramref name="type"/> when the type has no
    /// binder yet, and then has it register its redirections. Returns true when recorded.
    /// </summary>
    public bool RegisterValueTypeBinder(Type type, ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(binder);
        if (!type.IsValueType) throw new ArgumentException($"{type} is not a value type.", nameof(type));
        if (binder.Type != type) throw new ArgumentException($"Binder {binder.GetType()} serves {binder.Type}, not {type}.", nameof(binder));
        if (!_binders.TryAdd(type, binder)) return false;
        _anyBinder = true;
        binder.Domain = this;
        binder.RegisterCLRRedirection(this);
        return true;
    }

    /// <summary>The binder registered for <paramref name="type"/>, or null.</summary>
    public ValueTypeBinder? GetValueTypeBinder(Type type) => _binders.TryGetValue(type, out var b) ? b : null;

    internal ValueTypeBinder? BinderFor(Type type) => !_anyBinder ? null : _binders.TryGetValue(type, out var b) ? b : null;

    // ------------------------------------------------------------------ default instances

    /// <summary>
    /// Registers how the default value of a host value type is made where hot code needs one (zeroed locals,
    /// fields, array slots), instead of a reflective zeroed instance. The creator must return a value of the
    /// type, or null for a nullable's empty state. A later creator for the type replaces the earlier one. The
    /// creator belongs to this domain: another domain (a newer hot version) starts without it, and the domain
    /// holds it no longer than it lives itself.
    /// </summary>
    public void RegisterDefaultInstanceCreator(Type valueType, Func<object?> creator)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        ArgumentNullException.ThrowIfNull(creator);
        if (!valueType.IsValueType) throw new ArgumentException($"{valueType} is not a value type.", nameof(valueType));
        _defaultCreators[valueType] = creator;
        _anyDefaultCreator = true;
    }

    /// <summary>Whether a default-instance creator is registered for <paramref name="valueType"/>.</summary>
    internal bool HasDefaultCreator(Type valueType) => _anyDefaultCreator && _defaultCreators.ContainsKey(valueType);

    /// <summary>Runs the creator registered for <paramref name="valueType"/>; false when there is none.</summary>
    internal bool TryCreateDefault(Type valueType, out object? value)
    {
        if (_anyDefaultCreator && _defaultCreators.TryGetValue(valueType, out var make))
        {
            value = make();
            return true;
        }
        value = null;
        return false;
    }

    // ------------------------------------------------------------------ hot types seen as System.Type

    /// <summary>True when <paramref name="type"/> is the reflection view of a hot type (of any domain).</summary>
    public static bool IsHotType(Type? type) => type is HotReflectionType;

    /// <summary>The hot type whose reflection view <paramref name="type"/> is, when it belongs to this domain; else null.</summary>
    public HotType? GetHotType(Type? type) => type is HotReflectionType v && ReferenceEquals(v.Hot.Domain, this) ? v.Hot : null;

    /// <summary>A field-by-field copy of <paramref name="instance"/> (see <see cref="HotObject.Clone"/>).</summary>
    public HotObject Clone(HotObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return instance.Clone();
    }
}
