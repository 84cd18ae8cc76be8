using Kelmar.Tests.Binding;
using Vexor;

namespace Kelmar.Tests.Adaptors;

/// <summary>The hot test scripts in domains for the binder tests.</summary>
internal static class AdaptorScripts
{
    public const string MathOps = "HotTest.Adaptors.MathOps";

    /// <summary>A domain prepared by the bootstrap (which registers the four value-type binders).</summary>
    public static Domain Load() => HotScripts.Load();

    /// <summary>A domain with only the given binders registered, nothing else.</summary>
    public static Domain LoadWith(params (Type type, ValueTypeBinder binder)[] binders)
    {
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(HotScripts.DllPath)));
        foreach (var (type, binder) in binders) domain.RegisterValueTypeBinder(type, binder);
        return domain;
    }
}
