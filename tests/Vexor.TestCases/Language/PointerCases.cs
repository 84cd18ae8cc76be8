/*
 * Reads and writes variables, arrays, strings and native memory through pointers and refs, then
 * returns the values so that a wrong address, width or sign shows in the result. Most methods
 * stand alone: they take inputs from In, change memory through an alias and read it back through
 * the original variable. A few private helpers do the pointer work in a frame of their own for a
 * public method to call. The only state kept between calls is s_static. Cases that view a number
 * as bytes give results that hold for little-endian byte order.
 */
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Vexor.TestCases;

/// <summary>Unmanaged pointers: to variables, fields and array elements, into stackalloc memory, pinned objects.</summary>
public static unsafe class PointerCases
{
    /// <summary>
    /// Only unmanaged fields may be added here, because StructsInStackallocMemory allocates Cell
    /// with stackalloc.
    /// </summary>
    public struct Cell { public int A; public long B; }
    public class Box { public int Field = 3; public double Real = 1.5; }
    /// <summary>
    /// Not reset between calls: StaticFieldThroughAPointer adds to it, so adding 1 gives 10 on the
    /// first call and 11 on the second.
    /// </summary>
    private static int s_static = 9;

    public static int WritesALocalThroughAPointer()
    {
        int x = In.I4(40);
        int* p = &x;
        *p += 2;
        return x;
    }

    public static string PointerKeptInALocalAndPassedOn()
    {
        int a = In.I4(1), b = In.I4(2);
        int* pa = &a, pb = &b;
        Swap(pa, pb);
        return a + "," + b;
    }

    /// <summary>
    /// The addresses belong to the caller's variables, so the exchange is visible there after the
    /// return.
    /// </summary>
    private static void Swap(int* x, int* y) { int t = *x; *x = *y; *y = t; }

    private static long WritesAnArgumentThroughAPointer(long v)
    {
        // v is this method's own copy, so the caller's value stays as it was and the product is
        // seen only through the return: 14 times 3 is 42.
        long* p = &v;
        *p *= In.I8(3);
        return v;
    }

    public static long ArgumentThroughAPointer() => WritesAnArgumentThroughAPointer(In.I8(14));

    public static string ReadsTheBytesOfAnInt()
    {
        int x = In.I4(0x11223344);
        // The lowest byte comes first, so 0x11223344 reads as 68, 51, 34. Writing b[3] replaces
        // the top byte and x becomes 7f223344.
        byte* b = (byte*)&x;
        b[3] = 0x7f;
        return b[0] + "," + b[1] + "," + b[2] + "," + x.ToString("x");
    }

    public static int FloatBitsThroughAPointer()
    {
        float f = In.R4(1.0f);
        // The cast reads the same four bytes as an int; a plain (int)f would convert the value and
        // give 1.
        int bits = *(int*)&f;
        int i = In.I4(0x40490fdb);
        float g = *(float*)&i;
        return bits ^ (int)(g * 1000);
    }

    public static double DoubleThroughAPointer()
    {
        double d = In.R8(2.5);
        double* p = &d;
        *p = *p * 4;
        // This must follow the write, as it checks that 2.5 * 4 left the exact bits of 10.0; a
        // match makes the result 11.
        long raw = *(long*)p;
        return d + (raw == BitConverter.DoubleToInt64Bits(10.0) ? 1 : 0);
    }

    public static int StackallocThroughAPointer()
    {
        int n = In.I4(8);
        // Every element is written before the second loop reads it. For n = 8 the squares add up
        // to 140, and p + n - p counts elements, not bytes, giving 148.
        int* p = stackalloc int[n];
        for (int i = 0; i < n; i++) p[i] = i * i;
        int sum = 0;
        for (int* q = p; q < p + n; q++) sum += *q;
        return sum + (int)(p + n - p);
    }

    public static string StackallocBytesAndLongs()
    {
        byte* b = stackalloc byte[16];
        for (int i = 0; i < 16; i++) b[i] = (byte)(i + 1);
        // Both views overlay the same 16 bytes. l[0] prints as 807060504030201, and the short at
        // offset 2 joins bytes 3 and 4 into 0x0403, which is 1027.
        long* l = (long*)b;
        short* s = (short*)(b + 2);
        return l[0].ToString("x") + "," + l[1].ToString("x") + "," + *s;
    }

