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

    [Fact]
    public void InstanceFieldInstructionsNamingAStaticFieldIgnoreTheObject()
    {
        // f = 7 through stfld; then f = ldfld f + *ldflda f (14), all with a null object operand.
        var field = System.Reflection.Metadata.Ecma335.MetadataTokens.FieldDefinitionHandle(1);
        var domain = Load(new TinyImage
        {
            Code = (e, _) =>
            {
                e.OpCode(ILOpCode.Ldnull); e.LoadConstantI4(7); e.OpCode(ILOpCode.Stfld); e.Token(field);
                e.OpCode(ILOpCode.Ldnull); e.OpCode(ILOpCode.Ldfld); e.Token(field);
                e.OpCode(ILOpCode.Ldnull); e.OpCode(ILOpCode.Ldflda); e.Token(field); e.OpCode(ILOpCode.Ldind_i4);
                e.OpCode(ILOpCode.Add);
                e.OpCode(ILOpCode.Stsfld); e.Token(field);
            },
        });
        Assert.Equal(42, domain.Invoke("Probe.C", "M", null));
        Assert.Equal(14, domain.FindType("Probe.C")!.ReflectionType.GetField("f")!.GetValue(null));
    }
}
