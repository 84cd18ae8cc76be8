/*
 * Two sets of callbacks for the metadata library's signature decoder, which reports the parts of a
 * signature from the inside out, element types before the types built on them. SignatureProvider
 * turns each part into a VType and asks its HotModule to resolve whatever is named by a handle.
 * ValidatingProvider answers 0 for each part and only checks that type handles point at existing
 * rows, so a decode with it matters for the exceptions it throws. Neither one uses the generic
 * context that the decoder hands through.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Vexor.Runtime;

namespace Vexor.Metadata;

/// <summary>
/// Decodes signature blobs into <see cref="VType"/>s. Generic parameters stay placeholders; callers
/// substitute them with <see cref="VType.Subst"/> for the instantiation at hand.
/// </summary>
internal sealed class SignatureProvider : ISignatureTypeProvider<VType, object?>
{
    /// <summary>
    /// Handles are row numbers in one module's tables, so this provider only suits blobs of this
    /// module.
    /// </summary>
    private readonly HotModule _module;
    public SignatureProvider(HotModule module) { _module = module; }

    /// <summary>
    /// The switch covers void and TypedReference too, since both can occur in signatures; a code
    /// outside it is reported as a bad image.
    /// </summary>
    public VType GetPrimitiveType(PrimitiveTypeCode typeCode) => VType.Of(typeCode switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        PrimitiveTypeCode.Void => typeof(void),
        _ => throw new BadImageFormatException($"Unknown primitive type code {typeCode}."),
    });

    /// <summary>
    /// The raw kind byte (class or value type) is ignored here and below, because the resolved type
    /// answers that itself.
    /// </summary>
    public VType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _module.TypeOf(handle).VType;
    public VType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => _module.ResolveTypeRef(handle);
    /// <summary>
    /// The generic context is dropped, so parameters inside the specification also stay
    /// placeholders until a caller substitutes them.
    /// </summary>
    public VType GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        => _module.DecodeTypeSpec(handle);
    /// <summary>
    /// Rank 0 marks a plain vector and keeps it apart from a general array of rank 1: int[] passes
    /// 0, int[,] passes 2.
    /// </summary>
    public VType GetSZArrayType(VType elementType) => elementType.ArrayOf(0);
    /// <summary>
    /// Only the rank is kept; the sizes and lower bounds in the shape are dropped.
    /// </summary>
    public VType GetArrayType(VType elementType, ArrayShape shape) => elementType.ArrayOf(Math.Max(1, shape.Rank));
    public VType GetByReferenceType(VType elementType) => elementType.ByRefOf();
    public VType GetPointerType(VType elementType) => elementType.PointerOf();
    /// <summary>
    /// A hot type is instantiated from its definition, a host type must be an open generic
    /// definition, and anything else is treated as image damage.
    /// </summary>
    public VType GetGenericInstantiation(VType genericType, ImmutableArray<VType> typeArguments)
    {
        var args = typeArguments.ToArray();
        if (genericType.Kind == VTypeKind.Hot) return genericType.Hot!.Definition.Instantiate(args).VType;
        if (genericType.Kind == VTypeKind.Host && genericType.Host!.IsGenericTypeDefinition) return VType.Generic(genericType.Host, args);
        throw new BadImageFormatException($"Generic instantiation of a non-generic type {genericType}.");
    }
    /// <summary>
    /// The flag tells type parameters from method parameters: !0 becomes Param(false, 0) and !!0
    /// becomes Param(true, 0).
    /// </summary>
    public VType GetGenericTypeParameter(object? genericContext, int index) => VType.Param(false, index);
    public VType GetGenericMethodParameter(object? genericContext, int index) => VType.Param(true, index);
    /// <summary>
    /// Custom modifiers are dropped, even required ones, so a volatile int field decodes as plain
    /// int.
    /// </summary>
    public VType GetModifiedType(VType modifier, VType unmodifiedType, bool isRequired) => unmodifiedType;
    public VType GetPinnedType(VType elementType) => elementType;
    /// <summary>
    /// A function pointer is represented as a native integer, so its own signature can't be
    /// recovered from the VType.
    /// </summary>
    public VType GetFunctionPointerType(MethodSignature<VType> signature) => VType.Of(typeof(IntPtr));
}

/// <summary>A provider that builds nothing: used to walk every signature of an image while validating it.</summary>
internal sealed class ValidatingProvider : ISignatureTypeProvider<int, object?>
{
    /// <summary>
    /// Holds no state, so one instance serves all walks.
    /// </summary>
    public static readonly ValidatingProvider Instance = new();
    public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
    public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        // Row numbers start at 1 and a nil handle is row 0: with 5 definitions, rows 1 to 5 pass
        // and 6 throws.
        if (handle.IsNil || MetadataTokens.GetRowNumber(handle) > reader.TypeDefinitions.Count) throw new BadImageFormatException("Type definition index out of range.");
        return 0;
    }
    public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        if (handle.IsNil || MetadataTokens.GetRowNumber(handle) > reader.TypeReferences.Count) throw new BadImageFormatException("Type reference index out of range.");
        return 0;
    }
    public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
    {
        // The count comes from the table itself. The row is only checked to exist; its own blob is
        // not followed from here.
        if (handle.IsNil || MetadataTokens.GetRowNumber(handle) > reader.GetTableRowCount(TableIndex.TypeSpec)) throw new BadImageFormatException("Type specification index out of range.");
        return 0;
    }
    public int GetSZArrayType(int elementType) => 0;
    public int GetArrayType(int elementType, ArrayShape shape) => 0;
    public int GetByReferenceType(int elementType) => 0;
    public int GetPointerType(int elementType) => 0;
    /// <summary>
    /// Nothing is left to check here, as the decoder has already called back for the generic type
    /// and for each argument.
    /// </summary>
    public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
    public int GetGenericTypeParameter(object? genericContext, int index) => 0;
    public int GetGenericMethodParameter(object? genericContext, int index) => 0;
    public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    public int GetPinnedType(int elementType) => 0;
    public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
}