    public static int StackallocInitialisers()
    {
        byte* same = stackalloc byte[] { 7, 7, 7, 7, 7, 7 };       // initblk
        byte* data = stackalloc byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }; // cpblk from the image's data
        int* ints = stackalloc int[] { 10, 20, 30 };
        // The weights keep the three blocks apart in the total: 42 + 3600 + 60 = 3702.
        int sum = 0;
        for (int i = 0; i < 6; i++) sum += same[i];
        for (int i = 0; i < 8; i++) sum += data[i] * 100;
        return sum + ints[0] + ints[1] + ints[2];
    }

    public static string StructThroughAPointer()
    {
        var c = new Cell { A = 1, B = 2 };
        Cell* p = &c;
        // Both p-> and (*p). reach c itself, not a copy, so A goes from 5 to 6 and B from 2 to 12.
        p->A = In.I4(5);
        p->B += 10;
        (*p).A++;
        return c.A + "," + c.B;
    }

    // Calls from one caller put their frames on the same slots: a pointer one of them took says nothing of the
    // variable the next one keeps there.
    public static string VariablesOfReturnedFramesThroughAPointer()
    {
        // The float helper runs first and last, with int, struct and long helpers between, so both
        // calls must agree: 3 halves to 1.5 each time.
        float f = HalvesAFloatThroughAPointer();
        int i = WritesALocalThroughAPointer();
        string cell = StructThroughAPointer();
        long l = WritesAnArgumentThroughAPointer(In.I8(5));
        return f + "," + i + "," + cell + "," + l + "," + HalvesAFloatThroughAPointer();
    }

    private static float HalvesAFloatThroughAPointer()
    {
        float x = In.R4(3);
        float* p = &x;
        *p /= 2;
        return x;
    }

    public static int FieldOfAnObjectThroughFixed()
    {
        var box = new Box();
        // The box lives on the managed heap, where the collector may move it; fixed pins it, and p
        // is valid only inside the block. 3 * 7 and 1.5 + 1 give 21 + 25 = 46.
        fixed (int* p = &box.Field) { *p = *p * In.I4(7); }
        fixed (double* d = &box.Real) { *d += 1; }
        return box.Field + (int)(box.Real * 10);
    }

    public static int StaticFieldThroughAPointer()
    {
        // A static field counts as movable, so its address can be taken only in a fixed statement.
        fixed (int* p = &s_static) *p += In.I4(1);
        return s_static;
    }

    public static int FixedOnAnArray()
    {
        var a = new[] { 1, 2, 3, 4, 5 };
        int sum = 0;
        // Each element is added before it is negated, giving 15. The pointer difference adds 500,
        // and a[4], now -5, shows that the writes reached the array: -4485.
        fixed (int* p = a)
        {
            for (int i = 0; i < a.Length; i++) { sum += p[i]; p[i] = -p[i]; }
            int* end = p + a.Length;
            sum += (int)(end - p) * 100;
        }
        return sum + a[4] * 1000;
    }

    public static string FixedOnAnArrayByteView()
    {
        var a = new ushort[] { 0x0102, 0x0304 };
        fixed (ushort* p = a)
        {
            // Byte 1 is the high half of a[0], which becomes 0xff02. Byte 2 is the low half of
            // a[1], so it reads 4.
            byte* b = (byte*)p;
            b[1] = 0xff;
            return b[0] + "," + b[2] + "," + a[0].ToString("x");
        }
    }

    public static string FixedOnAnEmptyOrNullArray()
    {
        int[] empty = new int[0], none = null;
        // For an empty or null array fixed yields a null pointer instead of throwing, so such a
        // pointer may be compared but not dereferenced.
        fixed (int* p = empty) fixed (int* q = none) return (p == null) + "," + (q == null);
    }

    public static int FixedOnAString()
    {
        string s = In.S("hello");
        int sum = 0;
        fixed (char* p = s)
        {
            // The loop has no length check and relies on the null terminator after a string's
            // characters. For "hello" it sums to 532, and p[4] is the 'o', worth 111000.
            for (char* c = p; *c != '\0'; c++) sum += *c;
            sum += p[4] * 1000;
        }
        return sum;
    }

    public static string ArrayOfPointers()
    {
        int a = 1, b = 2;
        // The array holds addresses of locals, so it must not outlive this call. pp adds a second
        // level, and **pp reaches a: 1 becomes 11.
        int*[] ps = new int*[2];
        ps[0] = &a;
        ps[1] = &b;
        *ps[1] = In.I4(20);
        int** pp = stackalloc int*[1];
        *pp = ps[0];
        **pp += 10;
        return a + "," + b;
    }

    public static string PointerToIntPtrAndBack()
    {
        int x = In.I4(5);
        // x is changed through both integer forms of its address, first set to 6 and then raised
        // to 7.
        IntPtr ip = (IntPtr)(&x);
        int* p = (int*)ip.ToPointer();
        *p = 6;
        var up = new UIntPtr(p);
        *(int*)up.ToPointer() += 1;
        return x + "," + (ip != IntPtr.Zero);
    }

    public static int NativeMemoryFromTheHost()
    {
        // Sixteen bytes hold four ints. Byte offsets 4 and 12 of the Marshal calls are p[1] and
        // p[3]; p[2] is never set, so the sum leaves it out: 11 + 21 + 31 + 31 = 94.
        IntPtr mem = Marshal.AllocHGlobal(16);
        try
        {
            int* p = (int*)mem.ToPointer();
            p[0] = In.I4(11);
            p[3] = 31;
            Marshal.WriteInt32(mem, 4, 21);
            return p[0] + p[1] + p[3] + Marshal.ReadInt32(mem, 12);
        }
        finally { Marshal.FreeHGlobal(mem); }
    }

    public static int NullPointerFaults()
    {
        int* p = null;
        // The runtime reports a read through address zero as NullReferenceException, which becomes
        // the result -1.
        try { return *p; }
        catch (NullReferenceException) { return -1; }
    }

    public static string PointerComparisonsAndDifferences()
    {
        long* buf = stackalloc long[4];
        // Subtraction counts in units of the pointed-to type: two longs apart, yet 16 once both
        // are cast to byte*.
        long* a = buf + 1, b = &buf[3];
        return (a < b) + "," + (b - a) + "," + (a == buf + 1) + "," + ((byte*)b - (byte*)a);
    }

    public static int SpanOverAPointer()
    {
        int* p = stackalloc int[3];
        p[0] = 1; p[1] = 2; p[2] = In.I4(3);
        // The length is given by hand and must not exceed the allocation. The span shares the
        // memory, so p[1] reads 40: 44 + 4000 = 4044.
        var span = new Span<int>(p, 3);
        span[1] = 40;
        int sum = 0;
        foreach (var v in span) sum += v;
        return sum + p[1] * 100;
    }

    public static int MemoryMarshalGetReference()
    {
        var a = new[] { 4, 5, 6 };
        Span<int> span = a;
        // The ref aliases a[0], giving 40 + 5. For an empty span the returned ref must not be read
        // or written.
        ref int first = ref MemoryMarshal.GetReference(span);
        first = In.I4(40);
        return a[0] + a[1];
    }

    public static int CollectionsMarshalRefIntoAList()
    {
        var list = new List<int> { 1, 2, 3 };
        // The span covers the list's own storage, so the list must not grow or shrink while it is
        // in use.
        var span = CollectionsMarshal.AsSpan(list);
        fixed (int* p = span) { p[2] = In.I4(30); }
        return list[0] + list[2];
    }

    private static int UsesStackalloc(int seed)
    {
        // Each call takes 32 KB of stack. The caller makes 1000 calls, about 32 MB, which works
        // only because the block is released at every return.
        byte* b = stackalloc byte[32 * 1024];
        b[seed % 1024] = (byte)seed;
        return b[seed % 1024] + b[(seed + 1) % 1024];
    }

    public static int StackallocMemoryIsFreedWhenTheMethodReturns()
    {
        int sum = 0;
        for (int i = 0; i < In.I4(1000); i++) sum += UsesStackalloc(i);
        return sum;
    }

    public static int NativeMemoryAllocReturnsAPointer()
    {
        // Zeroed memory matters because m[0] is read without being written. The bytes 0, 2, 3, 4
        // form 0x04030200.
        byte* m = (byte*)NativeMemory.AllocZeroed(8);
        try
        {
            m[1] = In.U1(2);
            *(short*)(m + 2) = 0x0403;
            return *(int*)m;
        }
        finally { NativeMemory.Free(m); }
    }

    public static string DictionaryValueByReference()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // The ref points into the dictionary's storage and must not be used after an entry is
        // added, so a is finished with before "b" goes in.
        ref int a = ref CollectionsMarshal.GetValueRefOrAddDefault(d, "a", out bool had);
        a += In.I4(10);
        ref int b = ref CollectionsMarshal.GetValueRefOrAddDefault(d, "b", out bool hadB);
        b = 7;
        // A missing key yields a null ref, which only IsNullRef may examine; reading it would
        // throw. The ref to "b" is live, so 7 becomes 14.
        ref int missing = ref CollectionsMarshal.GetValueRefOrNullRef(d, "zz");
        ref int found = ref CollectionsMarshal.GetValueRefOrNullRef(d, "b");
        found *= 2;
        return d["a"] + "," + d["b"] + "," + had + "," + hadB + "," + System.Runtime.CompilerServices.Unsafe.IsNullRef(ref missing);
    }

    public static int ArrayDataReference()
    {
        var a = new[] { 1, 2, 3 };
        ref int first = ref MemoryMarshal.GetArrayDataReference(a);
        first = In.I4(10);
        return a[0] + System.Runtime.CompilerServices.Unsafe.Add(ref first, 0);
    }

    public static string ReadOnlyReferenceFromAHostMethod()
    {
        var imm = System.Collections.Immutable.ImmutableArray.Create(In.I4(4), 5, 6);
        ref readonly int r = ref imm.ItemRef(1);
        var strings = System.Collections.Immutable.ImmutableArray.Create("x", "yz");
        ref readonly string s = ref strings.ItemRef(1);
        return r + "," + s;
    }

    public static string UnsafeReferenceArithmetic()
    {
        var a = new[] { 10, 20, 30, 40 };
        ref int first = ref MemoryMarshal.GetArrayDataReference(a);
        // Offsets count elements and have no bounds check. Two steps on is a[2], raised to 33, and
        // one step back is a[1]; AreSame compares addresses, not values.
        ref int third = ref System.Runtime.CompilerServices.Unsafe.Add(ref first, In.I4(2));
        third += 3;
        ref int back = ref System.Runtime.CompilerServices.Unsafe.Subtract(ref third, 1);
        bool same = System.Runtime.CompilerServices.Unsafe.AreSame(ref back, ref a[1]);
        return a[2] + "," + back + "," + same;
    }

    public static string UnsafePointerConversions()
    {
        int x = In.I4(7);
        // AsPointer pins nothing, which is acceptable here because x is a local on the stack. x
        // goes from 7 to 8, then to 16.
        void* p = System.Runtime.CompilerServices.Unsafe.AsPointer(ref x);
        ref int r = ref System.Runtime.CompilerServices.Unsafe.AsRef<int>(p);
        r += 1;
        System.Runtime.CompilerServices.Unsafe.Write(p, System.Runtime.CompilerServices.Unsafe.Read<int>(p) * 2);
        byte* b = stackalloc byte[8];
        // b + 1 need not be aligned for an int, hence the unaligned calls. The lowest byte lands
        // in b[1], which reads 4.
        System.Runtime.CompilerServices.Unsafe.WriteUnaligned(b + 1, In.I4(0x01020304));
        return x + "," + System.Runtime.CompilerServices.Unsafe.ReadUnaligned<int>(b + 1).ToString("x") + "," + b[1];
    }

    public static float HostStructThroughAPointer()
    {
        var v = new System.Numerics.Vector2(1, 1);
        System.Numerics.Vector2* p = &v;
        p->X = In.R4(3);
        (*p).Y = 4;
        float* y = &p->Y;
        *y += 0;
        return v.Length() + p->Length();
    }

    public static string SignOfANarrowViewOfAVariable()
    {
        // Reading a variable at the same width but with other signedness keeps the bits and
        // changes the value: 0xFFFF reads as -1, and -2 stored back leaves the char at 65534.
        char c = In.Ch('\uFFFF');
        short asShort = *(short*)&c;
        *(short*)&c = In.I2(-2);
        uint u = In.U4(0xFFFFFFFF);
        int asInt = *(int*)&u;
        sbyte sb = In.I1(-1);
        byte asByte = *(byte*)&sb;
        return asShort + "," + (int)c + "," + asInt + "," + asByte;
    }

    public static string StructsInStackallocMemory()
    {
        Cell* cells = stackalloc Cell[2];
        cells[1].A = In.I4(3);
        cells[0].B = 4;
        // The right side is computed in full before the store, so it still sees the old B: A is 3
        // * 2 and B is 4 + 1.
        cells[0] = new Cell { A = cells[1].A * 2, B = cells[0].B + 1 };
        var v = stackalloc System.Numerics.Vector2[2];
        v[1].X = In.R4(5);
        v[0] = new System.Numerics.Vector2(1, 2);
        return cells[0].A + "," + cells[0].B + "," + cells[1].A + "," + cells[1].B + "," + v[0].Y + "," + v[1].X + "," + v[1].Y;
    }
}
