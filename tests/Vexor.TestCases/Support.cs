/*
 * Supplies the helpers that test cases use for inputs and for results. In passes a value through
 * unchanged but hides it from constant folding, and Trace collects several results into one string
 * separated by bars. The Add overloads convert their value to text and end in the string overload,
 * which holds the separator rule.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vexor.TestCases;

/// <summary>
/// Opaque inputs: the C# compiler folds constant expressions, so cases pass their operands through
/// these calls to make the arithmetic happen at run time.
/// </summary>
public static class In
{
    /// <summary>
    /// Without NoInlining the JIT could inline the call and fold the constant after all.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] public static int I4(int v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static long I8(long v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static uint U4(uint v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static ulong U8(ulong v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static short I2(short v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static ushort U2(ushort v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static sbyte I1(sbyte v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static byte U1(byte v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static char Ch(char v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static double R8(double v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static float R4(float v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static bool B(bool v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static string S(string v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static object O(object v) => v;
    [MethodImpl(MethodImplOptions.NoInlining)] public static decimal M(decimal v) => v;
}

/// <summary>Builds the digest strings that compound cases return; formatting is culture-invariant.</summary>
public sealed class Trace
{
    private readonly StringBuilder _sb = new StringBuilder();

    /// <summary>
    /// The bar depends on text already being present, so empty first items leave no bar: "" then
    /// "a" gives "a", while "a" then "" gives "a|".
    /// </summary>
    public Trace Add(string s) { if (_sb.Length > 0) _sb.Append('|'); _sb.Append(s); return this; }
    public Trace Add(int v) => Add(v.ToString(CultureInfo.InvariantCulture));
    public Trace Add(long v) => Add(v.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// Float arguments widen to double and land here; the "R" format keeps enough digits to read
    /// the same value back.
    /// </summary>
    public Trace Add(double v) => Add(v.ToString("R", CultureInfo.InvariantCulture));
    public Trace Add(bool v) => Add(v ? "T" : "F");

    public override string ToString() => _sb.ToString();
}
