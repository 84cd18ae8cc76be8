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
        var r = m.Reader;
        var p = ValidatingProvider.Instance;
        foreach (var ar in r.AssemblyReferences) { var a = r.GetAssemblyReference(ar); _ = r.GetString(a.Name); _ = a.GetAssemblyName(); }
        foreach (var th in r.TypeReferences) { var t = r.GetTypeReference(th); _ = r.GetString(t.Name); _ = r.GetString(t.Namespace); _ = t.ResolutionScope; }
        foreach (var sh in Enumerable.Range(1, r.GetTableRowCount(TableIndex.TypeSpec)).Select(i => MetadataTokens.TypeSpecificationHandle(i)))
        {
            var ts = r.GetTypeSpecification(sh); m.CheckBlob(ts.Signature); ts.DecodeSignature(p, null);
        }
        foreach (var mh in r.MemberReferences)
        {
            var mr = r.GetMemberReference(mh);
            _ = r.GetString(mr.Name);
            m.CheckBlob(mr.Signature);
            if (mr.GetKind() == MemberReferenceKind.Method) mr.DecodeMethodSignature(p, null); else mr.DecodeFieldSignature(p, null);
        }
        foreach (var sh in Enumerable.Range(1, r.GetTableRowCount(TableIndex.MethodSpec)).Select(i => MetadataTokens.MethodSpecificationHandle(i)))
        {
            var ms = r.GetMethodSpecification(sh); m.CheckBlob(ms.Signature); ms.DecodeSignature(p, null);
        }
        int typeCount = r.TypeDefinitions.Count;
        foreach (var th in r.TypeDefinitions)
        {
            var t = r.GetTypeDefinition(th);
            _ = r.GetString(t.Name); _ = r.GetString(t.Namespace);
            // Base chain must end: a cycle among type definitions would make layout loop.
            var b = t.BaseType;
            for (int depth = 0; !b.IsNil && b.Kind == HandleKind.TypeDefinition; depth++)
            {
                if (depth > typeCount) throw new BadImageFormatException("Circular base type chain.");
                b = r.GetTypeDefinition((TypeDefinitionHandle)b).BaseType;
            }
            foreach (var ih in t.GetInterfaceImplementations()) _ = r.GetInterfaceImplementation(ih).Interface;
            foreach (var fh in t.GetFields())
            {
                var f = r.GetFieldDefinition(fh);
                _ = r.GetString(f.Name);
                m.CheckBlob(f.Signature);
                f.DecodeSignature(p, null);
            }
            foreach (var mh in t.GetMethods())
            {
                var md = r.GetMethodDefinition(mh);
                _ = r.GetString(md.Name);
                m.CheckBlob(md.Signature);
                md.DecodeSignature(p, null);
                if (md.RelativeVirtualAddress != 0)
                {
                    using var body = m.ReadMethodBody(md.RelativeVirtualAddress);
                    var il = body.GetILBytes() ?? [];
                    Runtime.Transform.DecodeForValidation(il);
                    foreach (var region in body.ExceptionRegions)
                        if (region.TryOffset + region.TryLength > il.Length || region.HandlerOffset + region.HandlerLength > il.Length)
                            throw new BadImageFormatException("Exception region outside the method body.");
                    if (!body.LocalSignature.IsNil)
                    {
                        var ss = r.GetStandaloneSignature(body.LocalSignature);
                        m.CheckBlob(ss.Signature);
                        ss.DecodeLocalSignature(p, null);
                    }
                }
            }
            foreach (var ph in t.GetProperties()) { var pd = r.GetPropertyDefinition(ph); _ = r.GetString(pd.Name); _ = pd.GetAccessors(); }
            foreach (var nh in t.GetNestedTypes()) _ = r.GetTypeDefinition(nh);
            foreach (var mi in t.GetMethodImplementations()) _ = r.GetMethodImplementation(mi);
        }
        foreach (var ca in r.CustomAttributes) { var c = r.GetCustomAttribute(ca); _ = c.Constructor; _ = r.GetBlobBytes(c.Value); }
    }
}
