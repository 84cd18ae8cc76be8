using Kelmar.AntiCheat;
using Kelmar.Tests.Binding;
using Vexor;
using Vosta;

namespace Kelmar.Tests.Adaptors;

/// <summary>The hot test scripts in a domain prepared by the bootstrap, with the four value-type binders.</summary>
internal static class AdaptorScripts
{
    public const string MathOps = "HotTest.Adaptors.MathOps";

    public static Domain Load()
    {
        var domain = HotScripts.Load();
        // The same order as the bootstrap; a binder already registered there keeps its place.
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new QuaternionBinder());
        domain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
        domain.RegisterValueTypeBinder(typeof(KInt), new KIntBinder());
        return domain;
    }
}
