/*
 * Looks up a few base host methods by reflection once, at type initialization, and keeps them as
 * shared MethodInfo values; each is the base or interface declaration, so an override's own
 * MethodInfo differs from it.
 */
using System.Reflection;

namespace Vexor.Runtime;

/// <summary>Host members the interpreter treats specially, looked up once.</summary>
internal static class HostMethods
{
    public static readonly MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
    /// <summary>
    /// The parameter list is required: object also has a static two-argument Equals, so lookup by
    /// name alone would be ambiguous.
    /// </summary>
    public static readonly MethodInfo ObjectEquals = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly MethodInfo ObjectGetHashCode = typeof(object).GetMethod(nameof(GetHashCode), Type.EmptyTypes)!;
    public static readonly MethodInfo ObjectGetType = typeof(object).GetMethod(nameof(GetType), Type.EmptyTypes)!;
    public static readonly MethodInfo FormattableToString = typeof(IFormattable).GetMethod(nameof(IFormattable.ToString), [typeof(string), typeof(IFormatProvider)])!;
    public static readonly MethodInfo ExceptionMessage = typeof(Exception).GetProperty(nameof(Exception.Message))!.GetMethod!;
}
