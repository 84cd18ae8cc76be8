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
        appdomain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        appdomain.RegisterValueTypeBinder(typeof(Quaternion), new QuaternionBinder());
        appdomain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
        appdomain.RegisterValueTypeBinder(typeof(KInt), new KIntBinder());
    }
}
