/*
 * Provokes runtime failures and returns the short type name of the caught exception through Name.
 * If the operation does not throw, the result comes back through Str or as a word such as
 * "stored", so a missed exception shows up as different text. Operands mostly come from In, which
 * keeps them opaque until run time. The closing cases return which handler ran instead of a type
 * name.
 */
namespace Vexor.TestCases;

/// <summary>
/// One case per kind of instruction that can throw, each inside a try region whose last instruction before it
/// that calls out lies outside the region (the opaque input is read just before the try). The handler is found
/// by the position of the throwing instruction itself; a position left at the earlier call would miss it. The
/// last cases throw right after an inner try, whose handler must not be taken.
/// </summary>
public static class ThrowingInstructionCases
{
    /// <summary>
    /// A reference type whose fields cover a number, a float, a reference and an array, so that one
    /// null Node can fail on different kinds of load and store. Items has length 2, which makes
    /// index 2 the first invalid one.
    /// </summary>
    private class Node
    {
        public int Value;
        public float Weight = 0.5f;
        public Node Next;
        public int[] Items = new int[2];
        public int Sum() => Value + 1;
        public virtual int Virt() => Value;
    }

    /// <summary>
    /// No type implements this interface; it is called only through a null reference.
    /// </summary>
    private interface IThing { int Run(); }

    /// <summary>
    /// As a value type, Pair is stored inline in arrays and must be unboxed to be read from an
    /// object.
    /// </summary>
    private struct Pair { public int A; public Pair(int a) { A = a; } }

    /// <summary>
    /// The explicit static constructor, as opposed to a field initialiser, is what ties the run to
    /// the first access. The reader sees TypeInitializationException, with the parse failure as its
    /// inner exception.
    /// </summary>
    private static class Exploding
    {
        public static readonly int Value;
        static Exploding() { Value = int.Parse(In.S("not a number")); } // runs at the first read, not earlier
    }

