using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using Vexor;

namespace Kelmar.Tools.Scripts;

/// <summary>What <see cref="BindingGenerator"/> wrote.</summary>
/// <param name="Source">The C# source of <c>Vexor.Runtime.Generated.CLRBindings</c>.</param>
/// <param name="Roots">The trimming descriptor: every host member and type the hot assembly references.</param>
/// <param name="Bound">The host methods with a generated handler.</param>
/// <param name="Reflective">Host members left to the interpreter's reflective path (each with its reason in the source).</param>
/// <param name="Unreadable">Hot types that cannot be laid out, each with the reason (also listed in the source).</param>
public sealed record GeneratedBindings(string Source, string Roots, IReadOnlyList<MethodBase> Bound, int Reflective, IReadOnlyList<string> Unreadable);

/// <summary>
/// Writes direct-call bindings for the host methods, constructors and property and event accessors the hot
/// assembly calls: plain methods of primitives, strings and references as typed calls (a delegate over the
/// exact signature, run from the argument slots), the rest as redirection handlers that read their arguments
/// from the call record with the typed getters (no argument array, primitives and strings unboxed) and hand
/// back typed results. Members a handler
/// cannot serve exactly as the interpreter would (by-reference parameters, spans, members the interpreter
/// carries out itself, members hot classes override or chain to, generics over hot types) are left to the
/// reflective path, with the reason in the generated file. The output is deterministic: the same assembly
/// gives the same file. No code is generated at run time.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The generator runs in the content tools on the JIT, over assemblies loaded whole; no trimmed app runs it")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The generator runs in the content tools on the JIT, over assemblies loaded whole; no trimmed app runs it")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The generator runs in the content tools on the JIT, over assemblies loaded whole; no trimmed app runs it")]
public static class BindingGenerator
{
    /// <summary>The generated class's full name, which the bootstrap looks up.</summary>
    public const string ClassName = LoadVexor.GeneratedBindingsType;

    /// <summary>
    /// Generates for <paramref name="scripts"/>; with <paramref name="namespaces"/> only members of host types in
    /// those namespaces (and below) get handlers. <paramref name="className"/> names the class (the bootstrap
    /// looks for <see cref="ClassName"/>; other names are for hosts that call <c>Initialize</c> themselves).
    /// </summary>
    public static GeneratedBindings Generate(HotScripts scripts, IReadOnlyList<string> namespaces, string className = ClassName)
    {
        int dot = className.LastIndexOf('.');
        if (dot <= 0 || dot == className.Length - 1) throw new ToolException($"'{className}' is not a namespace-qualified class name");
        string classNamespace = className[..dot], typeName = className[(dot + 1)..];
        var refs = HostReferences.Find(scripts.Domain);
        var unreadable = new List<string>();
        var overridden = HostTypesHotCodeExtends(scripts.Domain, unreadable);
        var members = new SortedDictionary<string, MemberInfo>(StringComparer.Ordinal);
        var left = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in refs)
        {
            if (r.Resolve(out var problem) is not { } m)
            {
                string why = r.IsIntrinsic ? "the interpreter carries it out itself" : FirstSentence(problem ?? "not resolved");
                left.TryAdd($"{r.TypeName}.{r.MemberName}({r.Parameters}) in {r.Caller}", why);
                continue;
            }
            string key = m is MethodBase mb ? CSharpNames.Display(mb) : CSharpNames.Pretty(m.DeclaringType!) + "." + m.Name;
            if (members.TryAdd(key, m) && r.IsIntrinsic) left[key] = "the interpreter carries it out itself";
        }

        var handlers = new StringBuilder();
        var registrations = new StringBuilder();
        var bound = new List<MethodBase>();
        foreach (var (key, member) in members)
        {
            if (left.ContainsKey(key)) continue;
            if (member is not MethodBase method) { left[key] = "a field: the interpreter reads and writes it itself"; continue; }
            if (namespaces.Count > 0 && !namespaces.Any(n => InNamespace(method.DeclaringType!, n))) { left[key] = "outside the chosen namespaces"; continue; }
            if (WhyNot(method, overridden) is { } why) { left[key] = why; continue; }
            string name = "H" + bound.Count.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "_" + Identifier(method);
            if (TypedCall(method) is { } typed)
                registrations.Append("        domain.").Append(typed.Register).Append('(').Append(Lookup(method)).Append(", ").Append(typed.Lambda).Append(");\n");
            else
            {
                handlers.Append(Handler(name, key, method, scripts.Domain));
                registrations.Append("        domain.RegisterCLRMethodRedirection(").Append(Lookup(method)).Append(", ").Append(name).Append(");\n");
            }
            bound.Add(method);
        }

