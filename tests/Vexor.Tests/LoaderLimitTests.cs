/*
 * Each damaged case is a TinyImage with a single part overridden, kept in a table under a readable
 * name. The theory receives only the name, builds the matching image and checks both the exception
 * and the memory allocated by the load. The undamaged image is the control: because it loads and
 * runs, a failure elsewhere can be put down to the overridden part.
 */
using System.Reflection.Metadata;

namespace Vexor.Tests;

/// <summary>
/// Small images built here with one damaged part each: every count, name and token the loader reads is
/// checked at load, so each must fail <see cref="Domain.LoadAssembly"/> with a
/// <see cref="BadImageFormatException"/> (and nothing else), without allocating what a count asks for.
/// </summary>
public class LoaderLimitTests
{
    /// <summary>0x1FFFFFFF, the largest compressed integer, in its four-byte form.</summary>
    private static readonly byte[] Huge = [0xDF, 0xFF, 0xFF, 0xFF];
    private const byte Int32 = 0x08;
    /// <summary>
    /// Row 1 shifted left by two, plus tag 1 for a type reference, gives 5.
    /// </summary>
    private const byte ObjectTypeRef = 0x05; // TypeDefOrRef coded index of type reference row 1 (System.Object)

    public static TheoryData<string> Damages() => new(Damaged.Keys);

    /// <summary>
    /// Must stay below Huge: static initializers run in textual order, and these entries spread its
    /// bytes. In the token cases the top byte selects the table and the rest the row, so
    /// 0x0A00_00FF asks for member reference row 255.
    /// </summary>
    private static readonly Dictionary<string, TinyImage> Damaged = new()
    {
        ["method parameter count"] = new() { MethodSignature = [0x00, .. Huge, Int32, Int32] },
        ["method generic parameter count"] = new() { MethodSignature = [0x10, .. Huge, 0x00, Int32] },
        ["generic instantiation argument count"] = new() { TypeSpec = [0x15, 0x12, ObjectTypeRef, .. Huge, Int32] },
        ["array size count"] = new() { TypeSpec = [0x14, Int32, 0x02, .. Huge, 0x01] },
        ["array lower bound count"] = new() { TypeSpec = [0x14, Int32, 0x02, 0x00, .. Huge, 0x01] },
        ["array rank"] = new() { TypeSpec = [0x14, Int32, .. Huge, 0x00, 0x00] },
        ["function pointer parameter count"] = new() { TypeSpec = [0x1B, 0x00, .. Huge, Int32, Int32] },
        ["local count"] = new() { LocalSignature = [0x07, .. Huge, Int32] },
        ["method instantiation argument count"] = new() { MethodSpec = [0x0A, .. Huge, Int32] },
        ["field signature cut short"] = new() { FieldSignature = [0x06, 0x15, 0x12, ObjectTypeRef, 0x02, Int32] },
        ["empty type name"] = new() { TypeName = "" },
        ["empty method name"] = new() { MethodName = "" },
        ["empty field name"] = new() { FieldName = "" },
        ["empty member reference name"] = new() { MemberRefName = "" },
        ["string token past the string heap"] = new() { Code = (e, _) => { e.OpCode(ILOpCode.Ldstr); e.Token(0x70FF_FF00); e.OpCode(ILOpCode.Pop); } },
        ["string token of another table"] = new() { Code = (e, _) => { e.OpCode(ILOpCode.Ldstr); e.Token(0x0A00_0001); e.OpCode(ILOpCode.Pop); } },
        ["method token past its table"] = new() { Code = (e, _) => { e.OpCode(ILOpCode.Call); e.Token(0x0A00_00FF); } },
        ["field token naming a type"] = new() { Code = (e, _) => { e.OpCode(ILOpCode.Ldsfld); e.Token(0x0100_0001); e.OpCode(ILOpCode.Pop); } },
        ["type token naming a method"] = new() { Code = (e, _) => { e.OpCode(ILOpCode.Ldnull); e.OpCode(ILOpCode.Castclass); e.Token(0x0600_0001); e.OpCode(ILOpCode.Pop); } },
    };

    [Fact]
    public void TheUndamagedImageLoadsAndRuns()
    {
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(new TinyImage().Build()));
        Assert.Equal(42, domain.Invoke("Probe.C", "M", null));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedImageFailsTheLoadWithBadImageFormatOnly(string damage)
    {
        // Built before the first reading, so that the builder's own allocations are not counted.
        var image = Damaged[damage].Build();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() => new Domain().LoadAssembly(new MemoryStream(image)));
        // The counter covers the current thread only, and is read before the assertions can
        // allocate messages.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(e);
        Assert.True(e is BadImageFormatException, damage + ": " + e);
        // The limit is 16 MB. Reserving even one byte per item for a count of 0x1FFFFFFF would
        // take about 512 MB, so a count used unchecked shows up clearly.
        Assert.True(allocated < 16 << 20, $"{damage}: the load allocated {allocated >> 20} MB");
    }
}
