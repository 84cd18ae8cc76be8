/*
 * Creates, fills, reads and converts arrays of primitives, strings, objects, structs, enums and
 * nullables, in single-dimensional, jagged and rectangular forms. Each method builds its own
 * arrays and reduces what it observed to a number or string, with no fields shared between them.
 * Bounds, size and covariant store failures are either caught and turned into text or left to
 * reach the caller. Helper types such as Unit, Vec2, Shape and Big supply the non-primitive
 * elements.
 */
namespace Vexor.TestCases;

public static class ArrayCases
{
    public static int IntArraySum()
    {
        var a = new int[In.I4(10)];
        for (int i = 0; i < a.Length; i++) a[i] = i * i;
        int s = 0;
        foreach (var v in a) s += v;
        return s;
    }
    public static long LongArray() { var a = new long[] { 1L << 40, -1, 3 }; a[1] *= 5; return a[0] + a[1] + a[2]; }
    /// <summary>
    /// a[1] is never assigned and contributes the default 0, so the sum is 0.5 + 0 + 1.5 = 2.
    /// </summary>
    public static double DoubleArray() { var a = new double[4]; a[0] = 0.5; a[3] = a[0] * 3; return a[0] + a[1] + a[3]; }
    public static float FloatArray() { var a = new float[] { 1.5f, 2.25f }; a[0] += a[1]; return a[0]; }
    public static string BoolAndCharArrays() { var b = new bool[3]; b[1] = true; var c = new char[] { 'x', 'y' }; c[0] = 'z'; return b[0] + "," + b[1] + "," + new string(c); }
    /// <summary>
    /// The unassigned a[1] is null, giving "Trueaac3".
    /// </summary>
    public static string StringArray() { var a = new string[3]; a[0] = "a"; a[2] = a[0] + "c"; return (a[1] == null) + a[0] + a[2] + a.Length; }
    public static string HotObjectArray()
    {
        var units = new Unit[3];
        for (int i = 0; i < units.Length; i++) units[i] = new Unit("u" + i, i * 10);
        units[1].TakeDamage(5);
        return units[0].Describe() + "," + units[1].Describe() + "," + units[2].Hp;
    }
    /// <summary>
    /// Index 3 is one past the last valid index, so the read throws IndexOutOfRangeException.
    /// </summary>
    public static int IndexOutOfRange() { var a = new int[3]; return a[In.I4(3)]; }
    public static int NegativeIndex() { var a = new int[3]; return a[In.I4(-1)]; }
    public static string IndexOutOfRangeCaught()
    {
        var a = new int[2];
        try { a[In.I4(5)] = 1; return "no"; }
        catch (IndexOutOfRangeException e) { return e.GetType().Name + ":" + e.Message; }
    }
    /// <summary>
    /// A negative length raises OverflowException at allocation, before Length is read.
    /// </summary>
    public static int NegativeSize() => new int[In.I4(-1)].Length;
    /// <summary>
    /// Casting null to int[] succeeds, so for a null input the failure comes from reading Length.
    /// </summary>
    public static int NullArrayLength() { int[] a = (int[])In.O(null); return a.Length; }
    public static string JaggedArray()
    {
        var grid = new int[3][];
        // Row i must be allocated before its elements are written, because the outer array starts
        // with null rows. Row i holds i + 1 values.
        for (int i = 0; i < 3; i++) { grid[i] = new int[i + 1]; for (int j = 0; j <= i; j++) grid[i][j] = i * 10 + j; }
        grid[2][1] += 100;
        var t = new Trace();
        foreach (var row in grid) t.Add(string.Join(",", row));
        return t.ToString();
    }
    public static string JaggedOfHotStructs()
    {
        var rows = new Vec2[2][];
        rows[0] = new Vec2[1];
        rows[1] = new[] { new Vec2(1, 1), new Vec2(2, 2) };
        // Relies on Vec2 being a value type: the element then exists at its default and is changed
        // in place. A null reference element would make this write fail.
        rows[0][0].X = 9;
        rows[1][1].Scale(2);
        return rows[0][0] + " " + rows[1][1];
    }
    public static int MultiDimInt()
    {
        var m = new int[3, 4];
        for (int i = 0; i < m.GetLength(0); i++)
            for (int j = 0; j < m.GetLength(1); j++)
                m[i, j] = i * j;
        m[2, 3] += 100;
        int s = 0;
        foreach (var v in m) s += v;
        // The products sum to 18, plus 100 for the changed cell; with rank 2 and 12 elements the
        // result is 118212.
        return s * 1000 + m.Rank * 100 + m.Length;
    }
    public static string MultiDimString()
    {
        var board = new string[2, 2];
        board[0, 0] = "X"; board[1, 1] = "O";
        return (board[0, 1] ?? ".") + board[0, 0] + board[1, 1];
    }
    public static double MultiDim3()
    {
        var cube = new double[2, 3, 4];
        cube[1, 2, 3] = 1.5;
        cube[0, 0, 0] = cube[1, 2, 3] * 2;
        // Length counts elements across all dimensions, 2 * 3 * 4 = 24, and GetUpperBound(2) is
        // the last index, 3. With the stored 3 the total is 30.
        return cube[0, 0, 0] + cube.Length + cube.GetUpperBound(2);
    }
    public static int MultiDimInitialiser()
    {
        int[,] m = { { 1, 2, 3 }, { 4, 5, 6 } };
        return m[1, 2] * 10 + m[0, 1];
    }
    /// <summary>
    /// Each dimension has its own bounds check, so row 2 of a 2 by 2 array throws.
    /// </summary>
    public static int MultiDimOutOfRange() { var m = new int[2, 2]; return m[In.I4(2), 0]; }
    public static string ArrayInitialiserFromData()
    {
        int[] primes = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37 };
        double[] ds = { 0.5, 1.5, 2.5, 3.5, 4.5, 5.5 };
        byte[] bs = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };
        return primes[11] + "," + ds[5] + "," + bs[11] + "," + primes.Length;
    }
    public static int ReadOnlySpanFromData()
    {
        ReadOnlySpan<byte> table = new byte[] { 10, 20, 30, 40, 50 };
        int s = 0;
        foreach (var b in table) s += b;
        // The loop adds 150 and the indexed read adds the last element, 50, giving 200.
        return s + table[In.I4(4)];
    }
    public static string ArrayStaticMethods()
    {
        var a = new[] { 5, 3, 9, 1, 7 };
        // BinarySearch needs ascending order, so sorting comes first and both searches run before
        // Reverse. They find 7 at index 3 and 9 at index 4.
        Array.Sort(a);
        int idx = Array.IndexOf(a, 7);
        int bs = Array.BinarySearch(a, 9);
        Array.Reverse(a);
        var b = new int[7];
        Array.Copy(a, 0, b, 1, 5);
        // Resize replaces the array a refers to with a shorter copy; b was already filled and
        // keeps its values.
        Array.Resize(ref a, 2);
        return string.Join(",", b) + "|" + idx + "|" + bs + "|" + a.Length + "|" + Array.Exists(b, x => x == 9);
    }
    public static string ArrayClone()
    {
        var a = new[] { 1, 2, 3 };
        var b = (int[])a.Clone();
        // Clone made a separate array, so a[0] stays 1.
        b[0] = 100;
        return a[0] + "," + b[0];
    }
    public static string CovarianceStoreChecks()
    {
        object[] objs = new string[2];
        objs[0] = "ok";
        // The static type object[] lets this compile, but the array really holds strings, so
        // storing a boxed int throws.
        try { objs[1] = 5; return "stored"; }
        catch (ArrayTypeMismatchException e) { return "mismatch:" + e.GetType().Name; }
    }
    public static string HotCovariance()
    {
        Shape[] shapes = new Rect[2];
        // This store is outside the try, so Square must be compatible with Rect or the method
        // would throw here.
        shapes[0] = new Square(2);
        try { shapes[1] = new Circle(1); return "stored"; }
        catch (ArrayTypeMismatchException) { return "mismatch:" + shapes[0].Kind; }
    }
    public static string EnumArray()
    {
        var a = new Phase[3];
        a[1] = Phase.End;
        // Subtracting an integer from an enum value yields the same enum type, so no cast is
        // needed.
        a[2] = a[1] - 1;
        return string.Join(",", a);
    }
    public static string ArrayOfArraysOfStrings()
    {
        string[][] words = { new[] { "a", "b" }, new string[0], new[] { "c" } };
        int total = 0;
        foreach (var w in words) total += w.Length;
        return total + words[2][0];
    }
    public static string ArrayEqualityIsReference()
    {
        var a = new[] { 1 };
        var b = new[] { 1 };
        // Array.Equals compares references and gives False; SequenceEqual compares elements and
        // gives True.
        return a.Equals(b) + "," + a.SequenceEqual(b);
    }
    /// <summary>
    /// The missing a[0] becomes -1 and a[1] contributes 40, so the result is 39.
    /// </summary>
    public static int ArrayOfNullables() { var a = new int?[3]; a[1] = 4; return (a[0] ?? -1) + (a[1] ?? 0) * 10; }
    public static string ArrayAsIList()
    {
        IList<int> l = new[] { 3, 1, 2 };
        ICollection<int> c = l;
        IEnumerable<int> e = l;
        int s = 0;
        foreach (var x in e) s += x;
        return l[1] + "," + c.Count + "," + s + "," + l.Contains(2) + "," + l.IndexOf(2);
    }
    public static string ArrayFill()
    {
        var a = new int[4];
        Array.Fill(a, 7);
        // The span is a view of a, starting at index 1 with length 2, so clearing it leaves
        // "7,0,0,7".
        a.AsSpan(1, 2).Clear();
        return string.Join(",", a);
    }
    public static int LdelemaOnHotStructArrayInLoop()
    {
        var a = new Big[4];
        // Adding to E depends on new elements being zeroed. Elements hold i and 2i, so the final
        // sum is 18.
        for (int i = 0; i < a.Length; i++) { a[i].A = i; a[i].E += i * 2; }
        long s = 0;
        for (int i = 0; i < a.Length; i++) s += a[i].A + a[i].E;
        return (int)s;
    }
    public static string ArrayRanges()
    {
        var a = new[] { 0, 1, 2, 3, 4, 5 };
        // The range end is exclusive and the slice is a new array: 1, 2, 3.
        var mid = a[1..4];
        return string.Join(",", mid) + "|" + a[^1] + "|" + a[^2..].Length;
    }
}
