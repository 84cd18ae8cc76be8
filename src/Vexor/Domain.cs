using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Vexor.Interop;
using Vexor.Metadata;
using Vexor.Runtime;

namespace Vexor;

/// <summary>
/// An interpreter domain: the hot assemblies loaded into it, their types, and the execution of their
/// methods. Each thread that runs hot code gets its own frame stack; hot code runs on the calling thread.
/// </summary>
public sealed partial class Domain
{
    private readonly List<HotModule> _modules = new();
    private readonly Dictionary<string, HotType> _types = new(StringComparer.Ordinal);
    // Per-thread interpreters. A thread's own table holds them weakly keyed by the domain, so a domain no
    // longer used anywhere is collected even while threads that ran it live on (a ThreadLocal would keep
    // every domain reachable from each thread's storage through its interpreter). The first thread that
    // runs hot code, usually the main thread, finds its interpreter in a field without a lookup (a managed
    // thread id is reused only after its thread ended, when that interpreter is idle).
    [ThreadStatic] private static ConditionalWeakTable<Domain, Interpreter>? t_interps;
    private int _firstThread = -1;
    private Interpreter? _firstInterp;
    private readonly ConcurrentDictionary<(MethodBase, VType?), HostCall> _hostCalls = new();
    private int _hostOverrideSlots;

    /// <summary>A new slot of the hot types' host override tables: one per host virtual call site of the domain that meets a hot receiver.</summary>
    internal int NewHostOverrideSlot() => Interlocked.Increment(ref _hostOverrideSlots) - 1;
    private readonly ConcurrentDictionary<(HostMethodRef, VType?), HostCall> _genericHostCalls = new();
    private readonly ConcurrentDictionary<string, Assembly> _assemblies = new(StringComparer.OrdinalIgnoreCase);
    private static readonly ConditionalWeakTable<Exception, string> HotTraces = new();

    /// <summary>Key under which every exception raised in hot code carries its hot stack trace in <see cref="Exception.Data"/>.</summary>
    public const string HotStackTraceKey = "Vexor.HotStackTrace";

    /// <summary>Creates an empty domain.</summary>
    public Domain(DomainOptions? options = null)
    {
        Options = options ?? new DomainOptions();
    }

    /// <summary>The settings this domain was created with.</summary>
    public DomainOptions Options { get; }

    /// <summary>
    /// Every hot type of the loaded assemblies by full name (nested types as "Outer+Inner", generic
    /// definitions with their arity suffix, as "Box`1"). <see cref="FindType"/> also accepts "Outer/Inner".
    /// </summary>
    public IReadOnlyDictionary<string, HotType> LoadedTypes => _types;

