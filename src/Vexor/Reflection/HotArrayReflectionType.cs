/*
 * Describes an array whose element type is itself a reflection view, answering names, rank and
 * assignability from the element and leaving members it does not override to the host
 * representation passed to the base class.
 */
using System.Reflection;

namespace Vexor.Reflection;

/// <summary>The reflection view of an array of a hot type ("Card[]"): element type, rank and names.</summary>
internal sealed class HotArrayReflectionType : TypeDelegator
{
    private readonly Type _elem;
    /// <summary>
    /// 0 stands for a vector, which is reported as rank 1 with IsSZArray true; other values are the
    /// rank itself.
    /// </summary>
    private readonly int _rank;

    public HotArrayReflectionType(Type elem, Type repr, int rank) : base(repr) { _elem = elem; _rank = rank; }

    /// <summary>
    /// Rank 0 gives "[]", and rank 3 gives two commas, "[,,]".
    /// </summary>
    private string Suffix => _rank == 0 ? "[]" : "[" + new string(',', _rank - 1) + "]";
    public override string Name => _elem.Name + Suffix;
    public override string? FullName => _elem.FullName + Suffix;
    public override string? Namespace => _elem.Namespace;
    public override Type? GetElementType() => _elem;
    protected override bool IsArrayImpl() => true;
    protected override bool HasElementTypeImpl() => true;
    public override int GetArrayRank() => _rank == 0 ? 1 : _rank;
    public override bool IsSZArray => _rank == 0;
    public override Type UnderlyingSystemType => this;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => FullName!;
    /// <summary>
    /// Follows array covariance: the ranks must agree and the element types must be assignable.
    /// </summary>
    public override bool IsAssignableFrom(Type? c) => ReferenceEquals(c, this) || c is HotArrayReflectionType a && a._rank == _rank && _elem.IsAssignableFrom(a._elem);
}
