/*
 * Checks a loaded image by reading it through and throwing at the first thing that does not hold;
 * nothing is returned or kept. Validate goes through the reference and signature tables, then each
 * type definition with its members, then the custom attributes. For a method with an address it
 * calls Body, which reads the IL through the module, asks TokenKinds which tables each opcode may
 * name, and has Token confirm that the row exists. Signature blobs go through the module's
 * CheckBlob before they are decoded, because that call bounds the decoder's recursion.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Vexor.Metadata;

/// <summary>
/// Walks every table row, name, signature and method body of a freshly loaded image once, so that a
/// damaged image fails the load with <see cref="BadImageFormatException"/> instead of failing later.
/// </summary>
internal static class ImageValidator
{
    public static void Validate(HotModule m)
    {
        // Values read below are mostly discarded: the reads are made for the exceptions they raise
        // on bad offsets or blobs.
        var r = m.Reader;
        var p = ValidatingProvider.Instance;
        if (r.IsAssembly) Name(r, r.GetAssemblyDefinition().Name, "assembly");
        // ResolveHostType builds the same AssemblyName when a reference is resolved, so a failure
        // to build it shows up here first.
        foreach (var ar in r.AssemblyReferences) { var a = r.GetAssemblyReference(ar); Name(r, a.Name, "assembly reference"); _ = a.GetAssemblyName(); }
        foreach (var th in r.TypeReferences) { var t = r.GetTypeReference(th); Name(r, t.Name, "type reference"); _ = r.GetString(t.Namespace); _ = t.ResolutionScope; }
        // Handles are built from row numbers, which start at 1; an empty table gives an empty
        // range and the loop does nothing.
        foreach (var sh in Enumerable.Range(1, r.GetTableRowCount(TableIndex.TypeSpec)).Select(i => MetadataTokens.TypeSpecificationHandle(i)))
        {
            var ts = r.GetTypeSpecification(sh); m.CheckBlob(ts.Signature, typeSpec: true); ts.DecodeSignature(p, null);
        }
        foreach (var mh in r.MemberReferences)
        {
            var mr = r.GetMemberReference(mh);
            Name(r, mr.Name, "member reference");
            m.CheckBlob(mr.Signature);
            // The kind comes from the signature's own header, and the decode call must match it,
            // since each decoder rejects the other kind's header.
            if (mr.GetKind() == MemberReferenceKind.Method) mr.DecodeMethodSignature(p, null); else mr.DecodeFieldSignature(p, null);
        }
        foreach (var sh in Enumerable.Range(1, r.GetTableRowCount(TableIndex.MethodSpec)).Select(i => MetadataTokens.MethodSpecificationHandle(i)))
        {
            var ms = r.GetMethodSpecification(sh); m.CheckBlob(ms.Signature); ms.DecodeSignature(p, null);
        }
        foreach (var sh in Enumerable.Range(1, r.GetTableRowCount(TableIndex.StandAloneSig)).Select(i => MetadataTokens.StandaloneSignatureHandle(i)))
        {
            var ss = r.GetStandaloneSignature(sh);
            m.CheckBlob(ss.Signature);
            if (ss.GetKind() == StandaloneSignatureKind.LocalVariables) ss.DecodeLocalSignature(p, null); else ss.DecodeMethodSignature(p, null);
        }
        int typeCount = r.TypeDefinitions.Count;
        foreach (var th in r.TypeDefinitions)
        {
            var t = r.GetTypeDefinition(th);
            Name(r, t.Name, "type"); _ = r.GetString(t.Namespace);
            // Base chain must end: a cycle among type definitions would make layout loop.
            var b = t.BaseType;
            // The walk stops at a nil base or one outside the TypeDef table. A chain without
            // repeats takes fewer steps than there are types, so passing typeCount proves a cycle:
            // with 3 types and A and B deriving from each other, depth reaches 4 and the load
            // fails.
            for (int depth = 0; !b.IsNil && b.Kind == HandleKind.TypeDefinition; depth++)
            {
                if (depth > typeCount) throw new BadImageFormatException("Circular base type chain.");
                b = r.GetTypeDefinition((TypeDefinitionHandle)b).BaseType;
            }
            foreach (var ih in t.GetInterfaceImplementations()) _ = r.GetInterfaceImplementation(ih).Interface;
            foreach (var fh in t.GetFields())
            {
                var f = r.GetFieldDefinition(fh);
                Name(r, f.Name, "field");
                m.CheckBlob(f.Signature);
                f.DecodeSignature(p, null);
            }
            foreach (var mh in t.GetMethods())
            {
                var md = r.GetMethodDefinition(mh);
                Name(r, md.Name, "method");
                m.CheckBlob(md.Signature);
                var sig = md.DecodeSignature(p, null);
                // The generic parameter count is stored twice, in the signature and as table rows.
                // Member references are matched to hot methods by this count, so the two must
                // agree: a signature with 1 and a table with 0 is rejected.
                if (sig.GenericParameterCount != md.GetGenericParameters().Count)
                    throw new BadImageFormatException($"Method {r.GetString(md.Name)} declares {sig.GenericParameterCount} generic parameters in its signature and {md.GetGenericParameters().Count} in the table.");
                // Address 0 marks a method without IL, such as an abstract one, so there is no
                // body to read.
                if (md.RelativeVirtualAddress != 0) Body(m, md.RelativeVirtualAddress);
            }
            foreach (var ph in t.GetProperties())
            {
                var pd = r.GetPropertyDefinition(ph);
                Name(r, pd.Name, "property");
                m.CheckBlob(pd.Signature);
                _ = pd.GetAccessors();
            }
            foreach (var eh in t.GetEvents()) Name(r, r.GetEventDefinition(eh).Name, "event");
            foreach (var nh in t.GetNestedTypes()) _ = r.GetTypeDefinition(nh);
            foreach (var mi in t.GetMethodImplementations()) _ = r.GetMethodImplementation(mi);
        }
        foreach (var ca in r.CustomAttributes)
        {
            var c = r.GetCustomAttribute(ca);
            if (c.Constructor.Kind is not (HandleKind.MethodDefinition or HandleKind.MemberReference)) throw new BadImageFormatException("Custom attribute constructor is not a method.");
            Token(r, c.Constructor, "custom attribute");
            // The value blob is only read here, not decoded into attribute arguments.
            _ = r.GetBlobBytes(c.Value);
        }
    }

    /// <summary>
    /// Used where a name is required. Namespaces are read without this check, as an empty one is
    /// legal.
    /// </summary>
    private static void Name(MetadataReader r, StringHandle h, string what)
    {
        if (h.IsNil || r.GetString(h).Length == 0) throw new BadImageFormatException($"A {what} has an empty name.");
    }

    /// <summary>A method body: its IL decodes, its clauses lie inside it, its locals decode, and every token it names exists.</summary>
    private static void Body(HotModule m, int rva)
    {
        var r = m.Reader;
        // The array below is the body's own, not a copy, and is zeroed when this scope ends, so it
        // must not be kept.
        using var body = m.ReadMethodBody(rva);
        var il = body.GetILBytes();
        foreach (var (op, operand) in Runtime.Transform.Opcodes(il))
        {
            var kinds = TokenKinds(op);
            if (kinds is null) continue;
            int token = (int)operand;
            if (op == ILOpCode.Ldstr)
            {
                // String tokens carry 0x70 in the top byte and a heap offset, not a row, in the
                // lower three. They therefore get their own checks and skip the table and row
                // checks below.
                if (token >> 24 != 0x70) throw new BadImageFormatException($"ldstr names token 0x{token:X8}, which is not a string.");
                var us = MetadataTokens.UserStringHandle(token & 0xFFFFFF);
                if ((token & 0xFFFFFF) >= r.GetHeapSize(HeapIndex.UserString)) throw new BadImageFormatException($"String token 0x{token:X8} lies outside the string heap.");
                _ = r.GetUserString(us);
                continue;
            }
            // The top byte is the table and the rest the row: call with 0x0A000005 names MemberRef
            // row 5 and passes here, while ldfld with 0x06000001 names a MethodDef and fails.
            if (!kinds.Contains((TableIndex)(token >> 24))) throw new BadImageFormatException($"{op} names token 0x{token:X8} of the wrong kind.");
            Token(r, MetadataTokens.EntityHandle(token), op.ToString());
        }
        // Region ends are exclusive, so one may equal the IL length: in 20 bytes of IL, a handler
        // at 12 of length 8 is accepted.
        foreach (var region in body.ExceptionRegions)
            if (region.TryOffset + region.TryLength > il.Length || region.HandlerOffset + region.HandlerLength > il.Length)
                throw new BadImageFormatException("Exception region outside the method body.");
        if (!body.LocalSignature.IsNil)
        {
            // The row is checked before it is read. Decoding again as locals matters because
            // Validate decodes each row by its own kind, so a method signature named here as
            // locals is caught only now.
            Token(r, body.LocalSignature, "local signature");
            var ss = r.GetStandaloneSignature(body.LocalSignature);
            m.CheckBlob(ss.Signature);
            ss.DecodeLocalSignature(ValidatingProvider.Instance, null);
        }
    }

    /// <summary>A token's row exists in its table.</summary>
    private static void Token(MetadataReader r, EntityHandle h, string what)
    {
        // Rows count from 1, so row 0 is the nil token and fails; a table of 5 rows accepts 1 to
        // 5.
        int row = MetadataTokens.GetRowNumber(h);
        if (!MetadataTokens.TryGetTableIndex(h.Kind, out var table) || row < 1 || row > r.GetTableRowCount(table))
            throw new BadImageFormatException($"The {what} token 0x{MetadataTokens.GetToken(h):X8} names no row.");
    }

    private static readonly TableIndex[] Methods = [TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec];
    private static readonly TableIndex[] Fields = [TableIndex.Field, TableIndex.MemberRef];
    private static readonly TableIndex[] Types = [TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec];
    /// <summary>
    /// Must stay below Types and Methods: static initialisers run in textual order, and spreading a
    /// field that is still null would throw. MemberRef, which also serves fields, comes in with
    /// Methods.
    /// </summary>
    private static readonly TableIndex[] Members = [.. Types, .. Methods, TableIndex.Field];
    private static readonly TableIndex[] Signatures = [TableIndex.StandAloneSig];
    /// <summary>
    /// Empty but not null: it tells Body that ldstr has a token, and Body handles that opcode
    /// before it looks in the array.
    /// </summary>
    private static readonly TableIndex[] Strings = [];

    /// <summary>The tables a token operand of <paramref name="op"/> may name, or null when it takes no token.</summary>
    private static TableIndex[]? TokenKinds(ILOpCode op) => op switch
    {
        ILOpCode.Ldstr => Strings,
        ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Jmp => Methods,
        ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld => Fields,
        ILOpCode.Ldtoken => Members,
        ILOpCode.Calli => Signatures,
        ILOpCode.Box or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Castclass or ILOpCode.Isinst or ILOpCode.Newarr
            or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Ldobj or ILOpCode.Stobj or ILOpCode.Cpobj
            or ILOpCode.Initobj or ILOpCode.Sizeof or ILOpCode.Mkrefany or ILOpCode.Refanyval or ILOpCode.Constrained => Types,
        _ => null,
    };
}
