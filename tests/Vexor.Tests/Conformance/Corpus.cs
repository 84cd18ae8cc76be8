using System.Reflection;

namespace Vexor.Tests.Conformance;

/// <summary>One build of the corpus: the assembly as the host runs it and its bytes as the interpreter loads them.</summary>
public sealed class CorpusBuild
{
    public const string CaseNamespace = "Vexor.TestCases";

    /// <summary>"release" (optimised, the shipped shape) or "debug" (unoptimised).</summary>
    public string Variant { get; }
    public Assembly Native { get; }
    public byte[] Image { get; }
    public byte[]? Symbols { get; }

    private CorpusBuild(string variant, Assembly native, string path)
    {
        Variant = variant;
        Native = native;
        Image = File.ReadAllBytes(path);
        var pdb = Path.ChangeExtension(path, ".pdb");
        Symbols = File.Exists(pdb) ? File.ReadAllBytes(pdb) : null;
    }

    public static CorpusBuild Release { get; } = Make("release", typeof(Vexor.TestCases.In).Assembly);
    public static CorpusBuild Debug { get; } = Make("debug", Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "Vexor.TestCases.Debug.dll")));
    public static IReadOnlyList<CorpusBuild> All { get; } = new[] { Release, Debug };

    private static CorpusBuild Make(string variant, Assembly asm) => new CorpusBuild(variant, asm, asm.Location);

    public static CorpusBuild ByVariant(string variant) => variant == "debug" ? Debug : Release;

    /// <summary>A fresh interpreter domain with the host's interop registrations made and this build loaded.</summary>
    public Domain NewDomain(DomainOptions? options = null)
    {
        // The corpus hands many delegate shapes to host code; it runs with the development route on, the
        // registered route is checked by the interop tests with it off.
        var domain = Interop.InteropSetup.Register(new Domain(options ?? new DomainOptions { AllowDynamicDelegates = true }));
        domain.LoadAssembly(new MemoryStream(Image, writable: false), Symbols is null ? null : new MemoryStream(Symbols, writable: false));
        return domain;
    }

    /// <summary>
    /// The cases: public static, argument-free, value-returning methods declared by the static classes of the
    /// case namespace whose names end in "Cases". Names are "Class.Method".
    /// </summary>
    public IEnumerable<MethodInfo> Cases() =>
        Native.GetTypes()
            .Where(t => t.Namespace == CaseNamespace && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Cases", StringComparison.Ordinal))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetParameters().Length == 0 && m.ReturnType != typeof(void) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.DeclaringType!.Name, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal);

    public MethodInfo Case(string name)
    {
        int dot = name.IndexOf('.');
        var type = Native.GetType(CaseNamespace + "." + name[..dot], throwOnError: true)!;
        return type.GetMethod(name[(dot + 1)..], BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly, Type.EmptyTypes)
            ?? throw new ArgumentException("no case " + name);
    }

    public static string NameOf(MethodInfo m) => m.DeclaringType!.Name + "." + m.Name;
}
