using System.Reflection.Metadata;

namespace Vexor.Metadata;

/// <summary>
/// Walks a signature blob before it is decoded and bounds every count in it by the bytes that hold it:
/// each parameter, local, type argument or array bound takes at least one byte, so a count larger than
/// what is left of the blob is damage. The decoder sizes its lists by these counts up front, which is
/// how one changed byte could otherwise ask for gigabytes.
/// </summary>
internal static class SignatureLimits
{
    /// <summary>Most generic parameters of a method (the metadata numbers them in two bytes).</summary>
    public const int MaxGenericParameters = ushort.MaxValue;

    /// <summary>Most dimensions of an array type.</summary>
    public const int MaxRank = 32;

    /// <summary>Checks a signature that starts with its header (method, field, property, locals, method instantiation).</summary>
    public static void CheckSignature(BlobReader r)
    {
        var header = r.ReadSignatureHeader();
        switch (header.Kind)
        {
            case SignatureKind.Method:
            case SignatureKind.Property:
                Method(ref r, header);
                break;
            case SignatureKind.Field:
                Type(ref r);
                break;
            case SignatureKind.LocalVariables:
                for (int n = Count(ref r); n > 0; n--) Type(ref r);
                break;
            case SignatureKind.MethodSpecification:
                int args = Count(ref r);
                if (args == 0) throw new BadImageFormatException("Method instantiation without type arguments.");
                for (; args > 0; args--) Type(ref r);
                break;
            default:
                throw new BadImageFormatException($"Unknown signature kind {header.Kind}.");
        }
    }

    /// <summary>Checks a type specification (a type with no header).</summary>
    public static void CheckTypeSpec(BlobReader r) => Type(ref r);

    private static void Method(ref BlobReader r, SignatureHeader header)
    {
        if (header.IsGeneric && r.ReadCompressedInteger() > MaxGenericParameters)
            throw new BadImageFormatException("Too many generic parameters in a method signature.");
        int parameters = Count(ref r);
        Type(ref r);
        for (; parameters > 0; parameters--)
        {
            var peek = r;
            if (r.RemainingBytes > 0 && peek.ReadByte() == (byte)SignatureTypeCode.Sentinel) r.ReadByte();
            Type(ref r);
        }
    }

    private static int Count(ref BlobReader r)
    {
        int n = r.ReadCompressedInteger();
        if (n > r.RemainingBytes) throw new BadImageFormatException($"A signature counts {n} entries in its last {r.RemainingBytes} bytes.");
        return n;
    }

    private static void Type(ref BlobReader r)
    {
        if (r.RemainingBytes == 0) throw new BadImageFormatException("Signature ends inside a type.");
        var code = (SignatureTypeCode)r.ReadCompressedInteger();
        switch (code)
        {
            case SignatureTypeCode.Void: case SignatureTypeCode.Boolean: case SignatureTypeCode.Char:
            case SignatureTypeCode.SByte: case SignatureTypeCode.Byte: case SignatureTypeCode.Int16: case SignatureTypeCode.UInt16:
            case SignatureTypeCode.Int32: case SignatureTypeCode.UInt32: case SignatureTypeCode.Int64: case SignatureTypeCode.UInt64:
            case SignatureTypeCode.Single: case SignatureTypeCode.Double: case SignatureTypeCode.String:
            case SignatureTypeCode.TypedReference: case SignatureTypeCode.IntPtr: case SignatureTypeCode.UIntPtr: case SignatureTypeCode.Object:
                return;
            case SignatureTypeCode.Pointer: case SignatureTypeCode.ByReference: case SignatureTypeCode.SZArray: case SignatureTypeCode.Pinned:
                Type(ref r);
                return;
            case SignatureTypeCode.RequiredModifier: case SignatureTypeCode.OptionalModifier:
                r.ReadTypeHandle();
                Type(ref r);
                return;
            case (SignatureTypeCode)SignatureTypeKind.Class: case (SignatureTypeCode)SignatureTypeKind.ValueType:
                r.ReadTypeHandle();
                return;
            case SignatureTypeCode.GenericTypeParameter: case SignatureTypeCode.GenericMethodParameter:
                if (r.ReadCompressedInteger() >= MaxGenericParameters) throw new BadImageFormatException("Generic parameter number out of range.");
                return;
            case SignatureTypeCode.Array:
            {
                Type(ref r);
                int rank = r.ReadCompressedInteger();
                if (rank < 1 || rank > MaxRank) throw new BadImageFormatException($"Array rank {rank} out of range.");
                for (int sizes = Count(ref r); sizes > 0; sizes--) r.ReadCompressedInteger();
                for (int bounds = Count(ref r); bounds > 0; bounds--) r.ReadCompressedSignedInteger();
                return;
            }
            case SignatureTypeCode.GenericTypeInstance:
            {
                var kind = r.ReadCompressedInteger();
                if (kind != (int)SignatureTypeKind.Class && kind != (int)SignatureTypeKind.ValueType)
                    throw new BadImageFormatException("Generic instantiation of something that is not a type.");
                r.ReadTypeHandle();
                int args = Count(ref r);
                if (args == 0) throw new BadImageFormatException("Generic instantiation without type arguments.");
                for (; args > 0; args--) Type(ref r);
                return;
            }
            case SignatureTypeCode.FunctionPointer:
                Method(ref r, r.ReadSignatureHeader());
                return;
            default:
                throw new BadImageFormatException($"Unknown signature type code 0x{(int)code:X2}.");
        }
    }
}