    private static string Name(Exception e) => e.GetType().Name;
    /// <summary>
    /// The int, uint, byte and char results widen to long here, and float widens to double. The
    /// widening comes after the operation under test, so it does not affect which exception is
    /// thrown.
    /// </summary>
    private static string Str(long v) => v.ToString();
    private static string Str(ulong v) => v.ToString();
    /// <summary>
    /// The invariant culture keeps the decimal separator the same on every machine.
    /// </summary>
    private static string Str(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Integer division by zero throws DivideByZeroException; the floating-point kind would give
    /// infinity.
    /// </summary>
    public static string DivideI4ByZero() { int d = In.I4(0); try { return Str(10 / d); } catch (Exception e) { return Name(e); } }
    public static string RemainderI4ByZero() { int d = In.I4(0); try { return Str(10 % d); } catch (Exception e) { return Name(e); } }
    public static string DivideU4ByZero() { uint d = In.U4(0); try { return Str(10u / d); } catch (Exception e) { return Name(e); } }
    public static string DivideI8ByZero() { long d = In.I8(0); try { return Str(10L / d); } catch (Exception e) { return Name(e); } }
    public static string RemainderU8ByZero() { ulong d = In.U8(0); try { return Str(10UL % d); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// The quotient would be 2147483648, one more than int.MaxValue, so the division overflows
    /// although the divisor is not zero. The divisor is read inside the try.
    /// </summary>
    public static string DivideMinValueByMinusOne() { int a = In.I4(int.MinValue); try { return Str(a / In.I4(-1)); } catch (Exception e) { return Name(e); } }
    public static string CheckedAddI4Overflows() { int a = In.I4(int.MaxValue); try { return Str(checked(a + 1)); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// Half of long.MaxValue is 4611686018427387903. Doubling it would still fit, but tripling it
    /// does not, so the checked multiply throws OverflowException.
    /// </summary>
    public static string CheckedMulI8Overflows() { long a = In.I8(long.MaxValue / 2); try { return Str(checked(a * 3)); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// Without checked, 0 - 1 would wrap to 4294967295.
    /// </summary>
    public static string CheckedSubU4Underflows() { uint a = In.U4(0); try { return Str(checked(a - 1u)); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// A byte ends at 255; without checked, 300 would be cut to 44.
    /// </summary>
    public static string CheckedConvToByteOverflows() { int a = In.I4(300); try { return Str(checked((byte)a)); } catch (Exception e) { return Name(e); } }
    public static string CheckedConvFromDoubleOverflows() { double a = In.R8(1e20); try { return Str(checked((int)a)); } catch (Exception e) { return Name(e); } }

    public static string ReferenceFieldOfNull() { var n = (Node)In.O(null); try { return n.Next == null ? "null" : "set"; } catch (Exception e) { return Name(e); } }
    public static string NumberFieldOfNull() { var n = (Node)In.O(null); try { return Str(n.Value); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// The left operand comes from a live Node and loads normally, so the exception has to come
    /// from the second load, after a value is already held for the addition.
    /// </summary>
    public static string FloatFieldsOfNullAdded() { var n = (Node)In.O(null); var m = new Node(); try { return Str(m.Weight + n.Weight); } catch (Exception e) { return Name(e); } }
    public static string NumberFieldsOfNullAdded() { var n = (Node)In.O(null); var m = new Node(); try { return Str(m.Value + n.Value); } catch (Exception e) { return Name(e); } }
    public static string StoreReferenceFieldOfNull() { var n = (Node)In.O(null); try { n.Next = n; return "stored"; } catch (Exception e) { return Name(e); } }
    public static string StoreNumberFieldOfNull() { var n = (Node)In.O(null); try { n.Value = 3; return "stored"; } catch (Exception e) { return Name(e); } }
    public static string FieldOfNullArgument() => FieldOf((Node)In.O(null));
    /// <summary>
    /// The result of In.I4 is dropped; the call is there to stand just before the try. The null
    /// arrives as a parameter, not as a local.
    /// </summary>
    private static string FieldOf(Node p) { In.I4(0); try { return p.Next == null ? "null" : "set"; } catch (Exception e) { return Name(e); } }

    public static string LengthOfNullArray() { var a = (int[])In.O(null); try { return Str(a.Length); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// The array is reached through a field inside the try, so two loads succeed before index 2
    /// fails against length 2.
    /// </summary>
    public static string IntElementPastTheEnd() { var n = new Node(); int i = In.I4(2); try { return Str(n.Items[i]); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// A negative index fails the same bounds check and gives IndexOutOfRangeException too.
    /// </summary>
    public static string IntElementOfLocalPastTheEnd() { var a = new int[2]; int i = In.I4(-1); try { return Str(a[i]); } catch (Exception e) { return Name(e); } }
    public static string ByteElementPastTheEnd() { var a = new byte[1]; int i = In.I4(1); try { return Str(a[i]); } catch (Exception e) { return Name(e); } }
    public static string CharElementPastTheEnd() { var a = new char[1]; int i = In.I4(1); try { return Str(a[i]); } catch (Exception e) { return Name(e); } }
    public static string LongElementPastTheEnd() { var a = new long[1]; int i = In.I4(1); try { return Str(a[i]); } catch (Exception e) { return Name(e); } }
    public static string DoubleElementPastTheEnd() { var a = new double[1]; int i = In.I4(1); try { return Str(a[i]); } catch (Exception e) { return Name(e); } }
    public static string ReferenceElementPastTheEnd() { var a = new string[1]; int i = In.I4(1); try { return a[i] ?? "null"; } catch (Exception e) { return Name(e); } }
    public static string StructElementPastTheEnd() { var a = new Pair[1]; int i = In.I4(1); try { return Str(a[i].A); } catch (Exception e) { return Name(e); } }
    public static string StoreIntElementPastTheEnd() { var a = new int[1]; int i = In.I4(1); try { a[i] = 5; return "stored"; } catch (Exception e) { return Name(e); } }
    public static string StoreReferenceElementPastTheEnd() { var a = new string[1]; int i = In.I4(1); try { a[i] = "x"; return "stored"; } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// The Pair is built by a constructor call inside the try before the store fails its bounds
    /// check.
    /// </summary>
    public static string StoreStructElementPastTheEnd() { var a = new Pair[1]; int i = In.I4(1); try { a[i] = new Pair(1); return "stored"; } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// The variable is typed object[] but the array is a string[]. The store checks the real
    /// element type and throws ArrayTypeMismatchException for a boxed int, although index 0 is in
    /// range.
    /// </summary>
    public static string StoreIntoCovariantArray() { object[] a = new string[1]; object v = In.O(7); try { a[0] = v; return "stored"; } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// Taking the reference does the bounds check, so the failure comes before the increment
    /// touches memory.
    /// </summary>
    public static string ElementAddressPastTheEnd() { var a = new int[1]; int i = In.I4(1); try { ref int r = ref a[i]; r++; return "incremented"; } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// A negative length throws OverflowException, not an index or argument exception.
    /// </summary>
    public static string NegativeArrayLength() { int n = In.I4(-1); try { return Str(new int[n].Length); } catch (Exception e) { return Name(e); } }

    /// <summary>
    /// The cast throws InvalidCastException before Value is read; a null would have passed the cast
    /// and failed on the field.
    /// </summary>
    public static string CastToHotClassFails() { var o = In.O("text"); try { return Str(((Node)o).Value); } catch (Exception e) { return Name(e); } }
    public static string CastToHostClassFails() { var o = In.O(new Node()); try { return Str(((string)o).Length); } catch (Exception e) { return Name(e); } }
    public static string UnboxNumberFails() { var o = In.O("text"); try { return Str((int)o); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// Unboxing needs the exact value type, so a boxed int is refused for Pair.
    /// </summary>
    public static string UnboxHotStructFails() { var o = In.O(1); try { return Str(((Pair)o).A); } catch (Exception e) { return Name(e); } }

    public static string InstanceCallOnNull() { var n = (Node)In.O(null); try { return Str(n.Sum()); } catch (Exception e) { return Name(e); } }
    public static string VirtualCallOnNull() { var n = (Node)In.O(null); try { return Str(n.Virt()); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// Casting null to the interface succeeds; the call is what throws.
    /// </summary>
    public static string InterfaceCallOnNull() { var t = (IThing)In.O(null); try { return Str(t.Run()); } catch (Exception e) { return Name(e); } }
    public static string HostCallThrows() { var s = In.S("x1"); try { return Str(int.Parse(s)); } catch (Exception e) { return Name(e); } }
    public static string HostCallOnNull() { var s = (string)In.O(null); try { return Str(s.Length); } catch (Exception e) { return Name(e); } }
    /// <summary>
    /// Reading Value on an empty nullable throws InvalidOperationException, not
    /// NullReferenceException.
    /// </summary>
    public static string NullableWithoutValue() { int? n = In.B(false) ? 1 : null; try { return Str(n.Value); } catch (Exception e) { return Name(e); } }
    public static string TypeInitialiserThrows() { In.I4(0); try { return Str(Exploding.Value); } catch (Exception e) { return Name(e); } }

    public static string DivisionAfterInnerTryIsNotCaughtThere()
    {
        int d;
        try
        {
            // The inner region covers just the assignment. The division follows it directly but
            // lies outside, so "outer handler" is the expected answer.
            try { d = In.I4(0); }
            catch (DivideByZeroException) { return "inner handler"; }
            return Str(10 / d);
        }
        catch (DivideByZeroException) { return "outer handler"; }
    }

    public static string NullFieldAfterInnerTryIsNotCaughtThere()
    {
        Node n;
        try
        {
            try { n = (Node)In.O(null); }
            catch (NullReferenceException) { return "inner handler"; }
            // The null is fetched inside the inner try but dereferenced here, where only the outer
            // handler applies.
            return Str(n.Value);
        }
        catch (NullReferenceException) { return "outer handler"; }
    }

    public static string ElementAfterInnerTryIsNotCaughtThere()
    {
        var a = new int[1];
        int i;
        try
        {
            try { i = In.I4(4); }
            catch (IndexOutOfRangeException) { return "inner handler"; }
            // Index 4 is outside the one-element array, and the inner region has already ended.
            return Str(a[i]);
        }
        catch (IndexOutOfRangeException) { return "outer handler"; }
    }
}
