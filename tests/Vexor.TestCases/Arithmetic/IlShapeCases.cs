/*
 * Exercises address-taking and typed load and store forms: ref parameters, array elements, static
 * struct fields, native integers, stack memory and wide constants. Most cases mutate values of
 * many types in place, then join them into one string, so a wrong width, sign or a write to a copy
 * shows up in the text. IlShapeState holds the static fields, and the cases that write to them
 * reset them first, so repeated runs agree.
 */
namespace Vexor.TestCases;

/// <summary>Fields whose IL shapes (ldsflda, volatile., readonly.) the other cases do not reach.</summary>
public static class IlShapeState
{
    public static Vec2 StaticVec;
    public static Transform2 StaticTransform;
    /// <summary>
    /// Volatile orders the reads and writes but does not make += atomic; it remains a separate read
    /// and write.
    /// </summary>
    public static volatile int VolatileCounter;
    public static int[] StaticArray = new int[3];
}

public static class IlShapeCases
{
    private static void RefAll(ref sbyte a, ref byte b, ref short c, ref ushort d, ref int e, ref uint f, ref long g, ref ulong h,
        ref float i, ref double j, ref char k, ref bool l, ref string m, ref object n, ref Vec2 o, ref nint p)
    {
        // Small types must wrap at their own width after the int arithmetic: sbyte -128 - 1
        // becomes 127, byte 255 + 1 becomes 0, and ushort 65534 + 3 becomes 1.
        a -= 1; b += 1; c *= 2; d += 3; e ^= 0xF; f >>= 1; g <<= 4; h /= 3; i *= 0.5f; j += 0.25; k++; l = !l; m += "!"; n = "replaced"; o.Y = 42; p += 7;
    }
    public static string RefParametersOfEveryType()
    {
        sbyte a = -128; byte b = 255; short c = 300; ushort d = 65534; int e = 1; uint f = 9; long g = 1; ulong h = 10; float i = 3; double j = 1; char k = 'a'; bool l = false;
        string m = "s"; object n = 5; var o = new Vec2(1, 1); nint p = 3;
        RefAll(ref a, ref b, ref c, ref d, ref e, ref f, ref g, ref h, ref i, ref j, ref k, ref l, ref m, ref n, ref o, ref p);
        return a + "," + b + "," + c + "," + d + "," + e + "," + f + "," + g + "," + h + "," + i + "," + j + "," + k + "," + l + "," + m + "," + n + "," + o + "," + p;
    }
    public static string ArraysOfEveryElementType()
    {
        var a = new sbyte[] { -1 }; var b = new byte[] { 200 }; var c = new short[] { -300 }; var d = new ushort[] { 60000 };
        var e = new int[] { -5 }; var f = new uint[] { 4000000000 }; var g = new long[] { -1L << 40 }; var h = new ulong[] { ulong.MaxValue };
        var i = new float[] { 0.5f }; var j = new double[] { 0.25 }; var k = new char[] { 'q' }; var l = new bool[] { true };
        var m = new nint[] { -9 }; var n = new nuint[] { 9 }; var o = new object[] { 1.5 }; var p = new Vec2[] { new Vec2(1, 2) };
        // Each operation reads and writes back through one element. Narrow results wrap: byte 200
        // + 100 gives 44, ushort 60000 + 6000 gives 464, and uint 4000000000 + 300000000 gives
        // 5032704. The signed shift of -2^40 keeps its sign and gives -2^39.
        a[0]--; b[0] += 100; c[0] *= 2; d[0] += 6000; e[0] <<= 2; f[0] += 300000000; g[0] >>= 1; h[0] -= 1; i[0] /= 4; j[0] *= j[0]; k[0]++; l[0] &= false; m[0] *= 2; n[0] += 1; o[0] = (double)o[0] + 1; p[0].X -= 3;
        return a[0] + "," + b[0] + "," + c[0] + "," + d[0] + "," + e[0] + "," + f[0] + "," + g[0] + "," + h[0] + "," + i[0] + "," + j[0] + "," + k[0] + "," + l[0] + "," + m[0] + "," + n[0] + "," + o[0] + "," + p[0];
    }
    public static string NativeIntegers()
    {
        nint a = In.I4(-7); nuint b = In.U4(7);
        nint c = a * 3 + 1;
        nuint d = b << 4;
        long wide = a;
        // c is -20 and d is 112. The last term needs a 64-bit process, since 1L << 40 does not fit
        // a 32-bit nint.
        return c + "," + d + "," + (a < 0) + "," + (b > 6) + "," + wide + "," + (int)(c / 2) + "," + (c % 4) + "," + (nint)In.I8(1L << 40);
    }
    public static string StaticStructFieldsMutateInPlace()
    {
        // The fields outlive the call, so both are reset before the in-place changes; otherwise a
        // second run would continue from the first one's values.
        IlShapeState.StaticVec = new Vec2(1, 1);
        IlShapeState.StaticTransform = default;
        IlShapeState.StaticVec.X += 5;
        IlShapeState.StaticVec.Scale(2);
        IlShapeState.StaticTransform.Position.Y = 3;
        IlShapeState.StaticTransform.Layer++;
        return IlShapeState.StaticVec + " " + IlShapeState.StaticTransform.Position + " " + IlShapeState.StaticTransform.Layer;
    }
    public static int VolatileField()
    {
        IlShapeState.VolatileCounter = 0;
        for (int i = 0; i < 10; i++) IlShapeState.VolatileCounter += i;
        // The loop adds 0 to 9, which is 45; the volatile read then takes the address of an array
        // element.
        return IlShapeState.VolatileCounter + Volatile.Read(ref IlShapeState.StaticArray[0]);
    }
    private static string JoinGeneric<T>(T[] items)
    {
        var sb = new System.Text.StringBuilder();
        // Calling a method on an element of unconstrained type T takes the element's address, for
        // value and reference types alike. Hashing twice yields ";" only if both calls agree.
        for (int i = 0; i < items.Length; i++) sb.Append(items[i].ToString()).Append(items[i].GetHashCode() == items[i].GetHashCode() ? ";" : "?");
        return sb.ToString();
    }
    public static string ReadonlyPrefixOnGenericArrayElements() => JoinGeneric(new[] { 1, 2 }) + JoinGeneric(new[] { "a" }) + JoinGeneric(new[] { new Vec2(1, 1) }) + JoinGeneric(new[] { new StructTicker() });
    /// <summary>
    /// v is the method's own copy, and Scale must act on that argument's address for the returned X
    /// to reflect it.
    /// </summary>
    private static float ScaleArg(Vec2 v) { v.Scale(3); return v.X; }
    public static float StructArgumentAddress() => ScaleArg(new Vec2(2, 0));
    public static int StargAndLdargaOnManyParameters() => Mix(1, 2, 3, 4, 5, 6, 7, 8);
    private static int Mix(int a, int b, int c, int d, int e, int f, int g, int h)
    {
        a += h; b *= g; c -= f; d ^= e;
        // r aliases the parameter e, so the sum sees 100. d ^= e ran earlier with e still 5,
        // giving 4 ^ 5 = 1, and the total is 142.
        ref int r = ref e;
        r = 100;
        return a + b + c + d + e + f + g + h;
    }
    public static string Stackalloc()
    {
        Span<byte> buf = stackalloc byte[16];
        // The largest value is 15 * 17 = 255, so nothing wraps. The slice covers indexes 4 to 7,
        // since its end is exclusive, and sums to 374.
        for (int i = 0; i < buf.Length; i++) buf[i] = (byte)(i * 17);
        int s = 0;
        foreach (var b in buf[4..8]) s += b;
        return s + "," + buf[15];
    }
    public static string DupAndPopShapes()
    {
        var g = new Grid(2, 2);
        // A chained assignment yields the assigned value, so x is 5 without reading the grid back.
        int x = g[0, 0] = 5;
        var u = new Unit("a", 1);
        u.Hp = u.Armor = 9;
        _ = u.Describe();
        return x + "," + u.Hp + "," + u.Armor + "," + g.Sum();
    }
    /// <summary>
    /// The first subtraction, maximum minus minimum, wraps to -1 in unchecked arithmetic; the
    /// remaining terms fit in a long.
    /// </summary>
    public static long LargeConstants() => In.I8(0x7FFF_FFFF_FFFF_FFFFL) - In.I8(-0x7FFF_FFFF_FFFF_FFFFL - 1) + 0x1234_5678_9ABC_DEF0L + (long)1e18 + sbyte.MinValue + short.MaxValue;
    /// <summary>
    /// float.MaxValue is so large that the tiny terms are lost in rounding, leaving it unchanged as
    /// a double.
    /// </summary>
    public static double FloatConstants() => In.R8(double.Epsilon) * 1e300 + float.MaxValue + (double)float.Epsilon * 0 + 1.0e-10;
}