    /// <summary>
    /// Loads a hot assembly. The PE image is read lazily from <paramref name="assembly"/>, which must be
    /// seekable and stays open and in use for the life of the domain. <paramref name="symbols"/> (portable
    /// PDB) and <paramref name="symbolReaderProvider"/> are accepted and not needed: hot stack traces name
    /// IL offsets. A malformed or truncated image throws <see cref="BadImageFormatException"/>, and nothing else
    /// (every count, name and token of the image is checked here, and each method body is read and checked
    /// on its own).
    /// </summary>
    public void LoadAssembly(Stream assembly, Stream? symbols = null, object? symbolReaderProvider = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!assembly.CanRead) throw new ArgumentException("The assembly stream is not readable.", nameof(assembly));
        if (!assembly.CanSeek)
        {
            var copy = new MemoryStream();
            assembly.CopyTo(copy);
            copy.Position = 0;
            assembly = copy;
        }
        HotModule module;
        try
        {
            long start = assembly.Position;
            var pe = new PEReader(assembly, PEStreamOptions.LeaveOpen);
            if (!pe.HasMetadata) throw new BadImageFormatException("The image has no CLI metadata.");
            module = new HotModule(this, pe, assembly, start);
            ImageValidator.Validate(module);
        }
        catch (BadImageFormatException) { throw; }
        catch (Exception e)
        {
            // Whatever a damaged image makes the reader do (an impossible size it tried to allocate
            // included) is reported as a damaged image.
            throw new BadImageFormatException("The hot assembly is malformed or truncated: " + e.Message, e);
        }
        Options.HostApi?.Enforce(module);
        lock (_types)
        {
            _modules.Add(module);
            foreach (var t in module.Types) _types.TryAdd(t.FullName, t);
        }
    }

    /// <summary>The hot type of that full name ("Outer+Inner" or "Outer/Inner" for nested types), or null.</summary>
    public HotType? FindType(string fullName)
    {
        if (_types.TryGetValue(fullName, out var t)) return t;
        return fullName.Contains('/') && _types.TryGetValue(fullName.Replace('/', '+'), out t) ? t : null;
    }

    /// <summary>
    /// Creates a hot object and runs the constructor whose parameter count matches <paramref name="args"/>.
    /// Throws <see cref="TypeLoadException"/> for an unknown type and <see cref="MissingMethodException"/> when no
    /// constructor takes that many arguments.
    /// </summary>
    public HotObject Instantiate(string typeName, object?[]? args = null)
    {
        var t = FindType(typeName) ?? throw new TypeLoadException($"Hot type {typeName} is not loaded.");
        return InstantiateType(t, args ?? Array.Empty<object?>());
    }

    internal HotObject InstantiateType(HotType t, object?[] args)
    {
        var o = t.CreateUninitialized();
        var ctor = t.DeclaredMethods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParamCount == args.Length);
        var interp = Interp;
        if (t.Init != HotType.InitState.Done) interp.RunInit(t);
        if (ctor is null)
        {
            if (args.Length == 0 && t.IsValueType) return o;
            throw new MissingMethodException($"Hot type {t.FullName} has no constructor taking {args.Length} arguments.");
        }
        interp.Invoke(ctor, o, args);
        return o;
    }

    /// <summary>
    /// Invokes the method of that name and argument count on the hot type (inherited methods included;
    /// virtual methods dispatch on <paramref name="instance"/> when it is a hot object). Returns the
    /// result, value types boxed. When the type or method does not exist nothing runs and null is returned.
    /// An exception from hot code leaves as itself (host exception types) or as <see cref="HotException"/>.
    /// </summary>
    public object? Invoke(string typeFullName, string methodName, object? instance, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var t = FindType(typeFullName);
        var m = t?.GetMethod(methodName, args.Length);
        if (m is null) return null;
        return Invoke(m, instance, args);
    }

    /// <summary>
    /// Invokes a hot method; see <see cref="Invoke(string, string, object?, object?[])"/>. An argument its
    /// parameter cannot hold (a Boolean for a string) throws <see cref="InvalidCastException"/> and nothing runs.
    /// </summary>
    public object? Invoke(HotMethod method, object? instance, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= Array.Empty<object?>();
        if (method.IsStatic) instance = null;
        else
        {
            if (instance is HotException he) instance = he.HotObject;
            else if (instance is IAdaptorInstance { ILInstance: { } bound }) instance = bound; // a host part stands for its hot object
            if (instance is null) throw new NullReferenceException($"Instance method {method.FullName} invoked without an instance.");
            if (method.IsVirtual && instance is HotObject ho && !ReferenceEquals(ho.Type, method.DeclaringType))
                method = method.DeclaringType.IsInterface ? ho.Type.ResolveVirtual(method) : ho.Type.VTableEntry(method);
        }
        var ps = method.ParamTypes;
        for (int i = 0; i < ps.Length && i < args.Length; i++)
            Runtime.Marshal.CheckStore(args[i], ps[i].Stack == StackKind.Ref ? ps[i].Elem! : ps[i]);
        return Interp.Invoke(method, instance, args);
    }

    /// <summary>The hot stack trace recorded when <paramref name="e"/> was raised in or passed through hot code, or null.</summary>
    public static string? GetHotStackTrace(Exception e) => HotTraces.TryGetValue(e, out var s) ? s : null;

    internal string? GetHotStackTraceOrNull(Exception e) => GetHotStackTrace(e);

    internal void RecordHotStackTrace(Exception e, string trace)
    {
        HotTraces.AddOrUpdate(e, trace);
        try { e.Data[HotStackTraceKey] = trace; } catch (Exception) { /* read-only Data: the table above still has it */ }
    }

    /// <summary>The hot frames of the calling thread, innermost first, one per line ("at Type.Method (IL_001a)").</summary>
    public string CurrentStackTrace() => ExistingInterp?.BuildTrace() ?? "";

    /// <summary>Number of hot frames alive on the calling thread.</summary>
    public int CurrentCallDepth => ExistingInterp?.Depth ?? 0;

    // ------------------------------------------------------------------ internal services

    /// <summary>Debug aid: VEXOR_DUMP=1 prints every method's instructions when it is prepared.</summary>
    private static readonly bool DumpPrepared = Environment.GetEnvironmentVariable("VEXOR_DUMP") == "1";

    internal Prepared Prepare(HotMethod m)
    {
        lock (m)
        {
            if (m.Prepared is { } p) return p;
            m.Prepared = p = Transform.Run(m);
            if (DumpPrepared) Console.Error.WriteLine("== " + m + "\n" + p.Dump());
            return p;
        }
    }

    /// <summary>The call site for a host method. The one place where the redirection table is consulted.</summary>
    internal HostCall HostCallFor(HostMethodRef r, VType? receiverType)
    {
        // Host generic methods closed over different hot types are one host method (closed over HotObject);
        // such call sites keep their own HostCall, since a redirection reads its generic arguments from it.
        if (r.MethodArgs is { Length: > 0 })
            return _genericHostCalls.GetOrAdd((r, receiverType), _ => WithTypedCall(new HostCall(r, receiverType) { Redirect = GetRedirection(r.Method) }));
        return _hostCalls.GetOrAdd((r.Method, receiverType), _ => WithTypedCall(new HostCall(r, receiverType) { Redirect = GetRedirection(r.Method) }));
    }

    /// <summary>A delegate of <paramref name="delegateType"/> for a function pointer made by ldftn/ldvirtftn.</summary>
    internal Delegate CreateDelegate(Type delegateType, FnPtr fn, object? target)
    {
        if (fn.Target is HostMethodRef hr)
        {
            var mi = (MethodInfo)hr.Method;
            return mi.IsStatic ? Delegate.CreateDelegate(delegateType, mi) : Delegate.CreateDelegate(delegateType, Runtime.Marshal.ToHostRef(target, mi.DeclaringType!), mi);
        }
        return DelegateFactory.ForHotMethod(this, delegateType, (HotMethod)fn.Target, target);
    }

    /// <summary>The targets of this domain's unmanaged pointers into interpreter memory.</summary>
    internal readonly Runtime.PointerTable Pointers = new();

    private readonly List<FnPtr> _functionPointers = new();
    private readonly Dictionary<object, long> _functionPointerIds = new();

    /// <summary>
    /// The number of a function pointer (ldftn) in this domain, one per method, so that pointers to the same
    /// method compare equal and a pointer kept in a native-int variable can be called (calli).
    /// </summary>
    internal long FunctionPointerId(FnPtr fp)
    {
        lock (_functionPointers)
        {
            if (_functionPointerIds.TryGetValue(fp.Target, out long id)) return id;
            _functionPointers.Add(fp);
            return _functionPointerIds[fp.Target] = _functionPointers.Count;
        }
    }

    /// <summary>The function pointer of that number, or null.</summary>
    internal FnPtr? FunctionPointer(long id)
    {
        lock (_functionPointers) return id >= 1 && id <= _functionPointers.Count ? _functionPointers[(int)id - 1] : null;
    }

    /// <summary>The reflection type for a type as the interpreter sees it (hot types get their views).</summary>
    internal Type ReflectionTypeOf(VType t) => t.Kind switch
    {
        VTypeKind.Hot => t.Hot!.ReflectionType,
        VTypeKind.Array when t.Elem!.Kind == VTypeKind.Hot && !t.Elem.Hot!.IsEnum =>
            _arrayViews.GetOrAdd((t.Elem.Hot, t.Rank), k => new Reflection.HotArrayReflectionType(k.Item1.ReflectionType, t.HostRepr, k.Item2)),
        _ => t.HostRepr,
    };

    private readonly ConcurrentDictionary<(HotType, int), Type> _arrayViews = new();

    internal void EnsureTypeInitialized(HotType t) => Interp.RunInit(t);

    /// <summary>The calling thread's interpreter of this domain, made on first use.</summary>
    internal Interpreter Interp
    {
        get
        {
            if (_firstThread == Environment.CurrentManagedThreadId) return _firstInterp!;
            return ExistingInterp ?? MakeInterp();
        }
    }

    private Interpreter? ExistingInterp
    {
        get
        {
            if (_firstThread == Environment.CurrentManagedThreadId) return _firstInterp;
            return t_interps is { } table && table.TryGetValue(this, out var i) ? i : null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Interpreter MakeInterp()
    {
        var interp = new Interpreter(this);
        if (Interlocked.CompareExchange(ref _firstThread, Environment.CurrentManagedThreadId, -1) == -1) _firstInterp = interp;
        else (t_interps ??= new ConditionalWeakTable<Domain, Interpreter>()).AddOrUpdate(this, interp);
        return interp;
    }

    /// <summary>
    /// An ahead-of-time compiled app keeps no metadata for reference facades such as System.Runtime, whose types
    /// live in the core library: references to such an assembly resolve there (and a type not found there is
    /// looked up in the other loaded assemblies, see HotModule.ResolveHostType).
    /// </summary>
    private static Assembly LoadByName(string name)
    {
        try { return Assembly.Load(new AssemblyName(name)); }
        catch (FileNotFoundException) when (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) { return typeof(object).Assembly; }
    }

    internal Assembly ResolveHostAssembly(AssemblyName an)
    {
        var key = an.Name ?? "";
        if (_assemblies.TryGetValue(key, out var a)) return a;
        try { a = Assembly.Load(an); }
        catch (Exception)
        {
            a = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(x => string.Equals(x.GetName().Name, key, StringComparison.OrdinalIgnoreCase))
                ?? LoadByName(key);
        }
        _assemblies[key] = a;
        return a;
    }
}
