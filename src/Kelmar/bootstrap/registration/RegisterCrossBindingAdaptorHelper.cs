using System.Diagnostics.CodeAnalysis;
using Kelmar.Interface;
using Vexor;

namespace Kelmar.Helper;

/// <summary>
/// Registers every cross-binding adaptor class of the runtime's own module, in the module's type order.
/// No list is kept: adding an adaptor class to the module is enough.
/// </summary>
public class RegisterCrossBindingAdaptorHelper : IRegisterHelper
{
    static RegisterCrossBindingAdaptorHelper? Instance;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterCrossBindingAdaptorHelper();
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Kelmar.Core.Trimming.OwnClasses)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kelmar.Core.Trimming.OwnClasses)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = Kelmar.Core.Trimming.OwnClasses)]
    public void Register(Domain appdomain)
    {
        foreach (var type in typeof(InitKelmar).Module.GetTypes())
        {
            if (type.IsAbstract || !type.IsSubclassOf(typeof(CrossBindingAdaptor))) continue;
            if (Activator.CreateInstance(type) is CrossBindingAdaptor adaptor)
                appdomain.RegisterCrossBindingAdaptor(adaptor);
        }
    }
}
