using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Vexor.Tests;

/// <summary>Semantics that C# cannot express, run on small images built here.</summary>
public class IlOnlySemanticsTests
{
    private static Domain Load(TinyImage image)
    {
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(image.Build()));
        return domain;
    }

    [Fact]
    public void ThrowingAnObjectThatIsNotAnExceptionRaisesRuntimeWrappedException()
    {
        var domain = Load(new TinyImage { Code = (e, mb) => { e.LoadString(mb.GetOrAddUserString("not an exception")); e.OpCode(ILOpCode.Throw); } });
        var e = Assert.Throws<RuntimeWrappedException>(() => domain.Invoke("Probe.C", "M", null));
        Assert.Equal("not an exception", e.WrappedException);
        Assert.Contains("Probe.C.M", e.StackTrace);
    }
}
