using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Helper;
using Vexor;

/// <summary>
/// Makes a freshly loaded interpreter domain ready for the hot scripts, in a fixed order: the
/// framework's own registrations first, the generated bindings last, because the domain keeps the
/// first call redirection registered for a host method.
/// </summary>
public static class LoadVexor
{
    /// <summary>Name of the generated direct-bindings class looked up in the runtime's own module.</summary>
    public const string GeneratedBindingsType = "Vexor.Runtime.Generated.CLRBindings";

    /// <summary>Runs every registration on <paramref name="appdomain"/>; nothing is caught.</summary>
    public static void InitializeVexor(Domain appdomain)
    {
        RegisterCrossBindingAdaptorHelper.HelperRegister(appdomain);
        RegisterCLRMethodRedirectionHelper.HelperRegister(appdomain);
        RegisterMethodDelegateHelper.HelperRegister(appdomain);
        RegisterFunctionDelegateHelper.HelperRegister(appdomain);
        RegisterDelegateConvertorHelper.HelperRegister(appdomain);
        RegisterJsonMapperHelper.HelperRegister(appdomain);
        RegisterValueTypeBinderHelper.HelperRegister(appdomain);
        ProtoBufVexorHook.RegisterVexor(appdomain);
        JsonMapperVexorHook.RegisterVexor(appdomain);
        RegisterGeneratedBindings(appdomain);
    }

    // The generated class, when a build has one, lives in the runtime's own code: the app (where the content
    // tools write it), the framework, or another assembly the app has loaded. Without it (or without its
    // "Initialize") there is nothing to register.
    [DynamicDependency("Initialize", GeneratedBindingsType, "Kelmar.Player")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The generated class and its Initialize are kept by the DynamicDependency above")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The generated class and its Initialize are kept by the DynamicDependency above")]
    static void RegisterGeneratedBindings(Domain appdomain)
    {
        var type = Assembly.GetEntryAssembly()?.GetType(GeneratedBindingsType) ?? typeof(InitKelmar).Assembly.GetType(GeneratedBindingsType)
                   ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(GeneratedBindingsType)).FirstOrDefault(t => t != null);
        var initialize = type?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.Static, [typeof(Domain)]);
        initialize?.Invoke(null, [appdomain]);
    }
}
