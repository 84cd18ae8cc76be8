using Kelmar.AntiCheat;
using Kelmar.Interface;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

/// <summary>
/// Registers the value-type binders of the engine's vectors and rotation and of <see cref="KInt"/>; a
/// type keeps the first binder registered for it, which then registers its own redirections.
/// </summary>
public class RegisterValueTypeBinderHelper : IRegisterHelper
{
    static RegisterValueTypeBinderHelper? Instance;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterValueTypeBinderHelper();
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    public void Register(Domain appdomain)
    {
        Bind(appdomain, typeof(Vector3), "Vector3Binder");
        Bind(appdomain, typeof(Quaternion), "QuaternionBinder");
        Bind(appdomain, typeof(Vector2), "Vector2Binder");
        Bind(appdomain, typeof(KInt), "KIntBinder");
    }

    // The binder classes live in the runtime's own module, beside the adaptors.
    static void Bind(Domain appdomain, Type valueType, string binderClass)
    {
        if (RuntimeModule.Find(binderClass) is { } type && Activator.CreateInstance(type) is ValueTypeBinder binder)
            appdomain.RegisterValueTypeBinder(valueType, binder);
    }
}
