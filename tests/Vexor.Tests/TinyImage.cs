/*
 * Assembles a small managed library in memory and returns its bytes. Callers set the fields first
 * and then call Build, which starts from fresh builders each time. Metadata rows go into one
 * MetadataBuilder and method bodies into a separate stream, and both are serialized together at
 * the end. The order of additions matters because rows refer to each other by number, some of them
 * before the target row exists. Replacement blobs are written as given, so an image can be
 * deliberately malformed.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vexor.Tests;

/// <summary>
/// A class Probe.C with a static int field and a static method M returning 42, a reference to
/// System.Object's constructor, and optional extra rows; each part can be replaced with raw bytes.
/// </summary>
internal sealed class TinyImage
{
    public byte[] MethodSignature = [0x00, 0x00, 0x08];
    public byte[] FieldSignature = [0x06, 0x08];
    /// <summary>
    /// Null means that no such row is added; for LocalSignature it also leaves M's body without
    /// locals.
    /// </summary>
    public byte[]? TypeSpec, MethodSpec, LocalSignature;
    public string TypeName = "C", MethodName = "M", FieldName = "f", MemberRefName = ".ctor";
    /// <summary>Instructions M runs before it returns 42.</summary>
    public Action<InstructionEncoder, MetadataBuilder>? Code;
    /// <summary>When set, a second static method N of <see cref="SecondSignature"/> (MethodDef 2) runs these before it returns 42.</summary>
    public Action<InstructionEncoder, MetadataBuilder>? SecondCode;
    /// <summary>
    /// Read only when SecondCode is set; otherwise N does not exist and this has no effect.
    /// </summary>
    public byte[] SecondSignature = [0x00, 0x00, 0x08];

    public byte[] Build()
    {
        var mb = new MetadataBuilder();
        mb.AddModule(0, mb.GetOrAddString("Tiny.dll"), mb.GetOrAddGuid(new Guid(1, 2, 3, [4, 5, 6, 7, 8, 9, 10, 11])), default, default);
        mb.AddAssembly(mb.GetOrAddString("Tiny"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        var corlib = mb.AddAssemblyReference(mb.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default,
            mb.GetOrAddBlob(new byte[] { 0xB0, 0x3F, 0x5F, 0x7F, 0x11, 0xD5, 0x0A, 0x3A }), default, default);
        var obj = mb.AddTypeReference(corlib, mb.GetOrAddString("System"), mb.GetOrAddString("Object"));
        // Only the name of this reference can be replaced; its parent and signature stay fixed.
        mb.AddMemberReference(obj, mb.GetOrAddString(MemberRefName), mb.GetOrAddBlob(new byte[] { 0x20, 0x00, 0x01 }));

        var bodies = new MethodBodyStreamEncoder(new BlobBuilder());
        // No ControlFlowBuilder is supplied, so Code cannot use the encoder's labels; it has to
        // write branch opcodes and offsets itself.
        var il = new InstructionEncoder(new BlobBuilder());
        // Code gets the metadata builder too, so it can add rows and use their tokens at once. The
        // type, field and method definitions are not there yet and can be named only by row
        // number.
        Code?.Invoke(il, mb);
        il.LoadConstantI4(42);
        il.OpCode(ILOpCode.Ret);
        var locals = LocalSignature is null ? default : mb.AddStandaloneSignature(mb.GetOrAddBlob(LocalSignature));
        int body = bodies.AddMethodBody(il, maxStack: 8, localVariablesSignature: locals);
        // A body offset of 0 is real, being that of M, so -1 stands for no body.
        int secondBody = -1;
        if (SecondCode is not null)
        {
            var il2 = new InstructionEncoder(new BlobBuilder());
            SecondCode(il2, mb);
            il2.LoadConstantI4(42);
            il2.OpCode(ILOpCode.Ret);
            secondBody = bodies.AddMethodBody(il2, maxStack: 8);
        }

        // A type owns the fields and methods from its first handle up to the next type's. Both
        // types start at 1, so <Module> owns none and the class after it owns them all, N
        // included.
        mb.AddTypeDefinition(default, default, mb.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        mb.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed, mb.GetOrAddString("Probe"),
            mb.GetOrAddString(TypeName), obj, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        mb.AddFieldDefinition(FieldAttributes.Public | FieldAttributes.Static, mb.GetOrAddString(FieldName), mb.GetOrAddBlob(FieldSignature));
        // M must be added before N to be MethodDef 1. There are no parameter rows, so handle 1
        // lies just past the end and means an empty list.
        var method = mb.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, MethodImplAttributes.IL,
            mb.GetOrAddString(MethodName), mb.GetOrAddBlob(MethodSignature), body, MetadataTokens.ParameterHandle(1));
        if (SecondCode is not null)
            mb.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, MethodImplAttributes.IL,
                mb.GetOrAddString("N"), mb.GetOrAddBlob(SecondSignature), secondBody, MetadataTokens.ParameterHandle(1));
        if (TypeSpec is not null) mb.AddTypeSpecification(mb.GetOrAddBlob(TypeSpec));
        // The instantiation is of M, whether or not N exists.
        if (MethodSpec is not null) mb.AddMethodSpecification(method, mb.GetOrAddBlob(MethodSpec));

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(mb), bodies.Builder);
        var image = new BlobBuilder();
        pe.Serialize(image);
        return image.ToArray();
    }
}