        var source = new StringBuilder();
        source.Append($$"""
            // <auto-generated>
            // Direct-call bindings of the host members that {{scripts.Name}} calls, written by
            // "Kelmar.Tools generate-bindings"; do not edit: regenerate after changing the hot scripts.
            // {{bound.Count}} host methods are bound; {{left.Count}} members take the interpreter's reflective path (listed at the end).
            // The bootstrap registers these after the framework's own redirections, so those win where both exist.
            // </auto-generated>
            #nullable disable
            using System.Reflection;
            using Vexor;

            namespace {{classNamespace}};

            /// <summary>Direct-call redirections for the host members the hot scripts use.</summary>
            public static class {{typeName}}
            {
                const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

                /// <summary>Registers every handler with <paramref name="domain"/>; a method with a redirection already keeps it.</summary>
                public static void Initialize(Domain domain)
                {

            """);
        source.Append(registrations);
        source.Append("    }\n\n");
        source.Append(GenericLookup);
        source.Append(handlers);
        source.Append("\n    // Left to the reflective path:\n");
        foreach (var (key, why) in left) source.Append("    //   ").Append(key.Replace('\n', ' ')).Append(": ").Append(why.Replace('\n', ' ')).Append('\n');
        if (unreadable.Count > 0)
        {
            source.Append("\n    // Hot types that cannot be laid out (the interpreter fails on them too), skipped:\n");
            foreach (var line in unreadable) source.Append("    //   ").Append(line.Replace('\n', ' ')).Append('\n');
        }
        source.Append("}\n");
        return new GeneratedBindings(source.ToString(), TrimmingRoots.Write(members.Values, ReferencedTypes.Of(scripts.AssemblyPath)), bound, left.Count, unreadable);
    }

    // Host classes hot classes derive from and host interfaces they implement: their virtual members are
    // dispatched (and their constructors chained) by the interpreter, which a direct call would bypass.
    // A hot type whose base or fields name a host type the tool cannot resolve is skipped and named in
    // `unreadable`: the interpreter cannot make one either, so no instance of it reaches a direct call.
    static HashSet<Type> HostTypesHotCodeExtends(Domain domain, List<string> unreadable)
    {
        var set = new HashSet<Type>();
        foreach (var t in domain.LoadedTypes.Values)
        {
            if (t.LayoutProblem is { } problem) { unreadable.Add($"{t.FullName}: {problem}"); continue; }
            for (var b = t.HostBaseType; b != null && b != typeof(object); b = b.BaseType) set.Add(b);
            foreach (var i in t.ReflectionType.GetInterfaces()) if (!Domain.IsHotType(i)) set.Add(i.IsGenericType ? i.GetGenericTypeDefinition() : i);
        }
        return set;
    }

    static bool Extends(HashSet<Type> overridden, Type t) =>
        overridden.Contains(t) || (t.IsGenericType && overridden.Contains(t.GetGenericTypeDefinition()));

    static string? WhyNot(MethodBase m, HashSet<Type> overridden)
    {
        var dt = m.DeclaringType!;
        if (!m.IsPublic || !CSharpNames.CanName(dt)) return "not public";
        if (m.IsDefined(typeof(ObsoleteAttribute), false)) return "obsolete";
        if (NotTrimSafe(m) is { } marked)
            return $"its library marks it {marked}: a direct call would carry that warning into trimmed and NativeAOT builds";
        if (m is not MethodInfo { IsGenericMethod: true } && HasTrimUnsafeMethods(dt) && !(m is MethodInfo byResult && OverloadedByResult(byResult))
            && SameNamed(m).Select(NotTrimSafe).FirstOrDefault(a => a != null) is { } sibling)
            return $"its library marks an overload of the same name {sibling}: looking it up by name would carry that warning into trimmed and NativeAOT builds";
        if (dt.IsSubclassOf(typeof(MulticastDelegate))) return "delegates are made and invoked by the interpreter";
        if (dt.IsArray) return "array members are the runtime's own";
        if (dt.IsByRefLike) return "a member of a by-reference type";
        if (dt == typeof(object) || dt == typeof(ValueType) || dt == typeof(Enum)) return "the interpreter calls object members on hot objects and boxed values itself";
        if (dt.IsGenericType && dt.GetGenericTypeDefinition() == typeof(Nullable<>)) return "the interpreter carries nullables itself";
        if (m is MethodInfo { IsGenericMethod: true } g && g.GetGenericArguments().Any(a => a == typeof(HotObject)))
            return "closed over a hot type: the interpreter's generic handling serves it";
        if (m is MethodInfo { IsGenericMethod: true, IsStatic: false })
            return "a generic instance method: finding its instantiation needs code generated at run time";
        if (m is MethodInfo { IsGenericMethod: true } sg && (sg.GetParameters().Length > 15 || sg.GetParameters().Any(p => p.ParameterType.IsByRef)))
            return "a generic method without an Action/Func form";
        if (dt.IsGenericType && dt.GetGenericArguments().Any(a => a == typeof(HotObject)) && dt.GetGenericTypeDefinition().GetGenericArguments().Any(p => p.GetGenericParameterConstraints().Length > 0 || p.GenericParameterAttributes != GenericParameterAttributes.None))
            return "a constrained generic type closed over a hot type";
        foreach (var p in m.GetParameters())
        {
            if (p.ParameterType.IsByRef)
            {
                // ref/out of plain methods: the handler passes a local and writes it back through the argument
                if (m is ConstructorInfo || m.IsSpecialName || p.IsIn || p.ParameterType.GetElementType()!.IsByRefLike
                    || !CSharpNames.CanName(p.ParameterType.GetElementType()!) || (m is MethodInfo { IsGenericMethod: true }))
                    return "ref/out parameters here: the reflective path writes them back";
                continue;
            }
            if (p.ParameterType.IsByRefLike) return "takes a span or another by-reference type";
            if (!CSharpNames.CanName(p.ParameterType)) return "a parameter type generated code cannot name";
        }
        if (m is MethodInfo mi)
        {
            if (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike) return "returns by reference or a span";
            if (!CSharpNames.CanName(mi.ReturnType)) return "a result type generated code cannot name";
            if (mi.IsAbstract && dt.IsInterface && mi.IsStatic) return "a static interface member";
        }
        if (m is ConstructorInfo)
        {
            if (dt.IsAbstract) return "a constructor of an abstract class";
            if (!dt.IsValueType && Extends(overridden, dt))
                return "hot classes chain to it as their base constructor";
        }
        else if (!m.IsStatic)
        {
            if (m.IsVirtual && Extends(overridden, dt)) return "hot classes override or implement it: the interpreter dispatches";
            if (dt.IsInterface && Extends(overridden, dt)) return "hot classes implement it: the interpreter dispatches";
            if (dt.IsValueType && !IsReadOnly(m)) return "an instance member of a mutable value type: the target travels by reference";
        }
        if (m.IsSpecialName && m is MethodInfo special && Call(special, 0, "t") is null) return "an operator without a C# form here";
        return null;
    }

    // The attributes by which a library says a member breaks under trimming or ahead-of-time compilation
    // (matched by name, as the trimmer does, so a library's own copies of them count too).
    static readonly string[] TrimUnsafe =
    [
        "System.Diagnostics.CodeAnalysis.RequiresUnreferencedCodeAttribute",
        "System.Diagnostics.CodeAnalysis.RequiresDynamicCodeAttribute",
        "System.Diagnostics.CodeAnalysis.RequiresAssemblyFilesAttribute",
    ];

    // The members a lookup by name reaches: the type's constructors, or its declared methods of that name.
    static IEnumerable<MethodBase> SameNamed(MethodBase m) => m is ConstructorInfo
        ? m.DeclaringType!.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
        : m.DeclaringType!.GetMethods(Declared).Where(o => o.Name == m.Name);

    /// <summary>The short name of the first such attribute on the member or a type enclosing it; null when there is none.</summary>
    static string? NotTrimSafe(MethodBase m)
    {
        for (MemberInfo? at = m; at != null; at = at.DeclaringType)
            foreach (var a in at.GetCustomAttributesData())
                if (Array.IndexOf(TrimUnsafe, a.AttributeType.FullName) >= 0) return a.AttributeType.Name.Replace("Attribute", "", StringComparison.Ordinal);
        return null;
    }

    static string FirstSentence(string text)
    {
        int end = text.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? text[..end] : text).TrimEnd('.');
    }

    static bool IsReadOnly(MethodBase m) =>
        m.DeclaringType!.IsPrimitive || m.DeclaringType == typeof(decimal)
        || m.DeclaringType.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false)
        || m.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);

    static bool InNamespace(Type t, string ns) =>
        t.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal));

    // ------------------------------------------------------------------ typed calls

    /// <summary>
    /// The typed registration of a plain method whose parameters (with the target, at most five) and result are
    /// primitives, enums, strings, host classes or host structs (a struct's own method only when it changes
    /// nothing), or of a host struct's constructor (at most four parameters): a delegate over its exact signature,
    /// which the interpreter runs straight from the argument slots. Null for the other shapes, which get
    /// redirection handlers.
    /// </summary>
    static (string Register, string Lambda)? TypedCall(MethodBase m)
    {
        if (m is ConstructorInfo ci) return TypedConstructor(ci);
        if (m is not MethodInfo mi || mi.IsGenericMethod) return null;
        var dt = mi.DeclaringType!;
        var ps = mi.GetParameters();
        if ((!mi.IsStatic && dt.IsValueType && !(HostStruct(dt) && IsReadOnly(mi))) || typeof(Delegate).IsAssignableFrom(dt)) return null;
        if (ps.Length + (mi.IsStatic ? 0 : 1) > 5 || ps.Any(p => !Typed(p.ParameterType, result: false))) return null;
        if (mi.ReturnType != typeof(void) && !Typed(mi.ReturnType, result: true)) return null;
        var types = new List<Type>();
        var names = new List<string>();
        if (!mi.IsStatic) { types.Add(dt); names.Add("t"); }
        for (int i = 0; i < ps.Length; i++) { types.Add(ps[i].ParameterType); names.Add("p" + Index(i)); }
        string expression = Call(mi, 0, mi.IsStatic ? CSharpNames.Of(dt) : "t", i => "p" + Index(i))!;
        bool isVoid = mi.ReturnType == typeof(void);
        if (!isVoid) types.Add(mi.ReturnType);
        string generics = types.Count == 0 ? "" : "<" + string.Join(", ", types.Select(CSharpNames.Of)) + ">";
        return ((isVoid ? "RegisterTypedAction" : "RegisterTypedFunction") + generics, $"static ({string.Join(", ", names)}) => {expression}");
    }

    /// <summary><c>new T(…)</c> of a host struct, as a function from the constructor's parameters to the struct.</summary>
    static (string Register, string Lambda)? TypedConstructor(ConstructorInfo ci)
    {
        var dt = ci.DeclaringType!;
        var ps = ci.GetParameters();
        if (ci.IsStatic || !HostStruct(dt) || !CSharpNames.CanName(dt) || ps.Length > 4 || ps.Any(p => !Typed(p.ParameterType, result: false))) return null;
        var names = ps.Select((_, i) => "p" + Index(i)).ToList();
        var types = ps.Select(p => p.ParameterType).Append(dt);
        return ("RegisterTypedFunction<" + string.Join(", ", types.Select(CSharpNames.Of)) + ">",
            $"static ({string.Join(", ", names)}) => new {CSharpNames.Of(dt)}({string.Join(", ", names)})");
    }

    // What the interpreter's slots hand to a typed call as is: numbers of every width, enums (results of 32 or
    // 64 bits only), strings and other references, host structs (read from and written into their records); not
    // pointers or by-reference types.
    static bool Typed(Type t, bool result)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t.IsGenericParameter || !CSharpNames.CanName(t)) return false;
        if (t.IsEnum) return !result || Type.GetTypeCode(Enum.GetUnderlyingType(t)) is TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;
        return t.IsPrimitive ? t != typeof(IntPtr) && t != typeof(UIntPtr) : !t.IsValueType || HostStruct(t);
    }

    // A struct the interpreter holds as a record of its own (not a primitive, enum, nullable or inline array).
    static bool HostStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && !t.ContainsGenericParameters
        && Nullable.GetUnderlyingType(t) is null && !t.IsDefined(typeof(System.Runtime.CompilerServices.InlineArrayAttribute), false);

    // ------------------------------------------------------------------ handlers

    static string Handler(string name, string display, MethodBase m, Domain domain)
    {
        var sb = new StringBuilder();
        sb.Append("\n    // ").Append(display).Append('\n');
        sb.Append("    static object ").Append(name).Append("(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)\n    {\n");
        var dt = m.DeclaringType!;
        if (m is ConstructorInfo ci)
        {
            if (dt.IsValueType)
            {
                // new T(…) into a fresh value, or a constructor run on existing storage (the target).
                sb.Append("        int first = isNewObj ? 0 : 1;\n");
                sb.Append("        var value = new ").Append(CSharpNames.Of(dt)).Append('(').Append(Args(ci, "first + ")).Append(");\n");
                sb.Append("        if (isNewObj) return call.ReturnValue(value);\n");
                sb.Append("        call.SetTarget(value);\n        return null;\n    }\n");
            }
            else
                sb.Append("        return new ").Append(CSharpNames.Of(dt)).Append('(').Append(Args(ci, "")).Append(");\n    }\n");
            return sb.ToString();
        }
        var mi = (MethodInfo)m;
        int first = mi.IsStatic ? 0 : 1;
        if (!mi.IsStatic) sb.Append("        var t = call.Get<").Append(CSharpNames.Of(dt)).Append(">(0);\n");
        var ps = mi.GetParameters();
        // by-reference arguments travel in locals: read before the call (ref), written back after it
        for (int i = 0; i < ps.Length; i++)
        {
            if (!ps[i].ParameterType.IsByRef) continue;
            var e = ps[i].ParameterType.GetElementType()!;
            sb.Append("        var r").Append(i).Append(" = ").Append(ps[i].IsOut ? $"default({CSharpNames.Of(e)})" : Arg(e, Index(first + i))).Append(";\n");
        }
        string expression = Call(mi, first, mi.IsStatic ? CSharpNames.Of(dt) : "t")!;
        string writeBack = string.Concat(ps.Select((p, i) => p.ParameterType.IsByRef ? $"        call.SetArgument({Index(first + i)}, r{i});\n" : ""));
        if (mi.ReturnType == typeof(void)) sb.Append("        ").Append(expression).Append(";\n").Append(writeBack).Append("        return null;\n    }\n");
        else if (writeBack.Length > 0) sb.Append("        var result = ").Append(expression).Append(";\n").Append(writeBack).Append("        ").Append(Result(mi.ReturnType, "result")).Append("\n    }\n");
        else sb.Append("        ").Append(Result(mi.ReturnType, expression)).Append("\n    }\n");
        return sb.ToString();
    }

    static string Index(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string Args(MethodBase m, string offset, int first = 0) =>
        string.Join(", ", m.GetParameters().Select((p, i) => Arg(p.ParameterType, offset + (first + i).ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>Reading argument <paramref name="index"/> as a <paramref name="t"/> without boxing where the record allows.</summary>
    static string Arg(Type t, string index)
    {
        if (t == typeof(int)) return $"call.GetInt32({index})";
        if (t == typeof(long)) return $"call.GetInt64({index})";
        if (t == typeof(float)) return $"call.GetSingle({index})";
        if (t == typeof(double)) return $"call.GetDouble({index})";
        if (t == typeof(bool)) return $"call.GetBoolean({index})";
        if (t == typeof(string)) return $"(string)call.GetObject({index})";
        if (t == typeof(object)) return $"call.GetObject({index})";
        if (t == typeof(char) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
            return $"({CSharpNames.Of(t)})call.GetInt32({index})";
        if (t.IsEnum && Type.GetTypeCode(Enum.GetUnderlyingType(t)) is TypeCode.Int32 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16)
            return $"({CSharpNames.Of(t)})call.GetInt32({index})";
        return $"call.Get<{CSharpNames.Of(t)}>({index})";
    }

    /// <summary>The statement returning <paramref name="expression"/>'s value of type <paramref name="t"/>, typed where the record allows.</summary>
    static string Result(Type t, string expression)
    {
        if (t == typeof(int) || t == typeof(char) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
            return $"return call.ReturnInt32({expression});";
        if (t == typeof(long)) return $"return call.ReturnInt64({expression});";
        if (t == typeof(float)) return $"return call.ReturnSingle({expression});";
        if (t == typeof(double)) return $"return call.ReturnDouble({expression});";
        if (t == typeof(bool)) return $"return call.ReturnBoolean({expression});";
        if (t.IsValueType && !t.IsEnum && !t.IsPrimitive && Nullable.GetUnderlyingType(t) is null) return $"return call.ReturnValue({expression});";
        return $"return {expression};";
    }

    static readonly Dictionary<string, string> Binary = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/", ["op_Modulus"] = "%",
        ["op_Equality"] = "==", ["op_Inequality"] = "!=", ["op_LessThan"] = "<", ["op_GreaterThan"] = ">",
        ["op_LessThanOrEqual"] = "<=", ["op_GreaterThanOrEqual"] = ">=", ["op_BitwiseAnd"] = "&", ["op_BitwiseOr"] = "|",
        ["op_ExclusiveOr"] = "^", ["op_LeftShift"] = "<<", ["op_RightShift"] = ">>",
    };

    static readonly Dictionary<string, string> Unary = new(StringComparer.Ordinal)
    {
        ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!", ["op_OnesComplement"] = "~",
    };

    /// <summary>The C# expression calling <paramref name="m"/> on <paramref name="on"/> (the type for static members); null when C# has no form for it.</summary>
    static string? Call(MethodInfo m, int first, string on, Func<int, string>? argument = null)
    {
        var ps = m.GetParameters();
        string A(int i) => ps[i].ParameterType.IsByRef ? (ps[i].IsOut ? "out r" : "ref r") + i : argument?.Invoke(i) ?? Arg(ps[i].ParameterType, Index(first + i));
        if (m.IsSpecialName)
        {
            if (Binary.TryGetValue(m.Name, out var bop) && ps.Length == 2) return $"{A(0)} {bop} {A(1)}";
            if (Unary.TryGetValue(m.Name, out var uop) && ps.Length == 1) return $"{uop}{A(0)}";
            if (m.Name is "op_Implicit" or "op_Explicit" && ps.Length == 1) return $"({CSharpNames.Of(m.ReturnType)})({A(0)})";
            if (m.Name.StartsWith("op_", StringComparison.Ordinal)) return null;
            var flags = BindingFlags.Public | (m.IsStatic ? BindingFlags.Static : BindingFlags.Instance) | BindingFlags.DeclaredOnly;
            foreach (var p in m.DeclaringType!.GetProperties(flags))
            {
                bool indexer = p.GetIndexParameters().Length > 0;
                if (p.GetMethod == m)
                    return indexer ? $"{on}[{string.Join(", ", ps.Select((_, i) => A(i)))}]" : $"{on}.{p.Name}";
                if (p.SetMethod == m)
                    return indexer ? $"{on}[{string.Join(", ", ps[..^1].Select((_, i) => A(i)))}] = {A(ps.Length - 1)}" : $"{on}.{p.Name} = {A(0)}";
            }
            foreach (var e in m.DeclaringType.GetEvents(flags))
            {
                if (e.AddMethod == m) return $"{on}.{e.Name} += {A(0)}";
                if (e.RemoveMethod == m) return $"{on}.{e.Name} -= {A(0)}";
            }
            return null;
        }
        string generic = m.IsGenericMethod ? "<" + string.Join(", ", m.GetGenericArguments().Select(CSharpNames.Of)) + ">" : "";
        return $"{on}.{m.Name}{generic}({string.Join(", ", ps.Select((_, i) => A(i)))})";
    }

    // ------------------------------------------------------------------ registration

    /// <summary>
    /// The expression finding <paramref name="m"/> at start-up (exact parameter types; null if it no longer
    /// exists). Lookups name the member, so the trimmer keeps (and checks) only the members of that name.
    /// </summary>
    static string Lookup(MethodBase m)
    {
        string type = "typeof(" + CSharpNames.Of(m.DeclaringType!) + ")";
        string types = m.GetParameters().Length == 0 ? "global::System.Type.EmptyTypes"
            : "[" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.IsByRef
                ? "typeof(" + CSharpNames.Of(p.ParameterType.GetElementType()!) + ").MakeByRefType()"
                : "typeof(" + CSharpNames.Of(p.ParameterType) + ")")) + "]";
        if (m is ConstructorInfo) return $"{type}.GetConstructor(Declared, {types})";
        if (m is MethodInfo { IsGenericMethod: true } sg && DelegateTypeOf(sg) is { } delegateType)
            return $"(({delegateType}){CSharpNames.Of(m.DeclaringType!)}.{m.Name}<{string.Join(", ", sg.GetGenericArguments().Select(CSharpNames.Of))}>).Method";
        var mi = (MethodInfo)m;
        string byResult = $"({type}, \"{m.Name}\", typeof({CSharpNames.Of(mi.ReturnType)}), {types})";
        // The search over the type's public methods keeps them all for reflection, which NativeAOT needs for the
        // generic ones the interpreter resolves (async builders' Start, AddComponent<T>); for a type with members
        // marked unsafe to trim that would carry their warnings, so the lookup names the member instead.
        if (!HasTrimUnsafeMethods(m.DeclaringType!)) return "Method" + byResult;
        if (!OverloadedByResult(mi)) return $"{type}.GetMethod(\"{m.Name}\", Declared, {types})";
        return "MethodByResult" + byResult;
    }

    // A method whose parameters or result carry DynamicallyAccessedMembers is unsafe to reach by reflection too
    // (SceneObject.AddComponent(Type)): the search over all public methods would carry its warning.
    static bool HasTrimUnsafeMethods(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Any(m => NotTrimSafe(m) != null || m.GetParameters().Append(m.ReturnParameter).Any(AnnotatedForTrimming));

    static bool AnnotatedForTrimming(ParameterInfo p) =>
        p.GetCustomAttributesData().Any(a => a.AttributeType.FullName == "System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembersAttribute");

    // Conversion operators of one parameter type differ by result only (and a generic method can share a
    // plain one's parameters): a lookup by parameters would be ambiguous.
    static bool OverloadedByResult(MethodInfo m)
    {
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        return m.DeclaringType!.GetMethods(Declared).Count(o => o.Name == m.Name && o.GetParameters().Select(p => p.ParameterType).SequenceEqual(ps)) > 1;
    }

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    // Action<…>/Func<…> with the method's exact signature, so the method group picks that overload.
    static string? DelegateTypeOf(MethodInfo m)
    {
        var ps = m.GetParameters().Select(p => p.ParameterType).ToList();
        if (ps.Count > 15) return null;
        if (m.ReturnType == typeof(void))
            return ps.Count == 0 ? "global::System.Action" : "global::System.Action<" + string.Join(", ", ps.Select(CSharpNames.Of)) + ">";
        return "global::System.Func<" + string.Join(", ", ps.Append(m.ReturnType).Select(CSharpNames.Of)) + ">";
    }

    const string GenericLookup = """
            // The declared method of that name, result and parameter types (conversion operators differ by
            // result only); null when the host no longer has it.
            static MethodInfo Method(
                [global::System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(global::System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)] global::System.Type type,
                string name, global::System.Type result, global::System.Type[] parameters) => MethodByResult(type, name, result, parameters);

            // The same search for the types with members marked unsafe to trim, used for conversion operators
            // only (other members are looked up by name): the trimming roots written beside this file keep every
            // host member of that name, which is what the search reads.
            [global::System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The members searched for are kept by the generated trimming roots.")]
            static MethodInfo MethodByResult(global::System.Type type, string name, global::System.Type result, global::System.Type[] parameters)
            {
                foreach (var m in type.GetMethods(Declared))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != result) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != parameters.Length) continue;
                    bool same = true;
                    for (int i = 0; i < ps.Length && same; i++) same = ps[i].ParameterType == parameters[i];
                    if (same) return m;
                }
                return null;
            }

        """;

    static string Identifier(MethodBase m)
    {
        string name = (m.DeclaringType!.Name + "_" + m.Name).Replace(".ctor", "ctor");
        var sb = new StringBuilder();
        foreach (char c in name) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }
}
