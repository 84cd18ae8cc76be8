/*
 * Builds tiny assemblies from hand-written IL, loads each into a fresh domain and invokes method M
 * of Probe.C to check instruction behaviour that C# cannot produce. Snippets that compute a value
 * store it in the static field f, because the return value of M is the constant 42. FieldAfterRun
 * joins these steps: it loads, runs, checks the 42 and reads f back through reflection. Tests that
 * expect an exception invoke M directly and assert on the exception type.
 */
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Vexor.Tests;

/// <summary>Semantics that C# cannot express, run on small images built here.</summary>
public class IlOnlySemanticsTests
{
    /// <summary>
    /// A new domain per image keeps the identically named Probe.C types, and their static f, apart
    /// between tests.
    /// </summary>
    private static Domain Load(TinyImage image)
    {
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(image.Build()));
        return domain;
    }

    [Fact]
    public void ThrowingAnObjectThatIsNotAnExceptionRaisesRuntimeWrappedException()
    {
        // The throw instruction accepts an object reference of whatever type, while C# insists on
        // an Exception, hence the raw IL.
        var domain = Load(new TinyImage { Code = (e, mb) => { e.LoadString(mb.GetOrAddUserString("not an exception")); e.OpCode(ILOpCode.Throw); } });
        // The runtime's convention is to wrap such an object, so a catch of Exception still works;
        // the thrown string must be found unchanged inside the wrapper, and the trace must name
        // the hot method.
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
                // The null below the value is the object operand that stfld pops. For a static
                // field it must be discarded, where an instance field would raise a
                // NullReferenceException.
                e.OpCode(ILOpCode.Ldnull); e.LoadConstantI4(7); e.OpCode(ILOpCode.Stfld); e.Token(field);
                e.OpCode(ILOpCode.Ldnull); e.OpCode(ILOpCode.Ldfld); e.Token(field);
                // ldflda also pops its null and yields the address of the static, which the
                // indirect load reads as the second 7.
                e.OpCode(ILOpCode.Ldnull); e.OpCode(ILOpCode.Ldflda); e.Token(field); e.OpCode(ILOpCode.Ldind_i4);
                e.OpCode(ILOpCode.Add);
                e.OpCode(ILOpCode.Stsfld); e.Token(field);
            },
        });
        Assert.Equal(42, domain.Invoke("Probe.C", "M", null));
        Assert.Equal(14, domain.FindType("Probe.C")!.ReflectionType.GetField("f")!.GetValue(null));
    }

    /// <summary>
    /// Handles are row numbers, so this relies on f being the first field defined in the image.
    /// </summary>
    private static readonly System.Reflection.Metadata.FieldDefinitionHandle Field = System.Reflection.Metadata.Ecma335.MetadataTokens.FieldDefinitionHandle(1);

    /// <summary>
    /// The 42 shows that M ran past the snippet to its normal end; only then is f worth reading.
    /// GetValue takes null because f is static.
    /// </summary>
    private static object? FieldAfterRun(TinyImage image)
    {
        var domain = Load(image);
        Assert.Equal(42, domain.Invoke("Probe.C", "M", null));
        return domain.FindType("Probe.C")!.ReflectionType.GetField("f")!.GetValue(null);
    }

    [Fact]
    public void InitblkAndCpblkWorkOnManagedPointersToLocals()
    {
        // a = 0x005a5a5a (three bytes filled); the low two bytes of a copied into b; f = a + b.
        Assert.Equal(0x5A5A5A + 0x5A5A, FieldAfterRun(new TinyImage
        {
            LocalSignature = [0x07, 0x02, 0x08, 0x08],
            Code = (e, _) =>
            {
                // Operands are address, fill value and byte count. The fourth byte is left alone,
                // so the expected value relies on the local starting at zero.
                e.LoadLocalAddress(0); e.LoadConstantI4(0x5A); e.LoadConstantI4(3); e.OpCode(ILOpCode.Initblk);
                // cpblk takes the destination first, then the source and the size. Two bytes of
                // 0x005A5A5A give b = 0x5A5A, so f becomes 5921370 + 23130 = 5944500.
                e.LoadLocalAddress(1); e.LoadLocalAddress(0); e.LoadConstantI4(2); e.OpCode(ILOpCode.Cpblk);
                e.LoadLocal(0); e.LoadLocal(1); e.OpCode(ILOpCode.Add);
                e.OpCode(ILOpCode.Stsfld); e.Token(Field);
            },
        }));
    }

    [Fact]
    public void AManagedPointerStoredInANativeIntLocalKeepsItsTarget()
    {
        // p = &a without conv.u (a native int local); *p = 9 through it; f = a.
        Assert.Equal(9, FieldAfterRun(new TinyImage
        {
            LocalSignature = [0x07, 0x02, 0x08, 0x18],
            Code = (e, _) =>
            {
                // The address goes into the native int local without a conversion, so the
                // interpreter must keep the link to a instead of reducing it to a bare number.
                e.LoadLocalAddress(0); e.StoreLocal(1);
                e.LoadLocal(1); e.LoadConstantI4(9); e.OpCode(ILOpCode.Stind_i4);
                // Reading a directly, not through p, proves that the write landed in the variable
                // itself.
                e.LoadLocal(0); e.OpCode(ILOpCode.Stsfld); e.Token(Field);
            },
        }));
    }

    [Fact]
    public void ConvUOfAPinnedStringOrArrayAddressesItsDataAsTheRuntimeLaysItOut()
    {
        // f = ((char*)(nint)"hi")[OffsetToStringData / 2 + 1] + ((int*)(nint)new int[] { 0, 7 })[(2 * IntPtr.Size + 4) / 4]
        Assert.Equal('i' + 7, FieldAfterRun(new TinyImage
        {
            Code = (e, mb) =>
            {
                var corlib = System.Reflection.Metadata.Ecma335.MetadataTokens.AssemblyReferenceHandle(1);
                var helpers = mb.AddTypeReference(corlib, mb.GetOrAddString("System.Runtime.CompilerServices"), mb.GetOrAddString("RuntimeHelpers"));
                // The offset comes from the runtime's own property, so the test does not fix the
                // string layout itself.
                var offset = mb.AddMemberReference(helpers, mb.GetOrAddString("get_OffsetToStringData"), mb.GetOrAddBlob(new byte[] { 0x00, 0x00, 0x08 }));
                var int32 = mb.AddTypeReference(corlib, mb.GetOrAddString("System"), mb.GetOrAddString("Int32"));
                // conv.u turns the reference into the object's address. Adding the offset reaches
                // 'h', two more bytes reach 'i', and a 16-bit load reads its code, 105.
                e.LoadString(mb.GetOrAddUserString("hi")); e.OpCode(ILOpCode.Conv_u);
                e.Call(offset); e.OpCode(ILOpCode.Add); e.LoadConstantI4(2); e.OpCode(ILOpCode.Add); e.OpCode(ILOpCode.Ldind_u2);
                e.LoadConstantI4(2); e.OpCode(ILOpCode.Newarr); e.Token(int32);
                // dup leaves a second reference on the stack, since the element store consumes one
                // and the address conversion below still needs the array.
                e.OpCode(ILOpCode.Dup); e.LoadConstantI4(1); e.LoadConstantI4(7); e.OpCode(ILOpCode.Stelem_i4);
                // Elements start after two pointer-sized slots, and 4 more bytes skip element 0.
                // In a 64-bit process that is offset 20, where the 7 sits, so the sum is 105 + 7 =
                // 112.
                e.OpCode(ILOpCode.Conv_u); e.LoadConstantI4(2 * IntPtr.Size + 4); e.OpCode(ILOpCode.Add); e.OpCode(ILOpCode.Ldind_i4);
                e.OpCode(ILOpCode.Add);
                e.OpCode(ILOpCode.Stsfld); e.Token(Field);
            },
        }));
    }

    [Fact]
    public void APointerOutsideItsVariableIsRefused()
    {
        // *(&a + 1) = 1 with a an int local: an AccessViolationException, not a write into another variable.
        var domain = Load(new TinyImage
        {
            LocalSignature = [0x07, 0x02, 0x08, 0x08],
            Code = (e, _) =>
            {
                // Four bytes past a is just beyond its storage. The second int local makes a stray
                // write into a neighbour possible, which is what must not happen.
                e.LoadLocalAddress(0); e.OpCode(ILOpCode.Conv_u); e.LoadConstantI4(4); e.OpCode(ILOpCode.Add);
                e.LoadConstantI4(1); e.OpCode(ILOpCode.Stind_i4);
            },
        });
        Assert.Throws<AccessViolationException>(() => domain.Invoke("Probe.C", "M", null));
    }

    [Fact]
    public void JmpContinuesInTheTargetMethodWithTheCurrentArguments()
    {
        // M(x) { x = x + 1; jmp N }  N(x) { return x * 2 }: M(5) is 12.
        var n = System.Reflection.Metadata.Ecma335.MetadataTokens.MethodDefinitionHandle(2);
        var domain = Load(new TinyImage
        {
            MethodSignature = [0x00, 0x01, 0x08, 0x08],
            SecondSignature = [0x00, 0x01, 0x08, 0x08],
            Code = (e, _) =>
            {
                // The argument slot itself is overwritten because jmp hands over the current
                // arguments: N sees 6, not 5, and returns 12.
                e.LoadArgument(0); e.LoadConstantI4(1); e.OpCode(ILOpCode.Add); e.StoreArgument(0);
                // No ret follows, since jmp does not come back; the ret in N returns straight to
                // the caller of M.
                e.OpCode(ILOpCode.Jmp); e.Token(n);
            },
            SecondCode = (e, _) => { e.LoadArgument(0); e.LoadConstantI4(2); e.OpCode(ILOpCode.Mul); e.OpCode(ILOpCode.Ret); },
        });
        Assert.Equal(12, domain.Invoke("Probe.C", "M", null, 5));
        Assert.Equal(12, domain.Invoke("Probe.C", "M", null, 5)); // and again, on the prepared code
    }

    [Fact]
    public void JmpWithValuesOnTheStackIsRefused()
    {
        var n = System.Reflection.Metadata.Ecma335.MetadataTokens.MethodDefinitionHandle(2);
        // jmp requires an empty evaluation stack, and the constant 1 is still on it. Loading sits
        // outside the assertion, so the refusal has to come from the invocation.
        var domain = Load(new TinyImage
        {
            Code = (e, _) => { e.LoadConstantI4(1); e.OpCode(ILOpCode.Jmp); e.Token(n); },
            SecondCode = (_, _) => { },
        });
        Assert.Throws<InvalidProgramException>(() => domain.Invoke("Probe.C", "M", null));
    }

    [Fact]
    public void CalliOfAHostConstructorRunsItOnTheStructBehindThePointer()
    {
        // DateTime d; calli (ldftn DateTime::.ctor(long)) on &d with 100 ticks; f = (int)d.Ticks.
        Assert.Equal(100, FieldAfterRun(new TinyImage
        {
            LocalSignature = [0x07, 0x01, 0x11, (2 << 2) | 1], // valuetype TypeRef 2 (DateTime, made first below)
            Code = (e, mb) =>
            {
                var corlib = System.Reflection.Metadata.Ecma335.MetadataTokens.AssemblyReferenceHandle(1);
                // Must stay the first type reference added here: the local signature names it by
                // row number, and another one added earlier would shift that row and give the
                // local a different type.
                var dateTime = mb.AddTypeReference(corlib, mb.GetOrAddString("System"), mb.GetOrAddString("DateTime"));
                var ctor = mb.AddMemberReference(dateTime, mb.GetOrAddString(".ctor"), mb.GetOrAddBlob(new byte[] { 0x20, 0x01, 0x01, 0x0A }));
                var ticks = mb.AddMemberReference(dateTime, mb.GetOrAddString("get_Ticks"), mb.GetOrAddBlob(new byte[] { 0x20, 0x00, 0x0A }));
                // calli takes a signature token rather than a member, so the constructor's
                // signature is repeated as a standalone one.
                var sig = mb.AddStandaloneSignature(mb.GetOrAddBlob(new byte[] { 0x20, 0x01, 0x01, 0x0A }));
                // calli expects the instance address first, then the arguments, and the function
                // pointer on top.
                e.LoadLocalAddress(0); e.LoadConstantI8(100); e.OpCode(ILOpCode.Ldftn); e.Token(ctor);
                e.OpCode(ILOpCode.Calli); e.Token(sig);
                // Reading Ticks through the same address shows that the constructor filled this
                // local and did not build a separate value.
                e.LoadLocalAddress(0); e.Call(ticks); e.OpCode(ILOpCode.Conv_i4);
                e.OpCode(ILOpCode.Stsfld); e.Token(Field);
            },
        }));
    }
}
